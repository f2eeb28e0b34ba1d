using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

/// <summary>
/// Colour, HSV, outline, flowing-light and mask effects. They reach the picture only through
/// shader properties of the sprite's material; while any counted effect is on, the atlas and
/// texture sprites draw with a private material of "Unlit/Transparent Colored HVS" (see their
/// material query in UIBasicSprite.Material.cs).
/// </summary>
public abstract partial class UIBasicSprite
{
    /// <summary>The square of 1e-5 in single precision: colour changes below it are noise.</summary>
    private const float NoticeableSquared = 9.9999994e-11f;

    /// <summary>The effect switch behind <see cref="isOpenOrvantaShader"/>: draw with the private effect material.</summary>
    protected bool misOpenOrvantaShader;
    /// <summary>The colour control switch behind <see cref="isContralColor"/>.</summary>
    protected bool misContralColor;
    /// <summary>The brightness, contrast and saturation switch behind <see cref="isControlHSV"/>.</summary>
    protected bool misControlHSV;
    /// <summary>The outline switch behind <see cref="CanOutLine"/>.</summary>
    protected bool mCanOutLine;
    /// <summary>The flowing-light switch behind <see cref="CanLiuGuangOutLine"/>.</summary>
    protected bool mCanLiuGuangOutLine;
    /// <summary>The mask switch behind <see cref="CanUseMaskTexc"/>.</summary>
    protected bool mCanUseMaskTexc;
    /// <summary>The tint of colour control, written to "_TintColor".</summary>
    protected Color mContralColor = new(1f, 1f, 1f, 1f);

    /// <summary>The private effect material exists and is current.</summary>
    public bool isIniteNewMateria;

    /// <summary>The mask texture, written to "_AlphaTex"; not owned by the sprite.</summary>
    protected Texture? mTexcMask;

    /// <summary>The mask's clip range (x, y, z, w), written to "_MaskClipRange" as (−x ÷ z, −y ÷ w, 1 ÷ z, 1 ÷ w).</summary>
    public Vector4 ClipRange0 = new(-1f, -1f, 1f, 1f);

    /// <summary>The brightness factor, written to "_Brightness".</summary>
    protected float mbrightness = 1f;
    /// <summary>The contrast factor, written to "_Contrast".</summary>
    protected float mcontrast = 1f;
    /// <summary>The saturation factor, written to "_Saturation".</summary>
    protected float msaturation = 1f;
    /// <summary>The outline's size, written to "_Outline".</summary>
    protected float mOutLineSize;
    /// <summary>The outline's colour, written to "_OutlineColor".</summary>
    protected Color mOutlineColor = new(1f, 1f, 1f, 1f);
    /// <summary>The flowing light's colour, written to "_FlowColor".</summary>
    protected Color mFollowColor = new(1f, 1f, 1f, 1f);
    /// <summary>The flowing light's speed, written to "_FlowSpeed".</summary>
    protected float mOutLineLiuSpeed;

    /// <summary>Draw with the sprite's own effect material; turning it off turns every effect off, turning it on makes the material anew.</summary>
    public bool isOpenOrvantaShader
    {
        get => misOpenOrvantaShader;
        set
        {
            if (misOpenOrvantaShader == value)
            {
                return;
            }
            // Stored before the cascade below, because the last flag to clear sets this property
            // to false again and the equality check above must end that nested call.
            misOpenOrvantaShader = value;
            if (value)
            {
                isIniteNewMateria = false;
            }
            else
            {
                // With colour and outline on, clearing colour finds the outline still set and goes
                // no further; clearing the outline then finds nothing left and makes the nested
                // call that returns at once.
                isContralColor = false;
                isControlHSV = false;
                CanUseMaskTexc = false;
                CanOutLine = false;
            }
        }
    }

    /// <summary>Colour control: tints the picture with <see cref="ContralColor"/>; the last effect off lets the effect material go.</summary>
    public bool isContralColor
    {
        get => misContralColor;
        set
        {
            if (misContralColor == value)
            {
                return;
            }
            misContralColor = value;
            // Fetched before SwitchOn marks the material stale, so the write goes to the one in
            // use until now; SetSprColor repeats it on the fresh one at the next fill.
            var mat = material;
            if (value)
            {
                WriteFloat(mat, "_ContralColor", 1f);
                SwitchOn();
            }
            else
            {
                WriteFloat(mat, "_ContralColor", 0f);
                if (!misControlHSV && !mCanOutLine && !mCanUseMaskTexc)
                {
                    isOpenOrvantaShader = false;
                }
            }
        }
    }

    /// <summary>Brightness, contrast and saturation control; turning it off puts the three back to 1.</summary>
    public bool isControlHSV
    {
        get => misControlHSV;
        set
        {
            if (misControlHSV == value)
            {
                return;
            }
            misControlHSV = value;
            if (value)
            {
                SwitchOn();
                return;
            }
            brightness = 1f;
            contrast = 1f;
            saturation = 1f;
            // Written now because SetSprColor skips the HSV values once the flag is clear; a
            // material kept alive by the outline would otherwise go on showing the old ones.
            if (material is { } mat)
            {
                if (mat.HasProperty("_Brightness"))
                {
                    LogInfo("brightness===" + mbrightness.ToString(CultureInfo.InvariantCulture));
                    mat.SetFloat("_Brightness", mbrightness);
                }
                WriteFloat(mat, "_Saturation", msaturation);
                WriteFloat(mat, "_Contrast", mcontrast);
            }
            // The effects share one private material, so it is kept while colour, outline or mask
            // still needs it.
            if (!misContralColor && !mCanOutLine && !mCanUseMaskTexc)
            {
                isOpenOrvantaShader = false;
            }
        }
    }

    /// <summary>The outline; turning it off puts its size, speed and colours back to their defaults.</summary>
    public bool CanOutLine
    {
        get => mCanOutLine;
        set
        {
            if (mCanOutLine == value)
            {
                return;
            }
            mCanOutLine = value;
            if (value)
            {
                SwitchOn();
                return;
            }
            // The flow speed and follow colour are shared with the flowing light, so ending the
            // outline resets the light's values as well.
            OutLineSize = 0f;
            OutLineLiuSpeed = 0f;
            OutlineColor = new Color(1f, 1f, 1f, 1f);
            FollowColor = new Color(1f, 1f, 1f, 1f);
            if (material is { } mat)
            {
                WriteFloat(mat, "_Outline", mOutLineSize);
                WriteFloat(mat, "_FlowSpeed", mOutLineLiuSpeed);
                WriteVector(mat, "_OutlineColor", mOutlineColor);
                WriteVector(mat, "_FlowColor", mFollowColor);
            }
            if (!misContralColor && !misControlHSV && !mCanUseMaskTexc)
            {
                isOpenOrvantaShader = false;
            }
        }
    }

    /// <summary>The flowing light along the outline; turning it off puts its speed and colour back.</summary>
    public bool CanLiuGuangOutLine
    {
        get => mCanLiuGuangOutLine;
        set
        {
            if (mCanLiuGuangOutLine == value)
            {
                return;
            }
            mCanLiuGuangOutLine = value;
            if (value)
            {
                SwitchOn();
                return;
            }
            OutLineLiuSpeed = 0f;
            FollowColor = new Color(1f, 1f, 1f, 1f);
            if (material is { } mat)
            {
                WriteFloat(mat, "_FlowSpeed", mOutLineLiuSpeed);
                WriteVector(mat, "_FlowColor", mFollowColor);
            }
            // The outline flag is not consulted here: clearing the light alone may end the outline too.
            if (!misContralColor && !misControlHSV && !mCanUseMaskTexc)
            {
                isOpenOrvantaShader = false;
            }
        }
    }

    /// <summary>The mask flag never turns the effect material on; it can only let it go.</summary>
    public bool CanUseMaskTexc
    {
        get => mCanUseMaskTexc;
        set
        {
            if (mCanUseMaskTexc == value)
            {
                return;
            }
            mCanUseMaskTexc = value;
            // Runs for either value of the flag, whereas the other effects make this check only
            // when cleared.
            if (!misContralColor && !misControlHSV && !mCanOutLine)
            {
                isOpenOrvantaShader = false;
            }
        }
    }

    /// <summary>Turns the mask (mask texture and clip range) on or off.</summary>
    public void SetContralTexc(bool isControl) => CanUseMaskTexc = isControl;

    /// <summary>Turns brightness, contrast and saturation control on or off.</summary>
    public void SetCanContralHSV(bool NoBaoHe) => isControlHSV = NoBaoHe;

    /// <summary>Writes the effect values to the material; the first step of every fill.</summary>
    private void SetSprColor()
    {
        var mat = material;
        if (mat is null)
        {
            return;
        }
        if (misControlHSV)
        {
            WriteFloat(mat, "_Brightness", mbrightness);
            WriteFloat(mat, "_Saturation", msaturation);
            WriteFloat(mat, "_Contrast", mcontrast);
        }
        if (misContralColor)
        {
            WriteFloat(mat, "_ContralColor", 1f);
            if (mat.HasProperty("_TintColor"))
            {
                mat.SetColor("_TintColor", mContralColor);
            }
        }
        else
        {
            // Sent at every fill while off too, so whichever material is current gets the cleared
            // value.
            WriteFloat(mat, "_ContralColor", 0f);
        }
        if (mCanUseMaskTexc && mTexcMask is not null && mat.HasProperty("_MaskClipRange"))
        {
            mat.SetVector("_MaskClipRange", MaskClipRange(ClipRange0));
        }
        if (mCanOutLine)
        {
            WriteFloat(mat, "_Outline", mOutLineSize);
            WriteFloat(mat, "_FlowSpeed", mOutLineLiuSpeed);
            WriteVector(mat, "_OutlineColor", mOutlineColor);
            WriteVector(mat, "_FlowColor", mFollowColor);
        }
    }

    /// <summary>Turns the switch on without its setter's cascade, so the next material query makes a fresh material.</summary>
    private void SwitchOn()
    {
        // When the switch is already up, the current material stays: adding HSV to a tinted sprite
        // builds nothing new.
        if (!misOpenOrvantaShader)
        {
            isIniteNewMateria = false;
            misOpenOrvantaShader = true;
        }
    }

    /// <summary>The shader's form of a clip range: offset and scale that map the range onto 0..1.</summary>
    internal static Vector4 MaskClipRange(Vector4 r) => new(-r.X / r.Z, -r.Y / r.W, 1f / r.Z, 1f / r.W);

    internal static bool Differs(Color a, Color b) =>
        Differs(new Vector4(a.R, a.G, a.B, a.A), new Vector4(b.R, b.G, b.B, b.A));

    /// <summary>
    /// Sums the squared differences of all four components, so equal values give 0 and do not
    /// differ. One colour step of 1/255 gives about 0.000015, far above the limit.
    /// </summary>
    internal static bool Differs(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) >= NoticeableSquared;

    private static void WriteFloat(Material? mat, string name, float value)
    {
        // A material whose shader lacks the property is left alone, and null is accepted because
        // the colour setter passes its material unchecked.
        if (mat is not null && mat.HasProperty(name))
        {
            mat.SetFloat(name, value);
        }
    }

    /// <summary>
    /// Unlike WriteFloat this needs a material, so callers test for null first.
    /// </summary>
    private static void WriteVector(Material mat, string name, Color value)
    {
        if (mat.HasProperty(name))
        {
            mat.SetVector(name, new Vector4(value.R, value.G, value.B, value.A));
        }
    }

    private void LogInfo(string message) => Runtime.Log.Info(message);
}
