/*
 * Maps the device language to one state at start and switches all four logos from it; nothing runs
 * this again, so a later language change keeps the logo.
 */
using Orvanta.Engine.Device;
using Orvanta.Engine.Scenes;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these by their given names

/// <summary>Shows the one of four logos that suits the device language, once, at start.</summary>
public sealed class PatchLogoController : Component
{
    public enum LogoState
    {
        CN_new = 0,
        JP = 1,
        CN = 2,
        EN = 3,
    }

    /// <summary>
    /// Scene data must set all four, since each switch touches the hidden logos too.
    /// </summary>
    public SceneObject logo_CN_new = null!;
    public SceneObject logo_CN = null!;
    public SceneObject logo_JP = null!;
    public SceneObject logo_EN = null!;

    protected override void OnStart() => RefreshLogo();

    private void RefreshLogo()
    {
        // Reads the device's language, not the one text lookups use; any unlisted value,
        // Language.Unknown included, gets EN.
        var state = Runtime.Device.SystemLanguage switch
        {
            Language.Chinese or Language.ChineseSimplified => LogoState.CN,
            Language.Japanese => LogoState.JP,
            _ => LogoState.EN,
        };
        OnChangeLogoState(state);
    }

    private void OnChangeLogoState(LogoState state)
    {
        // Setting each logo both ways clears whatever the scene left active: JP turns one on and
        // three off.
        logo_CN_new.SetActive(state == LogoState.CN_new);
        logo_JP.SetActive(state == LogoState.JP);
        logo_CN.SetActive(state == LogoState.CN);
        logo_EN.SetActive(state == LogoState.EN);
    }
}
