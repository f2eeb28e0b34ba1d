using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

/// <summary>
/// A font as labels see it: the material its glyphs draw with, and whether its glyphs are
/// rasterised at run time (a dynamic font) or cut from a fixed texture (a bitmap font).
/// </summary>
public sealed class UIFont
{
    public UIFont(string name, Material? material, bool isDynamic)
    {
        this.name = name;
        this.material = material;
        this.isDynamic = isDynamic;
    }

    public string name { get; }

    public Material? material { get; set; }

    public bool isDynamic { get; }

    public Texture? texture => material?.MainTexture;
}
