using Orvanta.Engine;
using Orvanta.Engine.Preferences;

namespace Orvanta.UI;

/// <summary>
/// The screen-adaptation offset: a stored fraction that narrows the design width used for the
/// active height, so a player (or the game) can have the whole UI drawn larger. It lives in the
/// preference store and so survives restarts.
/// </summary>
public sealed partial class UIRoot
{
    /// <summary>The preference key of the stored screen-adaptation offset.</summary>
    public const string ScaleOffsetKey = "K_SP_SDO";

    /// <summary>Stores <paramref name="offset"/> in the current engine's preferences.</summary>
    public static void SetScaleOffset(float offset) => SetShiPeiUIRootScaleOffset(EngineRuntime.Current.Preferences, offset);

    /// <summary>Stores the fraction by which the design width is narrowed, and saves the preferences at once.</summary>
    public static void SetShiPeiUIRootScaleOffset(PreferenceStore preferences, float offset)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetFloat(ScaleOffsetKey, offset);
        preferences.Save();
    }

    /// <summary>The stored offset of the current engine, or 0 when none is stored.</summary>
    public static float GetShiPeiUIRootScaleOffset() => GetShiPeiUIRootScaleOffset(EngineRuntime.Current.Preferences);

    /// <summary>The stored fraction by which the design width is narrowed, or 0 when none is stored.</summary>
    public static float GetShiPeiUIRootScaleOffset(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return preferences.HasKey(ScaleOffsetKey) ? preferences.GetFloat(ScaleOffsetKey) : 0f;
    }

    /// <summary>The design width narrowed by the stored offset, in whole pixels (halves to even).</summary>
    public int ScaledDesignWidth(float offset) => (int)MathF.Round((1f - offset) * designWidth, MidpointRounding.ToEven);
}
