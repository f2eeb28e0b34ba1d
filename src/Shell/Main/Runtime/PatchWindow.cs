using Orvanta.Engine.Scenes;
using Orvanta.Engine.Widgets;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these by their given names

/// <summary>The patch screen: version label, status line and progress bar.</summary>
public sealed class PatchWindow : Component
{
    public TextLabel labTips = null!;
    public Slider jinDuSlider = null!;
    public TextLabel labBanben = null!;
    public SceneObject ShiLin = null!;

    /// <summary>Shows the version, hides the extra element, empties the status line and puts the bar at 0.</summary>
    public void InitPatchWindow()
    {
        labBanben.Text = "Version:" + HostAppConstants.getBundleVersionName(Runtime.Bridge);
        ShiLin.SetActive(false);
        labTips.Text = "";
        jinDuSlider.Value = 0;
    }

    public void SetLabTips(string tips) => labTips.Text = tips;

    public void SetJinDuValue(float jindu) => jinDuSlider.Value = jindu;
}
