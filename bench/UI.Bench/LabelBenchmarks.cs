/*
 * Measures what UILabel costs to lay out and what an idle frame of many labels costs, using two
 * separate scenes so that neither disturbs the other. Setup builds and updates both; afterwards
 * the layout benchmarks touch the first scene and the frame benchmark the second. The work is done
 * in the panel's LateUpdate, and ProcessLater beforehand is what gives it a label to process.
 * Cleanup compares the second scene's draw calls with the versions Setup recorded last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine.Device;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Text;

namespace Orvanta.UI.Bench;

/// <summary>
/// Labels on the installed fonts. Layout: one label of about 1,000 characters in eight scripts
/// with 20 emoji codes, processed and printed from a cold glyph cache (a new text engine on the
/// same fonts) and from a warm one. Frame: 200 unchanged labels of one font with emojis on one
/// panel; set-up fails unless they draw in no more calls than distinct textures, and the run
/// checks that nothing was refilled.
/// </summary>
[MemoryDiagnoser]
public class LabelBenchmarks
{
    /// <summary>
    /// Discovered once per process, on first use in Setup, so no benchmark times the font search
    /// and a new engine starts without glyphs but on the same fonts.
    /// </summary>
    private static readonly Lazy<FontSet> Fonts = new(() => FontSet.DiscoverSystem(new EngineLog(), Language.English));
    private BenchScene _layout = null!;
    private UILabel _big = null!;
    private BenchScene _frame = null!;
    private int[] _versions = [];

    [GlobalSetup]
    public void Setup()
    {
        _layout = new BenchScene();
        _layout.Runtime.Text = new TextEngine(Fonts.Value, _layout.Runtime.Log);
        var emojis = Provider(_layout);
        _big = AddLabel(_layout, UIFont.Dynamic("bench"), LabelText.Mixed(), 1200, 700, emojis);
        _layout.Panel.LateUpdate();
        // Four vertices make one emoji quad, so 80 vertices print as 20.
        Console.WriteLine($"// mixed label: {_big.text.Length} characters, {_big.processedText.Split('\n', TextPrinter.SoftBreak).Length} lines, emoji quads {_big.emojiTexture?.externalGeometry.vertexCount / 4}");

        _frame = new BenchScene();
        _frame.Runtime.Text = new TextEngine(Fonts.Value, _frame.Runtime.Log);
        var frameEmojis = Provider(_frame);
        var font = UIFont.Dynamic("bench");
        for (var i = 0; i < 200; i++)
        {
            AddLabel(_frame, font, $"Player {i} [#smile] 得分 {i * 37} Điểm", 300, 30, frameEmojis).depth = i;
        }
        _frame.Panel.LateUpdate();
        // This second update follows no change to any label, so the counts and versions read below
        // describe a settled panel.
        _frame.Panel.LateUpdate();
        var textures = _frame.Panel.drawCalls.Select(d => d.texture).Distinct().Count();
        // Distinct textures can't outnumber draw calls, so passing means exactly one call per
        // texture: 2 calls for 2 textures pass, 3 calls for 2 throw.
        if (_frame.Panel.drawCalls.Count > textures)
        {
            throw new InvalidOperationException($"200 labels drew in {_frame.Panel.drawCalls.Count} calls for {textures} textures.");
        }
        Console.WriteLine($"// 200 labels: {_frame.Panel.drawCalls.Count} draw calls, {textures} distinct textures");
        _versions = _frame.Panel.drawCalls.Select(d => d.version).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The comparison covers count and order as well as versions. A mismatch is only printed
        // and doesn't fail the run.
        var now = _frame.Panel.drawCalls.Select(d => d.version).ToArray();
        Console.WriteLine(now.SequenceEqual(_versions) ? "// unchanged labels: nothing refilled" : "// unchanged labels: REFILLED");
    }

    /// <summary>
    /// Runs untimed before each iteration of the cold benchmark. The text stays the same, so the
    /// label is flagged explicitly.
    /// </summary>
    [IterationSetup(Target = nameof(LayoutMixedCold))]
    public void ColdCache()
    {
        _layout.Runtime.Text = new TextEngine(Fonts.Value, _layout.Runtime.Log);
        _big.ProcessLater();
    }

    [Benchmark]
    public int LayoutMixedCold()
    {
        _layout.Panel.LateUpdate();
        return _layout.Panel.drawCalls.Count;
    }

    [Benchmark]
    public int LayoutMixedWarm()
    {
        // The engine is kept from Setup, which already printed this text, so its glyphs are in the
        // cache.
        _big.ProcessLater();
        _layout.Panel.LateUpdate();
        return _layout.Panel.drawCalls.Count;
    }

    [Benchmark]
    public int Frame200UnchangedLabels()
    {
        _frame.Panel.LateUpdate();
        return _frame.Panel.drawCalls.Count;
    }

    private static UILabel AddLabel(BenchScene scene, UIFont font, string text, int width, int height, EmojiProvider emojis)
    {
        var label = scene.Panel.SceneObject.CreateChild("Label").AddComponent<UILabel>();
        label.font = font;
        label.fontSize = 22;
        label.width = width;
        label.height = height;
        label.overflowMethod = LabelOverflow.ClampContent;
        label.useEmojis = true;
        label.emojiProvider = emojis;
        label.text = text;
        label.localPosition = Vector3.Zero;
        return label;
    }

    private static DefaultEmojiProvider Provider(BenchScene scene)
    {
        var resources = new ObjectResources(scene.Runtime.Scene);
        resources.AddSource(new EmojiSource());
        return new DefaultEmojiProvider(resources, scene.Runtime.Log);
    }

    private sealed class EmojiSource : IObjectResourceSource
    {
        private static readonly string[] Names = ["smile", "cry", "heart", "star"];

        /// <summary>
        /// The path is ignored: any request gets the same atlas. Its four 32-pixel sprites fill the
        /// 128-pixel width, the last starting at 96.
        /// </summary>
        public SceneObject? Load(string path, SceneObject holder)
        {
            var o = holder.CreateChild("Emoji");
            o.AddComponent<UIAtlas>().Load(new SpriteAtlas("emoji", new Texture("emoji", 128, 32),
                Names.Select((n, i) => new SpriteDefinition(n, i * 32, 0, 32, 32))));
            return o;
        }
    }
}
