using Orvanta.Engine.Device;
using Orvanta.Engine.Scenes;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these by their given names

/// <summary>Shows the one of four logos that suits the device language, once, at start.</summary>
public sealed class PatchLogoController : Component
{
    /// <summary>Which of the four patch logos shows.</summary>
    public enum LogoState
    {
        /// <summary>The new Chinese logo; no device language chooses it.</summary>
        CN_new = 0,
        /// <summary>The Japanese logo, for a Japanese device.</summary>
        JP = 1,
        /// <summary>The Chinese logo, for a Chinese or simplified Chinese device.</summary>
        CN = 2,
        /// <summary>The English logo, for every other device language.</summary>
        EN = 3,
    }

    /// <summary>The new Chinese logo's object, wired in by scene data.</summary>
    public SceneObject logo_CN_new = null!;
    /// <summary>The Chinese logo's object.</summary>
    public SceneObject logo_CN = null!;
    /// <summary>The Japanese logo's object.</summary>
    public SceneObject logo_JP = null!;
    /// <summary>The English logo's object.</summary>
    public SceneObject logo_EN = null!;

    /// <summary>Shows the logo that suits the device language and hides the other three.</summary>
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
