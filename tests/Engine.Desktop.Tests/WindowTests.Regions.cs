/*
 * Runs a fixed sequence of scene changes through the frame loop and, after each, compares the
 * backend's kept picture byte for byte with a whole redraw. RegionSteps names each change and the
 * kind of damage it should cause, Apply carries the change out, and Step advances the clock and
 * runs a frame. QuadSource feeds two overlapping quad batches to the renderer, and the steps edit
 * those batches in place. The runtime, window and slider belong to the shared fixture, so the test
 * undoes its changes at the end.
 */
using System.Numerics;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;
using Color = Orvanta.Engine.Graphics.Color;
using Texture = Orvanta.Engine.Graphics.Texture;

namespace Orvanta.Engine.Desktop.Tests;

/// <summary>
/// The window keeps its picture and draws only the regions that changed into it: after every
/// kind of change, what it shows must be the very picture a whole redraw of the same state makes.
/// </summary>
public sealed partial class WindowTests
{
    /// <summary>
    /// The order matters, as each step starts from the state the one before it left: the top batch
    /// can only come back after it was hidden. The names are also the keys of the switch in Apply,
    /// so a name changed here must be changed there too.
    /// </summary>
    public static TheoryData<string, FrameDamageKind> RegionSteps => new()
    {
        { "nothing changed but the window asked to be shown again", FrameDamageKind.WindowOnly },
        { "a quad moves", FrameDamageKind.Regions },
        { "a see-through quad changes colour", FrameDamageKind.Regions },
        { "a quad is added in the middle", FrameDamageKind.Regions },
        { "a quad is taken out", FrameDamageKind.Regions },
        { "the batch on top is hidden", FrameDamageKind.Regions },
        { "the batch on top comes back", FrameDamageKind.Regions },
        { "two far-apart quads change at once", FrameDamageKind.Regions },
        { "the canvas changes", FrameDamageKind.Everything },
        { "a quad moves after the whole window was drawn", FrameDamageKind.Regions },
    };

    [Fact]
    public void RegionsDrawnIntoTheKeptPictureAddUpToAWholeRedrawAfterEveryKindOfChange()
    {
        var runtime = _window.Runtime;
        var clock = (ManualClock)runtime.Clock;
        using var pass = ToolkitDrawPass.AddTo(_window.Backend);
        var quads = runtime.Scene.CreateObject("Quads").AddComponent<QuadSource>();
        var loop = new FrameLoop(runtime, _window.Backend, new ManualClockFrameWaiter(clock));
        try
        {
            // Draws the new quads once before the first row, so that their appearance is not
            // counted as damage in the step where nothing changes.
            Step();
            foreach (var row in RegionSteps)
            {
                var (name, kind) = ((string)row[0], (FrameDamageKind)row[1]);
                Apply(name);
                Step();
                // The damage kind is checked as well as the pixels, since a backend that redrew
                // everything each time would pass the comparison alone.
                Assert.True(kind == _window.Backend.LastDamage, $"{name}: drawn as {_window.Backend.LastDamage}, not {kind}");
                var shown = Path.Combine(AppContext.BaseDirectory, "screenshots", "regions-shown.png");
                var whole = Path.Combine(AppContext.BaseDirectory, "screenshots", "regions-whole.png");
                _window.Backend.SaveShownPicture(shown);
                _window.Backend.SaveScreenshot(whole);
                var differing = Tests.Screenshot.Load(shown).CountDifferingBytes(Tests.Screenshot.Load(whole));
                Assert.True(differing == 0, $"{name}: {differing} bytes differ between the kept picture and a whole redraw; see {shown} and {whole}");
            }
        }
        finally
        {
            // Other tests use the same window and expect no quads and a half-filled slider, so
            // this must run even when a step fails. The pass is taken off the backend here, before
            // the using declaration disposes it.
            quads.SceneObject.Destroy();
            _window.Backend.RemoveDrawPass(pass);
            _window.Slider.Value = 0.5f;
        }

        void Step()
        {
            clock.Advance(1.0 / 60);
            loop.RunFrame();
        }

        void Apply(string step)
        {
            switch (step)
            {
                case "nothing changed but the window asked to be shown again":
                    // The backend's repaint interval, since X reports no exposure.
                    clock.Advance(1.0);
                    break;
                case "a quad moves":
                    // Takes the opaque quad from (400, 200) to (437, 211). It lies under the
                    // see-through quad at (470, 240) both before and after, so the redrawn region
                    // has to blend that quad over it again.
                    quads.Below.Move(0, 37, 11);
                    break;
                case "a see-through quad changes colour":
                    quads.Below.Recolour(1, new Color(0.2f, 0.9f, 0.4f, 0.45f));
                    break;
                case "a quad is added in the middle":
                    // Pushes the later quads up by one: the recoloured quad goes from index 1 to 2
                    // and the white one from 2 to 3.
                    quads.Below.Insert(1, new Vector2(610, 300), 90, new Color(1f, 0.5f, 0f, 0.8f));
                    break;
                case "a quad is taken out":
                    // Index 2 is now the see-through quad recoloured earlier, because of the
                    // insertion before it.
                    quads.Below.RemoveAt(2);
                    break;
                case "the batch on top is hidden":
                    quads.ShowAbove = false;
                    break;
                case "the batch on top comes back":
                    quads.ShowAbove = true;
                    break;
                case "two far-apart quads change at once":
                    // The lower quad jumps from (437, 211) to (137, 411) while the upper batch's
                    // quad changes colour in place at (500, 260), so one frame has damage in
                    // separate places and in both batches.
                    quads.Below.Move(0, -300, 200);
                    quads.Above.Recolour(0, new Color(0.9f, 0.1f, 0.8f, 0.6f));
                    break;
                case "the canvas changes":
                    _window.Slider.Value = 0.7f;
                    break;
                case "a quad moves after the whole window was drawn":
                    quads.Above.Move(0, 5, -40);
                    break;
                default:
                    // Stops a row with no matching case from passing as a step that changed
                    // nothing.
                    throw new ArgumentOutOfRangeException(nameof(step), step, null);
            }
        }
    }

    /// <summary>Two batches of plain quads, the second over the first where they meet.</summary>
    private sealed class QuadSource : Component, IRenderBatchSource
    {
        public QuadBatch Below { get; } = new QuadBatch()
            .Add(new Vector2(400, 200), 120, new Color(0.9f, 0.3f, 0.2f, 1f))
            .Add(new Vector2(470, 240), 120, new Color(0.3f, 0.4f, 1f, 0.5f))
            .Add(new Vector2(900, 500), 60, new Color(1f, 1f, 1f, 0.7f));

        /// <summary>
        /// This quad spans 500 to 580 by 260 to 340, wholly inside the second quad of Below at its
        /// starting place, so hiding or showing it changes blended pixels.
        /// </summary>
        public QuadBatch Above { get; } = new QuadBatch()
            .Add(new Vector2(500, 260), 80, new Color(1f, 1f, 0.2f, 0.5f));

        public bool ShowAbove { get; set; } = true;

        public int RenderOrder => 10;

        public Vector4 GetWindowMapping(int width, int height) => new(0, 0, 1, 1);

        public void CollectBatches(List<IRenderBatch> into)
        {
            // Below is added first so that Above is drawn over it. Hiding leaves the batch out of
            // the list and keeps its quads for when it returns.
            into.Add(Below);
            if (ShowAbove)
            {
                into.Add(Above);
            }
        }
    }

    private sealed class QuadBatch : IRenderBatch
    {
        /// <summary>
        /// Three parallel lists with four entries per quad: quad n owns entries n * 4 to n * 4 + 3
        /// in each. Every insertion and removal must touch all three alike, or the corners lose
        /// their colours and texture coordinates.
        /// </summary>
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<Color> _colors = new();

        public Material? Material => null;

        public Texture? Texture => null;

        /// <summary>
        /// The span is over a fresh copy, so a later edit to the quads does not alter what a caller
        /// already holds. The same goes for the two properties below.
        /// </summary>
        public ReadOnlySpan<Vector3> Vertices => _vertices.ToArray();

        public ReadOnlySpan<Vector2> Uvs => _uvs.ToArray();

        public ReadOnlySpan<Color> Colors => _colors.ToArray();

        /// <summary>
        /// Appends by inserting at the current quad count, and returns the batch so that calls can
        /// be chained in an initialiser.
        /// </summary>
        public QuadBatch Add(Vector2 at, float size, Color color)
        {
            Insert(_vertices.Count / 4, at, size, color);
            return this;
        }

        public void Insert(int quad, Vector2 at, float size, Color color)
        {
            // The corners go round the square from the left corner with the larger y: (610, 300)
            // with size 90 gives (610, 390), (610, 300), (700, 300), (700, 390). The texture
            // coordinates below follow the same order.
            _vertices.InsertRange(quad * 4, [new(at.X, at.Y + size, 0), new(at.X, at.Y, 0), new(at.X + size, at.Y, 0), new(at.X + size, at.Y + size, 0)]);
            _uvs.InsertRange(quad * 4, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            _colors.InsertRange(quad * 4, [color, color, color, color]);
        }

        public void RemoveAt(int quad)
        {
            _vertices.RemoveRange(quad * 4, 4);
            _uvs.RemoveRange(quad * 4, 4);
            _colors.RemoveRange(quad * 4, 4);
        }

        public void Move(int quad, float dx, float dy)
        {
            for (var k = quad * 4; k < quad * 4 + 4; k++)
            {
                _vertices[k] += new Vector3(dx, dy, 0);
            }
        }

        public void Recolour(int quad, Color color)
        {
            for (var k = quad * 4; k < quad * 4 + 4; k++)
            {
                _colors[k] = color;
            }
        }
    }
}
