/*
 * Steps a small scene frame by frame and counts what the frame loop asks its backend to draw.
 * DialogScene owns the engine, a manual clock, the loop and the widgets; RecordingBackend notes
 * each render and its damage instead of drawing. A test runs a first frame, which draws, then
 * makes a change through Apply or directly on the batch, runs more frames and compares the counts.
 * Since time moves only in DialogScene.Frame, results in frames per second are exact.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tests.Support;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Tests.Hosting;

public sealed class DrawOnChangeTests
{
    /// <summary>
    /// Each name must match a case in DialogScene.Apply, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "label text", "slider value", "button hover", "object hidden", "tween", "texture pixels",
        "batch vertex", "batch colour", "material property", "window resized", "backend says window changed", "redraw requested",
        "key pressed", "character typed", "mouse wheel turned", "pad button pressed", "focus lost",
    };

    [Fact]
    public void FramesWithNothingChangedDrawNothingWhileRoutinesKeepTheirPace()
    {
        var scene = new DialogScene();
        var resumed = 0;
        // The routine shows that skipping the drawing does not skip the frame's other work.
        scene.Engine.Runtime.Scene.CreateObject("Worker").AddComponent<Probe>().StartRoutine(Count());

        scene.Frame();
        var drawnAfterFirst = scene.Backend.Renders;
        for (var i = 0; i < 30; i++)
        {
            scene.Frame();
        }

        Assert.Equal(1, drawnAfterFirst);
        Assert.Equal(1, scene.Backend.Renders);
        Assert.Equal(31, scene.Loop.FramesRun);
        // One resume per frame, 1 + 30, which holds because the routine has already reached its
        // first yield before the first frame runs.
        Assert.Equal(31, resumed);

        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeDrawsOnceAndTheStillFrameAfterItDoesNot(string change)
    {
        var scene = new DialogScene();
        scene.Frame();
        // The second frame changes nothing, so the count of 1 below shows that the scene is at
        // rest before the change is applied.
        scene.Frame();
        Assert.Equal(1, scene.Backend.Renders);

        scene.Apply(change);
        scene.Frame();
        Assert.Equal(2, scene.Backend.Renders);

        // A tween goes on drawing for some frames, so the count to hold steady is taken after it
        // ends; for the other changes it is taken at once.
        scene.Settle(change);
        scene.Frame();
        scene.Frame();
        Assert.Equal(scene.Backend.Renders, scene.RendersAfterSettling);
    }

    public static TheoryData<string, FrameDamageKind> DamageOfChanges => new()
    {
        { "label text", FrameDamageKind.Everything },
        { "slider value", FrameDamageKind.Everything },
        { "texture pixels", FrameDamageKind.Everything },
        { "batch vertex", FrameDamageKind.Regions },
        { "batch colour", FrameDamageKind.Regions },
        { "material property", FrameDamageKind.Regions },
        { "window resized", FrameDamageKind.Everything },
        { "backend says window changed", FrameDamageKind.WindowOnly },
        { "redraw requested", FrameDamageKind.Everything },
    };

    [Theory]
    [MemberData(nameof(DamageOfChanges))]
    public void ACanvasOrWindowChangeDrawsEverythingABatchChangeItsRegionsAndAWindowRequestTheLastPicture(string change, FrameDamageKind kind)
    {
        var scene = new DialogScene();
        scene.Frame();

        scene.Apply(change);
        scene.Frame();

        // The first frame leaves its own entry in the record, so the last entry is the one caused
        // by the change.
        Assert.Equal(kind, scene.Backend.Damage.Last().Kind);
    }

    [Fact]
    public void AQuadThatMovesDrawsWhereItWasAndWhereItIsAndNothingElse()
    {
        var scene = new DialogScene();
        // A second, unmoved batch at x 600 would show up as an extra region if the damage spread
        // beyond the quad that moved.
        var far = scene.Engine.Runtime.Scene.CreateObject("Far").AddComponent<StillBatchSource>();
        far.Offset = new Vector2(600, 0);
        scene.Frame();

        // The batch's own mapping turns y over: vertices 0..10 up from the bottom of a 720-pixel window.
        for (var k = 0; k < 4; k++)
        {
            // All four corners move together, so the quad goes from x 0..10 to x 200..210 and
            // keeps its shape.
            scene.Batches.Batch.Vertices[k].X += 200;
        }
        scene.Frame();

        var damage = scene.Backend.Damage.Last();
        // With the margin the old place is x -1..11, cut to 11 wide, and the new one is x
        // 199..211, 12 wide. Both span y 709..721, which the window's bottom edge cuts to a height
        // of 11.
        Assert.Equal(FrameDamageKind.Regions, damage.Kind);
        // One pixel of room on each side, cut off at the window's edges.
        Assert.Equal([new DamageRect(0, 709, 11, 11), new DamageRect(199, 709, 12, 11)], damage.Regions.OrderBy(r => (r.X, r.Y)).ToList());
    }

    [Fact]
    public void QuadsPutInOrTakenOutDrawTheStretchBetweenTheCommonStartAndEnd()
    {
        var scene = new DialogScene();
        var row = scene.Engine.Runtime.Scene.CreateObject("Row").AddComponent<RowBatchSource>();
        row.Batch.SetQuads(0, 100, 200, 300, 400);
        scene.Frame();

        // The quads 0 and 100 match from the start and 200, 300 and 400 from the end, so only the
        // new quad at 250 lies between: x 250..270 and y 10..30, plus one pixel on each side.
        row.Batch.SetQuads(0, 100, 250, 200, 300, 400);
        scene.Frame();
        var inserted = scene.Backend.Damage.Last();
        // Taking out 200 leaves no new quad in the stretch, so the damage is just the place where
        // it was.
        row.Batch.SetQuads(0, 100, 250, 300, 400);
        scene.Frame();
        var removed = scene.Backend.Damage.Last();
        // Here one quad gives way to two: the old one covers 250..270 and the new ones 260..290.
        // Together they span 250..290, which is 42 pixels wide with the margins.
        row.Batch.SetQuads(0, 100, 260, 270, 300, 400);
        scene.Frame();
        var replaced = scene.Backend.Damage.Last();

        // The quads before and after keep their pixels; what lies between is drawn where it was and where it is.
        Assert.Equal([new DamageRect(249, 9, 22, 22)], inserted.Regions);
        Assert.Equal([new DamageRect(199, 9, 22, 22)], removed.Regions);
        Assert.Equal([new DamageRect(249, 9, 42, 22)], replaced.Regions);
    }

    [Fact]
    public void WhileNobodyInteractsAnimationDrawsAtTheAmbientRateAndAtFullRateOnceThePointerMoves()
    {
        var scene = new DialogScene();
        scene.Engine.Runtime.Pacing.AmbientFrameRate = 20;
        scene.Frame();
        var pulse = 0;
        // Each call moves green by a hundredth, about 2.5 byte steps, so every frame has a visible
        // change. The 90 calls in this test stay below the wrap at 100.
        void Animate() => scene.Batches.Batch.Colors[0] = new Color(1f, (++pulse % 100) / 100f, 1f, 1f);

        var before = scene.Backend.Renders;
        // Sixty frames are one second on the manual clock, so an ambient rate of 20 lets one frame
        // in three draw.
        for (var i = 0; i < 60; i++)
        {
            Animate();
            scene.Frame();
        }
        var ambient = scene.Backend.Renders - before;

        // Moving the pointer counts as interaction and lifts the ambient limit; the next 30
        // frames, half a second, then all draw.
        scene.Engine.Runtime.Pointer.Position = new Vector2(3, 4);
        before = scene.Backend.Renders;
        for (var i = 0; i < 30; i++)
        {
            Animate();
            scene.Frame();
        }
        var active = scene.Backend.Renders - before;

        Assert.Equal(20, ambient);
        Assert.Equal(30, active);
    }

    [Fact]
    public void AChangeAfterAStillSpellDrawsAtOnceEvenAtTheAmbientRate()
    {
        var scene = new DialogScene();
        scene.Engine.Runtime.Pacing.AmbientFrameRate = 10;
        // Longer than the ambient interval of a tenth of a second.
        for (var i = 0; i < 8; i++)
        {
            scene.Frame();
        }

        scene.Batches.Batch.Colors[0] = Color.Black;
        scene.Frame();

        // One draw for the first frame and one for the change. The still frames drew nothing, so
        // the ambient interval had already passed and the change did not have to wait.
        Assert.Equal(2, scene.Backend.Renders);
    }

    [Fact]
    public void FlowingLightDrawsEveryFrameAndStopsWhenItsSpeedIsZero()
    {
        var scene = new DialogScene();
        // A flow speed other than zero makes the picture depend on time, so frames draw although
        // no property changes between them.
        scene.Material.SetFloat("_FlowSpeed", 1.5f);
        for (var i = 0; i < 5; i++)
        {
            scene.Frame();
        }
        Assert.Equal(5, scene.Backend.Renders);

        scene.Material.SetFloat("_FlowSpeed", 0f);
        for (var i = 0; i < 5; i++)
        {
            scene.Frame();
        }
        // Setting the speed to zero is itself a change and draws once, 5 + 1; the four frames
        // after it are still.
        Assert.Equal(6, scene.Backend.Renders);
    }

    [Theory]
    [InlineData(0.001f, false)]
    [InlineData(0.01f, true)]
    public void AColourChangeDrawsOnlyWhenItChangesTheBytesOnScreen(float step, bool draws)
    {
        // 0.7012 is 178.8 in bytes: a thousandth less stays in the same byte, a hundredth less does not.
        const float alpha = 0.7012f;
        var scene = new DialogScene();
        scene.Label.Color = scene.Label.Color.WithAlpha(alpha);
        scene.Batches.Batch.Colors[1] = new Color(1f, 1f, 1f, alpha);
        scene.Frame();
        // The label and the batch change by the same step, so one expected count covers both the
        // canvas and the batch comparison. In bytes the alpha goes to about 178.6 for the small
        // step and 176.3 for the large one.
        scene.Label.Color = scene.Label.Color.WithAlpha(alpha - step);
        scene.Batches.Batch.Colors[1] = new Color(1f, 1f, 1f, alpha - step);
        scene.Frame();

        Assert.Equal(draws ? 2 : 1, scene.Backend.Renders);
    }

    [Fact]
    public void AMinimisedWindowDrawsAgainWhenItComesBack()
    {
        var scene = new DialogScene();
        scene.Frame();
        scene.Backend.IsMinimized = true;
        scene.Frame();
        scene.Frame();
        scene.Backend.IsMinimized = false;
        scene.Frame();
        scene.Frame();

        // One draw before minimising and one on return, although nothing in the scene changed; the
        // minimised frames and the last one add none.
        Assert.Equal(2, scene.Backend.Renders);
    }

    /// <summary>A still dialog (text, bar, button, image, one toolkit batch) on a manual clock, stepped one frame at a time.</summary>
    private sealed class DialogScene
    {
        private readonly TextLabel _label;

        private readonly Slider _slider;
        private readonly Button _button;
        private readonly Texture _texture = new("pixels", 2, 2);
        private readonly StillBatchSource _batches;
        /// <summary>
        /// Holds the tween's running value; the tween reads it through its getter, and its setter
        /// copies it to the slider.
        /// </summary>
        private float _tweened;

        public DialogScene()
        {
            // Matches the sixtieth of a second that Frame adds to the clock, so each call is due
            // as one full frame.
            Engine.Runtime.TargetFrameRate = 60;
            var canvasObject = Engine.Runtime.Scene.CreateObject("Canvas");
            canvasObject.AddComponent<Canvas>();
            _label = canvasObject.CreateChild("Label").AddComponent<TextLabel>();
            _label.Text = "Checking the game version";
            _slider = canvasObject.CreateChild("Bar").AddComponent<Slider>();
            _slider.Value = 0.4f;
            _button = canvasObject.CreateChild("Button").AddComponent<Button>();
            _button.X = 400;
            _button.Y = 300;
            var image = canvasObject.CreateChild("Image").AddComponent<RawImage>();
            image.Texture = _texture;
            // The shader borrows the property list of the built-in shader with the same name, and
            // First throws if that name is missing.
            Material = new Material(new Shader(BuiltinShaders.TransparentColoredHvs, BuiltinShaders.Create().First(s => s.Name == BuiltinShaders.TransparentColoredHvs).Properties));
            _batches = Engine.Runtime.Scene.CreateObject("Root").AddComponent<StillBatchSource>();
            // The batch holds this same material, so a property set through Material reaches what
            // the loop compares.
            _batches.Batch.Material = Material;
            // Engine and Backend have initialisers, which run before the constructor body, so both
            // exist here.
            Loop = new FrameLoop(Engine.Runtime, Backend);
        }

        public TestEngine Engine { get; } = new();

        public RecordingBackend Backend { get; } = new();

        public FrameLoop Loop { get; }

        public Material Material { get; }

        public TextLabel Label => _label;

        public StillBatchSource Batches => _batches;

        public int RendersAfterSettling { get; private set; }

        /// <summary>
        /// The clock must move before the loop runs, or the frame would see no time pass. Clearing
        /// WindowChanged afterwards makes the backend's signal last one frame; left set, it would
        /// ask for a draw again on the next.
        /// </summary>
        public void Frame()
        {
            Engine.Clock.Advance(1.0 / 60);
            Loop.RunFrame();
            Backend.WindowChanged = false;
        }

        /// <summary>
        /// Makes one change without running a frame, so the caller decides when the loop notices
        /// it.
        /// </summary>
        public void Apply(string change)
        {
            switch (change)
            {
                case "label text": _label.Text = "Checking the game version."; break;
                case "slider value": _slider.Value = 0.41f; break;
                // The button stands at (400, 300), which puts the pointer at (405, 305), inside
                // its corner.
                case "button hover": Engine.Runtime.Pointer.Position = new Vector2(_button.X + 5, _button.Y + 5); break;
                case "object hidden": _slider.SceneObject.SetActive(false); break;
                // The tween lasts 0.05 seconds, three frames at this pace, so its effect spreads
                // over several draws.
                case "tween": Engine.Runtime.Tweens.To(() => _tweened, v => _slider.Value = _tweened = v, 1f, 0.05f); break;
                case "texture pixels": _texture.SetPixel(0, 0, Color.White); _texture.MarkChanged(); break;
                // Vertex 2 is the corner at (10, 10); moving it to x 11 alters the shape of the
                // quad.
                case "batch vertex": _batches.Batch.Vertices[2].X += 1; break;
                case "batch colour": _batches.Batch.Colors[0] = Color.Black; break;
                case "material property": Material.SetFloat("_Brightness", 1.2f); break;
                case "window resized": Engine.Runtime.WindowSize = (1024, 768); break;
                case "backend says window changed": Backend.WindowChanged = true; break;
                case "redraw requested": Engine.Runtime.RequestRedraw(); break;
                case "key pressed": Engine.Runtime.Input.Keyboard.Press(Orvanta.Engine.Input.Key.Down); break;
                case "character typed": Engine.Runtime.Input.Keyboard.Type("x"); break;
                case "mouse wheel turned": Engine.Runtime.Input.Mouse.Scroll(new Vector2(0, 1)); break;
                case "pad button pressed":
                    Engine.Runtime.Input.Gamepads[1].Connect("pad");
                    Engine.Runtime.Input.Gamepads[1].Press(Orvanta.Engine.Input.GamepadButton.Start);
                    break;
                case "focus lost": Engine.Runtime.Input.SetFocus(false); break;
                default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
            }
        }

        /// <summary>Lets a change that runs over several frames (a tween) finish, then notes the draws so far.</summary>
        public void Settle(string change)
        {
            // The loop body runs for the tween only. Ten more frames take about 0.17 seconds, well
            // past its 0.05.
            for (var i = 0; change == "tween" && i < 10; i++)
            {
                Frame();
            }
            RendersAfterSettling = Backend.Renders;
        }
    }

    /// <summary>
    /// Stands where a window would be and keeps a record of the draws requested. Its settable flags
    /// let a test play the part of the window system.
    /// </summary>
    private sealed class RecordingBackend : IWindowBackend
    {
        public bool CloseRequested => false;

        public bool IsMinimized { get; set; }

        public bool CanScreenshot => false;

        public bool WindowChanged { get; set; }

        public int Renders { get; private set; }

        /// <summary>What each frame drawn was asked to draw, copied.</summary>
        public List<(FrameDamageKind Kind, List<DamageRect> Regions)> Damage { get; } = new();

        /// <summary>
        /// Left empty because the tests write input straight into the runtime.
        /// </summary>
        public void PollInput(EngineRuntime runtime)
        {
        }

        /// <summary>
        /// A render without a damage argument is recorded as a full draw.
        /// </summary>
        public void Render(EngineRuntime runtime) => Render(runtime, FrameDamage.Everything);

        public void Render(EngineRuntime runtime, FrameDamage damage)
        {
            Renders++;
            // The regions are copied into a new list, so later changes to the caller's list cannot
            // alter the record.
            Damage.Add((damage.Kind, damage.Regions.ToList()));
        }

        public void SaveScreenshot(string path) => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }

    private sealed class StillBatchSource : Component, IRenderBatchSource
    {
        public ArrayBatch Batch { get; } = new();

        public Vector2 Offset { get; set; }

        public int RenderOrder => 0;

        /// <summary>
        /// The mapping holds an offset in the first two values and a scale in the last two. With a
        /// height of 720 and no offset, y 10 lands at 720 - 10 = 710, so the batch grows upwards
        /// from the bottom edge.
        /// </summary>
        public Vector4 GetWindowMapping(int width, int height) => new(Offset.X, height - Offset.Y, 1, -1);

        public void CollectBatches(List<IRenderBatch> into) => into.Add(Batch);
    }

    /// <summary>A row of 20-pixel quads at the given left edges, 10 pixels down, in window pixels.</summary>
    private sealed class RowBatchSource : Component, IRenderBatchSource
    {
        public RowBatch Batch { get; } = new();

        public int RenderOrder => 1;

        /// <summary>
        /// No offset and a scale of one: vertices are already window pixels with y pointing down,
        /// unlike in StillBatchSource.
        /// </summary>
        public Vector4 GetWindowMapping(int width, int height) => new(0, 0, 1, 1);

        public void CollectBatches(List<IRenderBatch> into) => into.Add(Batch);
    }

    private sealed class RowBatch : IRenderBatch
    {
        /// <summary>
        /// Empty until SetQuads is called, so the batch has no quads to draw at first.
        /// </summary>
        private Vector3[] _vertices = [];

        public Material? Material => null;

        public Texture? Texture => null;

        public ReadOnlySpan<Vector3> Vertices => _vertices;

        /// <summary>
        /// The texture coordinates, like the colours below, are made to match the vertex count on
        /// each read, so their lengths stay in step after SetQuads.
        /// </summary>
        public ReadOnlySpan<Vector2> Uvs => new Vector2[_vertices.Length];

        public ReadOnlySpan<Color> Colors => Enumerable.Repeat(Color.White, _vertices.Length).ToArray();

        /// <summary>
        /// Replaces the whole array, four vertices per quad. A left edge of 100 gives x 100..120
        /// and y 10..30, starting at the lower left corner on screen.
        /// </summary>
        public void SetQuads(params float[] lefts) =>
            _vertices = lefts.SelectMany(x => new Vector3[] { new(x, 30, 0), new(x, 10, 0), new(x + 20, 10, 0), new(x + 20, 30, 0) }).ToArray();
    }

    /// <summary>
    /// One 10 by 10 quad whose arrays tests edit in place. The interface members expose the same
    /// arrays as read-only spans, so an edit raises no signal and shows only in the values the loop
    /// reads next.
    /// </summary>
    private sealed class ArrayBatch : IRenderBatch
    {
        public Vector3[] Vertices { get; } = [new(0, 0, 0), new(0, 10, 0), new(10, 10, 0), new(10, 0, 0)];

        public Vector2[] Uvs { get; } = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

        public Color[] Colors { get; } = [Color.White, Color.White, Color.White, Color.White];

        public Material? Material { get; set; }

        public Texture? Texture => null;

        ReadOnlySpan<Vector3> IRenderBatch.Vertices => Vertices;

        ReadOnlySpan<Vector2> IRenderBatch.Uvs => Uvs;

        ReadOnlySpan<Color> IRenderBatch.Colors => Colors;
    }
}
