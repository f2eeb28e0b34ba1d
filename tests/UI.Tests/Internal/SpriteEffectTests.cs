/*
 * Checks how effect flags move a widget between its ordinary material and a private effect
 * material, and which shader values get written on the way. Fixture supplies a sprite on a
 * one-sprite atlas; tests flip flags, then read the material directly or run a frame and look at
 * the panel's draw calls. Some values are written as soon as a property is set, others only when a
 * frame fills the geometry, so it matters whether Frame has run. Two tables of named cases feed
 * the theories.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI.Tests;

/// <summary>The effect switch, its cascade, the material rule and the shader properties written.</summary>
public class SpriteEffectTests
{
    /// <summary>
    /// Unlike the plain shader, this one declares the effect properties. A material drops writes to
    /// properties its shader lacks, so effect values can only be observed on a material with this
    /// shader.
    /// </summary>
    private const string Hvs = "Unlit/Transparent Colored HVS";

    private sealed class Fixture
    {
        /// <summary>
        /// Passing the effect shader gives the atlas material the effect properties too, so writes
        /// that reach the shared material can be seen.
        /// </summary>
        public Fixture(string atlasShader = "Unlit/Transparent Colored")
        {
            Scene = new UIScene();
            // Attached before the sprite exists, so the log holds whatever the effect setters
            // report.
            Scene.Runtime.Log.AddSink(Log);
            Atlas = Scene.RootObject.AddComponent<UIAtlas>();
            AtlasMaterial = new Material(ShaderRegistry.Shared.Find(atlasShader)!, "atlas");
            Atlas.Load(new SpriteAtlas("ui", new Texture("ui", 64, 64), [new SpriteDefinition("box", 0, 0, 32, 32, 8, 8, 8, 8)]), AtlasMaterial);
            Sprite = Scene.Add<UISprite>("Sprite");
            Sprite.atlas = Atlas;
            Sprite.spriteName = "box";
        }

        public UIScene Scene { get; }

        public MemoryLogSink Log { get; } = new();

        public UIAtlas Atlas { get; }

        public Material AtlasMaterial { get; }

        public UISprite Sprite { get; }
    }

    /// <summary>Flags in the order switch, colour, HSV, outline, flowing light, mask.</summary>
    private static string Flags(UIBasicSprite s) => string.Join(' ',
        s.isOpenOrvantaShader ? "switch" : "-", s.isContralColor ? "colour" : "-", s.isControlHSV ? "hsv" : "-",
        s.CanOutLine ? "outline" : "-", s.CanLiuGuangOutLine ? "light" : "-", s.CanUseMaskTexc ? "mask" : "-");

    /// <summary>
    /// Cases are looked up by name because xUnit can list and serialise a string but not a
    /// delegate. The expected text follows the order of Flags: "switch - hsv - - -" means the
    /// switch and HSV are on and all else is off.
    /// </summary>
    private static readonly Dictionary<string, (Action<UIBasicSprite> Steps, string Flags)> CascadeCases = new()
    {
        ["hsv turns the switch on"] = (s => s.isControlHSV = true, "switch - hsv - - -"),
        ["colour control turns the switch on"] = (s => s.isContralColor = true, "switch colour - - - -"),
        ["outline turns the switch on"] = (s => s.CanOutLine = true, "switch - - outline - -"),
        ["flowing light turns the switch on"] = (s => s.CanLiuGuangOutLine = true, "switch - - - light -"),
        ["the mask alone leaves the switch off"] = (s => s.CanUseMaskTexc = true, "- - - - - mask"),
        ["clearing the last counted flag turns the switch off"] = (s =>
        {
            // HSV was the only counted flag, so clearing it leaves nothing to hold the switch.
            s.isControlHSV = true;
            s.isControlHSV = false;
        }, "- - - - - -"),
        ["hsv off keeps the switch while the outline is on"] = (s =>
        {
            // The recount on clearing HSV still finds the outline, so the switch stays.
            s.isControlHSV = true;
            s.CanOutLine = true;
            s.isControlHSV = false;
        }, "switch - - outline - -"),
        ["the mask on a switch held by the light alone turns it off and clears the mask"] = (s =>
        {
            // Setting the mask recounts the flags, and the light does not count. The switch falls,
            // and its fall clears the mask just set but spares the light.
            s.CanLiuGuangOutLine = true;
            s.CanUseMaskTexc = true;
        }, "- - - - light -"),
        ["the mask on a switch set directly turns it off"] = (s =>
        {
            // No counted flag backs a switch set by hand, so the mask's recount drops it and the
            // mask goes with it. With the switch off from the start, as in the mask-alone case,
            // nothing falls and the mask stays.
            s.isOpenOrvantaShader = true;
            s.SetContralTexc(true);
        }, "- - - - - -"),
        ["clearing the light with only the outline on clears the outline and the switch"] = (s =>
        {
            // Clearing the light does not count the outline as a reason to stay on, and the
            // falling switch then clears the outline as well.
            s.CanOutLine = true;
            s.CanLiuGuangOutLine = true;
            s.CanLiuGuangOutLine = false;
        }, "- - - - - -"),
        ["the light is not counted when the outline goes"] = (s =>
        {
            // The reverse order differs: clearing the outline ignores the light, so the switch
            // falls, but the light flag outlives it.
            s.CanLiuGuangOutLine = true;
            s.CanOutLine = true;
            s.CanOutLine = false;
        }, "- - - - light -"),
        ["switching off clears colour, hsv, mask and outline but not the light"] = (s =>
        {
            // Every flag but the mask is raised, so the result shows which ones the switch clears
            // when it is turned off by hand.
            s.isContralColor = true;
            s.SetCanContralHSV(true);
            s.CanOutLine = true;
            s.CanLiuGuangOutLine = true;
            s.isOpenOrvantaShader = false;
        }, "- - - - light -"),
        ["the mask stays while a counted flag holds the switch"] = (s =>
        {
            // Colour control is counted, so the mask's recount keeps the switch and the mask
            // survives, unlike with the light alone.
            s.isContralColor = true;
            s.CanUseMaskTexc = true;
        }, "switch colour - - - mask"),
    };

    public static TheoryData<string> CascadeNames => new(CascadeCases.Keys);

    [Theory]
    [MemberData(nameof(CascadeNames))]
    public void EffectSwitchCascade(string name)
    {
        var (steps, flags) = CascadeCases[name];
        // A new fixture for each case, since flags left by one case would change the next one's
        // cascade.
        var sprite = new Fixture().Sprite;
        steps(sprite);
        Assert.Equal(flags, Flags(sprite));
    }

    [Fact]
    public void HsvOnMakesOnePrivateEffectMaterialAtTheFirstQuery()
    {
        var f = new Fixture();
        // The baseline: with the switch off the sprite answers with the very material it shares
        // with the atlas.
        Assert.Same(f.AtlasMaterial, f.Sprite.material);

        f.Sprite.isControlHSV = true;
        var first = f.Sprite.material;

        Assert.NotNull(first);
        // The effect material must be a separate object, or one sprite's effect values would show
        // on everything drawn with the atlas.
        Assert.NotSame(f.AtlasMaterial, first);
        Assert.Equal(Hvs, first.Shader.Name);
        Assert.Equal(Hvs, first.Name);
        Assert.True(f.Sprite.isIniteNewMateria);
        Assert.Same(first, f.Sprite.material);
    }

    [Fact]
    public void HsvOffResetsWritesLogsAndReturnsToTheAtlasMaterialInItsOwnBatch()
    {
        var f = new Fixture();
        f.Sprite.isControlHSV = true;
        f.Sprite.brightness = 2f;
        f.Sprite.saturation = 0f;
        // The frame brings the values into the private material; the check for 2 below proves they
        // arrived, so the later 1 is a real reset.
        f.Scene.Frame();
        // Kept in a local because the sprite answers with the atlas material once HSV is off,
        // while the reset is checked on this one.
        var privateMaterial = f.Sprite.material!;
        Assert.Equal(2f, privateMaterial.GetFloat("_Brightness"));
        var rebatches = f.Scene.Panel.rebatchCount;

        // One assignment sets the three values back to 1, writes them to the private material,
        // logs, and drops the switch, as no other counted flag is on.
        f.Sprite.isControlHSV = false;

        Assert.Equal((1f, 1f, 1f), (f.Sprite.brightness, f.Sprite.contrast, f.Sprite.saturation));
        Assert.Equal(1f, privateMaterial.GetFloat("_Brightness"));
        Assert.Equal(1f, privateMaterial.GetFloat("_Saturation"));
        Assert.Contains(f.Log.Entries, e => e.Message == "brightness===1");
        Assert.False(f.Sprite.isOpenOrvantaShader);
        Assert.Same(f.AtlasMaterial, f.Sprite.material);
        f.Scene.Frame();
        // A changed material cannot stay in the old draw call, so the panel has to batch again.
        Assert.True(f.Scene.Panel.rebatchCount > rebatches);
        Assert.Same(f.AtlasMaterial, f.Scene.Panel.drawCalls[0].material);
    }

    [Fact]
    public void ColourControlWritesToTheMaterialBeforeTheSwitchThenTheFillWritesTheTint()
    {
        // The atlas gets the effect shader here; on the plain one the early write of _ContralColor
        // would be dropped and could not be checked.
        var f = new Fixture(Hvs);
        f.Sprite.ContralColor = new Color(1f, 0f, 0f, 1f);

        f.Sprite.isContralColor = true;

        // The flag is written while the sprite still uses the atlas material, so the shared one
        // receives it. The tint is not written until the fill.
        Assert.Equal(1f, f.AtlasMaterial.GetFloat("_ContralColor"));
        Assert.False(f.AtlasMaterial.IsSet("_TintColor"));
        // The fill runs on the private material and writes both the flag and the tint there.
        f.Scene.Frame();
        var own = f.Sprite.material!;
        Assert.NotSame(f.AtlasMaterial, own);
        Assert.Equal(1f, own.GetFloat("_ContralColor"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), own.GetColor("_TintColor"));
        Assert.Same(own, f.Scene.Panel.drawCalls[0].material);
    }

    [Fact]
    public void TheFillWritesOutlineAndLightValuesWhileTheOutlineIsOn()
    {
        var f = new Fixture();
        // Only the outline is turned on; the flow speed and colour are written with it although
        // the light flag stays off.
        f.Sprite.CanOutLine = true;
        f.Sprite.SetOutLine(2f);
        f.Sprite.SetLiuGuangSpeed(3f);
        f.Sprite.SetOutLineColor(new Color(0f, 1f, 0f, 1f));
        f.Sprite.SetOutLineFollowColor(new Color(1f, 1f, 0f, 0.5f));

        f.Scene.Frame();

        var m = f.Sprite.material!;
        Assert.Equal(2f, m.GetFloat("_Outline"));
        Assert.Equal(3f, m.GetFloat("_FlowSpeed"));
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), m.GetVector("_OutlineColor"));
        Assert.Equal(new Vector4(1f, 1f, 0f, 0.5f), m.GetVector("_FlowColor"));
        // Colour control is off yet written as 0, whereas brightness is not written at all while
        // HSV is off.
        Assert.Equal(0f, m.GetFloat("_ContralColor"));
        Assert.False(m.IsSet("_Brightness"));
    }

    [Fact]
    public void MaskTextureAndClipRangeReachTheMaterial()
    {
        var f = new Fixture();
        var mask = new Texture("mask", 4, 4);
        // Colour control comes first to hold the switch on, so that the mask values go to a
        // private material.
        f.Sprite.isContralColor = true;
        f.Sprite.CanUseMaskTexc = true;
        f.Sprite.SetTexcutrue(mask);

        // The last two parts come out as reciprocals of the upper bounds, 1/2 = 0.5 and 1/4 =
        // 0.25; the first two are 1 for this range centred on zero.
        f.Sprite.SetVector4(new Vector4(-2f, -4f, 2f, 4f));

        var m = f.Sprite.material!;
        Assert.Same(mask, m.GetTexture("_AlphaTex"));
        Assert.Equal(new Vector4(1f, 1f, 0.5f, 0.25f), m.GetVector("_MaskClipRange"));
    }

    [Fact]
    public void SettingTheInitialClipRangeDoesNothing()
    {
        var f = new Fixture();
        f.Sprite.isContralColor = true;
        f.Sprite.CanUseMaskTexc = true;
        f.Sprite.SetTexcutrue(new Texture("mask", 4, 4));

        // Equal to the range the sprite starts with, so the setter sees no change and writes
        // nothing.
        f.Sprite.SetVector4(new Vector4(-1f, -1f, 1f, 1f));

        Assert.False(f.Sprite.material!.IsSet("_MaskClipRange"));
    }

    [Fact]
    public void ColourChangesBelowTheNoticeableStepAreIgnored()
    {
        var sprite = new Fixture().Sprite;
        // A difference of 0.000001 is below the step and the old white stays; 0.01 is above it and
        // is taken.
        sprite.OutlineColor = new Color(1f, 0.999999f, 1f, 1f);
        Assert.Equal(Color.White, sprite.OutlineColor);
        sprite.OutlineColor = new Color(1f, 0.99f, 1f, 1f);
        Assert.Equal(new Color(1f, 0.99f, 1f, 1f), sprite.OutlineColor);
    }

    [Fact]
    public void ATextureSpriteWithTheSwitchOffAnswersNoMaterial()
    {
        var t = new UIScene().AddTexture(10, 10);
        t.material = new Material(ShaderRegistry.Shared.Find(Hvs)!);
        // The assigned material is not handed back while the switch is off; turning an effect on
        // yields an effect material.
        Assert.Null(t.material);

        t.isControlHSV = true;
        Assert.Equal(Hvs, t.material!.Shader.Name);
    }

    /// <summary>The widgets whose effect switch gives them a private material, with the switch and the shader it uses.</summary>
    private static readonly Dictionary<string, (Func<UIWidget> Make, Action<UIWidget, bool> Switch, string Shader)> EffectWidgets = new()
    {
        ["sprite"] = (() => new Fixture().Sprite, (w, on) => ((UISprite)w).isControlHSV = on, Hvs),
        ["texture"] = (() => new UIScene().AddTexture(10, 10), (w, on) => ((UITexture)w).isControlHSV = on, Hvs),
        ["label mask"] = (() => new UIScene().Add<UILabel>("Label"), (w, on) => ((UILabel)w).isOpenLabelMask = on, "Unlit/UILabelMask"),
    };

    public static TheoryData<string> EffectWidgetNames => new(EffectWidgets.Keys);

    [Theory]
    [MemberData(nameof(EffectWidgetNames))]
    public void EachOffToOnChangeMakesAFreshMaterialThatIsKeptWhileOn(string widget)
    {
        var (make, turn, shader) = EffectWidgets[widget];
        var w = make();
        turn(w, true);
        var first = w.material;
        Assert.Equal(shader, first!.Shader.Name);
        Assert.Same(first, w.material);

        turn(w, false);
        // Read for its effect, not its value: the getter is where materials are made, so the off
        // state passes through it before the switch returns.
        _ = w.material;
        turn(w, true);

        Assert.NotSame(first, w.material);
        Assert.Equal(shader, w.material!.Shader.Name);
    }

    [Fact]
    public void TheEffectsChangeNoGeometry()
    {
        var plain = new Fixture().Sprite;
        var withEffects = new Fixture().Sprite;
        withEffects.isControlHSV = true;
        withEffects.brightness = 3f;
        withEffects.CanOutLine = true;

        // The effects live in material values alone, so positions, texture coordinates and vertex
        // colours must match those of an untouched sprite.
        var a = Geometry.Fill(plain);
        var b = Geometry.Fill(withEffects);

        Assert.Equal(a.Verts, b.Verts);
        Assert.Equal(a.Uvs, b.Uvs);
        Assert.Equal(a.Cols, b.Cols);
    }

    [Fact]
    public void TheSharedEffectMaterialIsLoadedOnceAndKeptForTheRunOfItsEngine()
    {
        var first = new UIScene();
        var m = UITools.HSVmater();
        Assert.NotNull(m);
        Assert.Equal(Hvs, m.Shader.Name);
        Assert.Same(m, UITools.HSVmater());

        // Building a scene starts another engine, and the static lookup follows the newest one,
        // hence a different material. The first engine still finds its own through its runtime.
        var next = new UIScene();
        Assert.NotSame(m, UITools.HSVmater());
        Assert.Same(m, MaterialResources.Of(first.Runtime).Load(MaterialResources.HsvMaterials));
        // The scene is needed only for the effect of constructing it; this counts as a use of the
        // variable.
        _ = next;
    }

    [Fact]
    public void LabelMaskUsesItsOwnShaderAndFallsBackToTheFont()
    {
        var scene = new UIScene();
        var label = scene.Add<UILabel>("Label");
        var fontMaterial = new Material(ShaderRegistry.Shared.Find("Unlit/Transparent Colored")!, "font");
        label.font = new UIFont("font", fontMaterial, isDynamic: true);
        Assert.Same(fontMaterial, label.material);

        label.SetisMaskLabel(true);
        var mask = label.material!;
        Assert.Equal("Unlit/UILabelMask", mask.Shader.Name);
        label.SetTexcutrue(new Texture("mask", 2, 2));
        // A sprite ignores this range as unchanged, but the label writes it: bounds of 1 give
        // reciprocals of 1, so all four parts are 1.
        label.SetVector4(new Vector4(-1f, -1f, 1f, 1f));
        Assert.Equal(Vector4.One, mask.GetVector("_MaskClipRange"));

        // With the mask off, the label goes back to its font's material, not to null as a texture
        // does.
        label.isOpenLabelMask = false;
        Assert.Same(fontMaterial, label.material);
    }

    [Fact]
    public void ADrawnSpriteDrawsWithItsEffectMaterialFromTheNextFrame()
    {
        var f = new Fixture();
        f.Scene.Frame();
        Assert.Same(f.AtlasMaterial, f.Scene.Panel.drawCalls[0].material);

        f.Sprite.isControlHSV = true;
        f.Sprite.saturation = 0f;
        // The draw call is rebuilt in this frame, so it must be fetched again rather than kept
        // from before.
        f.Scene.Frame();

        var drawn = f.Scene.Panel.drawCalls[0].material!;
        Assert.Equal(Hvs, drawn.Shader.Name);
        Assert.Equal(0f, drawn.GetFloat("_Saturation"));
    }
}
