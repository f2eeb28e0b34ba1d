using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// A screen that shows what the sprite widget draws: every type, each flip, every fill
/// direction plain and inverted (animated), the gradient and each effect, on a 1280 × 720
/// design. Built into a runtime's scene so a launcher option or a test can open it.
/// <code>
///   row 1  simple  sliced  no centre  tiled  advanced  arrow  flip H  flip V  flip both
///   row 2  horizontal, vertical, radial 90, 180, 360 (each plain, then inverted)
///   row 3  gradient  tint  hsv  brightness  contrast  outline  flowing light  mask
/// </code>
/// </summary>
public static class SpriteGallery
{
    private const int Cell = 120;
    private const int Gap = 14;

    /// <summary>Builds the gallery under a new root object and returns it.</summary>
    public static SceneObject Build(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var (rootObject, atlas, panelObject) = GalleryStage.Build(runtime, "Sprite Gallery");
        var animator = rootObject.AddComponent<GalleryAnimator>();
        var gallery = new Builder(panelObject, atlas);

        var background = gallery.Sprite("Background", "panel", UIBasicSprite.Type.Sliced, 0, 0, 1260, 700);
        background.color = new Color(0.35f, 0.35f, 0.4f);
        background.depth = -1;

        var y = 200f;
        var x = Start(9);
        gallery.Sprite("Simple", "panel", UIBasicSprite.Type.Simple, x, y);
        gallery.Sprite("Sliced", "panel", UIBasicSprite.Type.Sliced, x += Step, y);
        gallery.Sprite("Sliced without centre", "panel", UIBasicSprite.Type.Sliced, x += Step, y).centerType = UIBasicSprite.AdvancedType.Invisible;
        gallery.Sprite("Tiled", "tile", UIBasicSprite.Type.Tiled, x += Step, y);
        var advanced = gallery.Sprite("Advanced", "panel", UIBasicSprite.Type.Advanced, x += Step, y);
        advanced.centerType = UIBasicSprite.AdvancedType.Invisible;
        advanced.leftType = UIBasicSprite.AdvancedType.Invisible;
        advanced.topType = UIBasicSprite.AdvancedType.Tiled;
        foreach (var flip in new[] { UIBasicSprite.Flip.Nothing, UIBasicSprite.Flip.Horizontally, UIBasicSprite.Flip.Vertically, UIBasicSprite.Flip.Both })
        {
            gallery.Sprite($"Flip {flip}", "arrow", UIBasicSprite.Type.Simple, x += Step, y).flip = flip;
        }

        y = 0f;
        const float fillStep = 116f;
        x = Start(10, fillStep) - fillStep;
        var phase = 0f;
        foreach (var direction in Enum.GetValues<UIBasicSprite.FillDirection>())
        {
            foreach (var invert in new[] { false, true })
            {
                var s = gallery.Sprite($"Filled {direction}{(invert ? " inverted" : "")}", "dial", UIBasicSprite.Type.Filled, x += fillStep, y, 100, 100);
                s.fillDirection = direction;
                s.invert = invert;
                animator.Add(s, phase += 0.07f);
            }
        }

        y = -200f;
        x = Start(8);
        var gradient = gallery.Sprite("Gradient", "panel", UIBasicSprite.Type.Sliced, x, y);
        gradient.applyGradient = true;
        gradient.gradientTop = new Color(1f, 0.9f, 0.4f);
        gradient.gradientBottom = new Color(0.6f, 0.1f, 0.5f);

        var tint = gallery.Sprite("Tint", "panel", UIBasicSprite.Type.Sliced, x += Step, y);
        tint.ContralColor = new Color(1f, 0.45f, 0.45f);
        tint.isContralColor = true;

        var hsv = gallery.Sprite("Saturation", "dial", UIBasicSprite.Type.Simple, x += Step, y);
        hsv.isControlHSV = true;
        hsv.saturation = 0f;

        var bright = gallery.Sprite("Brightness", "dial", UIBasicSprite.Type.Simple, x += Step, y);
        bright.isControlHSV = true;
        bright.brightness = 1.6f;

        var contrast = gallery.Sprite("Contrast", "dial", UIBasicSprite.Type.Simple, x += Step, y);
        contrast.isControlHSV = true;
        contrast.contrast = 2.2f;

        var outline = gallery.Sprite("Outline", "star", UIBasicSprite.Type.Simple, x += Step, y);
        outline.CanOutLine = true;
        outline.SetOutLine(3f);
        outline.SetOutLineColor(new Color(0.1f, 0.9f, 1f));

        var light = gallery.Sprite("Flowing light", "star", UIBasicSprite.Type.Simple, x += Step, y);
        light.CanOutLine = true;
        light.CanLiuGuangOutLine = true;
        light.SetOutLine(3f);
        light.SetOutLineColor(new Color(0.9f, 0.2f, 0.9f));
        light.SetOutLineFollowColor(new Color(1f, 1f, 1f));
        light.SetLiuGuangSpeed(1.5f);

        var masked = gallery.Sprite("Mask", "panel", UIBasicSprite.Type.Sliced, x += Step, y);
        masked.isContralColor = true;
        masked.CanUseMaskTexc = true;
        // The mask goes to the private material, which the first query after the switch turned on makes.
        masked.SetTexcutrue(GalleryArt.CreateMask());
        masked.SetVector4(new Vector4(x - Cell / 2f, y - Cell / 2f, Cell, Cell));
        return rootObject;
    }

    private const float Step = Cell + Gap;

    private static float Start(int count, float step = Step) => -(count - 1) * step / 2f;

    private sealed class Builder(SceneObject panel, UIAtlas atlas)
    {
        private int _depth;

        public UISprite Sprite(string name, string spriteName, UIBasicSprite.Type type, float x, float y, int width = Cell, int height = Cell)
        {
            var s = panel.CreateChild(name).AddComponent<UISprite>();
            s.atlas = atlas;
            s.spriteName = spriteName;
            s.type = type;
            s.width = width;
            s.height = height;
            s.depth = _depth++;
            s.localPosition = new Vector3(x, y, 0);
            return s;
        }
    }
}
