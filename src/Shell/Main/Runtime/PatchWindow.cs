using Orvanta.Engine.Scenes;
using Orvanta.Engine.Widgets;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these by their given names

/// <summary>The patch screen: version label, status line and progress bar.</summary>
public sealed class PatchWindow : Component
{
    /// <summary>The status line under the progress bar.</summary>
    public TextLabel labTips = null!;
    /// <summary>The progress bar of the update, from 0 to 1.</summary>
    public Slider jinDuSlider = null!;
    /// <summary>The version label ("Version:" and the installed version name).</summary>
    public TextLabel labBanben = null!;
    /// <summary>An extra element of the patch screen, hidden when the window is prepared.</summary>
    public SceneObject ShiLin = null!;

    /// <summary>Shows the version, hides the extra element, empties the status line and puts the bar at 0.</summary>
    public void InitPatchWindow()
    {
        labBanben.Text = "Version:" + HostAppConstants.getBundleVersionName(Runtime.Bridge);
        ShiLin.SetActive(false);
        labTips.Text = "";
        jinDuSlider.Value = 0;
    }

    /// <summary>Puts a text in the status line.</summary>
    public void SetLabTips(string tips) => labTips.Text = tips;

    /// <summary>Moves the progress bar, from 0 to 1.</summary>
    public void SetJinDuValue(float jindu) => jinDuSlider.Value = jindu;
}
