/*
 * Drives simulated key, pad and pointer input through a UI scene and checks which button ends up
 * selected or clicked. A test lays out its buttons with Title and Button, queues input on the
 * scene, and runs Frame so that the input is handled before any result is read. Clicks land in one
 * shared list, while recorder components on the buttons note their callbacks in order. xUnit
 * builds a new instance of the class for each test case, so the scene and the list start fresh.
 */
using System.Numerics;
using Orvanta.Engine.Input;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI.Tests;

/// <summary>Keyboard and pad navigation between buttons, Enter and Escape on dialogs.</summary>
public sealed class KeyNavigationTests
{
    private readonly UIScene _scene = new();
    /// <summary>
    /// Names of clicked buttons in click order, filled by the handler that Button attaches.
    /// </summary>
    private readonly List<string> _clicks = new();

    /// <summary>
    /// Two rows: Play alone on top, then About, Share and Quit from left to right; a sky behind
    /// them that takes presses but not clicks.
    /// </summary>
    private (SceneObject Play, SceneObject About, SceneObject Share, SceneObject Quit) Title()
    {
        var sky = _scene.Add<UITexture>("Sky", 1280, 720, new Vector2(0.5f, 0.5f));
        // A press handler without a click handler is the point here: it makes the sky a pointer
        // target that Tab and the arrows must still skip.
        UIEventListener.Get(sky.SceneObject).onPress += _ => { };
        // Share sits straight below Play, with About and Quit 300 to either side, so each arrow
        // case has one clear nearest button.
        return (Button("Play", 0, 100), Button("About", -300, -200), Button("Share", 0, -200), Button("Quit", 300, -200));
    }

    private SceneObject Button(string name, float x, float y, SceneObject? parent = null)
    {
        var face = _scene.Add<UITexture>(name, 200, 60, new Vector2(0.5f, 0.5f), parent);
        face.depth = 5;
        face.localPosition = new Vector3(x, y, 0);
        // Besides recording the name, the click handler is what makes the object count as a button
        // for navigation.
        UIEventListener.Get(face.SceneObject).onClick += () => _clicks.Add(name);
        face.SceneObject.AddComponent<SelectRecorder>();
        return face.SceneObject;
    }

    /// <summary>
    /// Reads the live selection, null when nothing is selected; tests that need an earlier value
    /// must copy it before the next frame.
    /// </summary>
    private string? Selected => _scene.Root.keys.selected?.SceneObject.Name;

    [Fact]
    public void TabWalksTheButtonsInReadingOrderAndShiftTabWalksBackAroundTheEnd()
    {
        Title();
        var walked = new List<string?>();
        // False is Tab, true is Shift+Tab. Five steps forward give Play from no selection, the
        // row, then the wrap to Play; two steps back wrap to Quit and reach Share.
        foreach (var back in new[] { false, false, false, false, false, true, true })
        {
            if (back)
            {
                _scene.Input.KeyDown(Key.LeftShift);
            }
            _scene.Input.KeyPress(Key.Tab);
            _scene.Frame();
            // Released only after the frame, so Shift is still held while Tab is handled. On
            // forward steps it was never down and the release changes nothing.
            _scene.Input.KeyUp(Key.LeftShift);
            walked.Add(Selected);
        }

        // The sky takes presses but no clicks, so it is no button.
        Assert.Equal(["Play", "About", "Share", "Quit", "Play", "Quit", "Share"], walked);
    }

    /// <summary>
    /// Quit is at (300, -200) and Play at (0, 100), so Up succeeds although Play is also 300 to the
    /// side: a target need not be in line, only further that way.
    /// </summary>
    [Theory]
    [InlineData("Down from Play reaches the button under it", "Play", Key.Down, "Share")]
    [InlineData("Right along the row", "About", Key.Right, "Share")]
    [InlineData("Left along the row", "Quit", Key.Left, "Share")]
    [InlineData("Up from a corner reaches the one above", "Quit", Key.Up, "Play")]
    [InlineData("no button further that way: the selection stays", "Quit", Key.Right, "Quit")]
    public void ArrowsMoveToTheNearestButtonThatWay(string what, string from, Key arrow, string expected)
    {
        // The description only labels the case in the test list; the discard counts as a use of
        // the parameter.
        _ = what;
        Title();
        _scene.Frame();
        _scene.Root.keys.Select(_scene.Runtime.Scene.FindObject(from));

        _scene.Input.KeyPress(arrow);
        _scene.Frame();

        Assert.Equal(expected, Selected);
    }

    [Fact]
    public void TheFirstArrowSelectsTheFirstButtonAndTheSelectionShowsAsHoveredOnTheButton()
    {
        var (play, about, _, _) = Title();
        _scene.Frame();

        // With nothing selected, the first Down only picks Play; the second one moves from Play to
        // Share. About stays silent, so the move did not pass through it.
        _scene.Input.KeyPress(Key.Down);
        _scene.Frame();
        _scene.Input.KeyPress(Key.Down);
        _scene.Frame();

        Assert.Equal("Share", Selected);
        Assert.Equal(["select", "unselect"], play.GetComponent<SelectRecorder>()!.Events);
        Assert.Empty(about.GetComponent<SelectRecorder>()!.Events);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("KeypadEnter")]
    [InlineData("pad South")]
    public void EnterOrThePadsSouthButtonClicksTheSelectedButtonAsAPressAndReleaseWould(string how)
    {
        var (_, _, share, _) = Title();
        _scene.Input.PadConnect(0);
        _scene.Frame();
        _scene.Root.keys.Select(share);
        var events = share.AddComponent<PressRecorder>();

        // The pad case has no key name to parse, so it branches off before KeyNames is asked.
        if (how == "pad South")
        {
            _scene.Input.PadPress(0, GamepadButton.South);
        }
        else
        {
            Assert.True(KeyNames.TryParse(how, out var key));
            _scene.Input.KeyPress(key);
        }
        // A single frame has to deliver press, release and click, in that order.
        _scene.Frame();

        Assert.Equal(["Share"], _clicks);
        Assert.Equal(["press", "release", "click"], events.Events);
    }

    [Fact]
    public void ThePadsDirectionPadAndStickMoveTheSelectionOncePerPush()
    {
        Title();
        _scene.Input.PadConnect(0);
        _scene.Frame();
        var seen = new List<string?>();

        // Nothing is selected yet, so this push only picks Play, as a first arrow key does.
        _scene.Input.PadPress(0, GamepadButton.DPadDown);
        _scene.Frame();
        seen.Add(Selected);
        // The pad's y runs down.
        _scene.Input.PadAxis(0, GamepadAxis.LeftY, 0.9f);
        _scene.Frame();
        seen.Add(Selected);
        // Held over: no second move until the stick comes back.
        _scene.Frame();
        seen.Add(Selected);
        _scene.Input.PadAxis(0, GamepadAxis.LeftY, 0f);
        // The centred stick needs a frame of its own, or the router would not see it come back
        // before the push to the right.
        _scene.Frame();
        _scene.Input.PadAxis(0, GamepadAxis.LeftX, 0.9f);
        _scene.Frame();
        seen.Add(Selected);

        Assert.Equal(["Play", "Share", "Share", "Quit"], seen);
    }

    [Fact]
    public void AShownDialogKeepsNavigationAmongItsButtonsAndEnterAndEscapeAnswerIt()
    {
        Title();
        var dialogPanelObject = _scene.RootObject.CreateChild("Paused");
        dialogPanelObject.AddComponent<UIPanel>().depth = 10;
        var resume = Button("Resume", 0, 40, dialogPanelObject);
        Button("QuitRound", 0, -40, dialogPanelObject);
        var dialog = dialogPanelObject.AddComponent<UIDialog>();
        // Both answers point at Resume, so Enter and Escape each add "Resume" to the clicks and
        // QuitRound never appears there.
        dialog.submitButton = resume;
        dialog.cancelButton = resume;
        _scene.Frame();

        // Copied to a list before any input, so it shows what the dialog lets navigation reach:
        // the title's buttons are left out.
        var reached = _scene.Root.keys.Selectables().Select(b => b.SceneObject.Name).ToList();
        _scene.Input.KeyPress(Key.Enter);
        _scene.Frame();
        // Three keys spread over three frames: the first Tab selects Resume, the second QuitRound,
        // and Escape waits for the third. The selection is therefore read after two frames, before
        // Escape is handled.
        _scene.Input.KeyPress(Key.Tab).NextFrame().KeyPress(Key.Tab).NextFrame().KeyPress(Key.Escape);
        _scene.Frame();
        _scene.Frame();
        var afterTabs = Selected;
        _scene.Frame();


        Assert.Equal(["Resume", "QuitRound"], reached);
        Assert.Equal("QuitRound", afterTabs);
        // Enter with nothing selected gives the dialog's answer; Escape its way out, whatever is selected.
        Assert.Equal(["Resume", "Resume"], _clicks);
    }

    [Fact]
    public void TheSelectionDropsWhenItsButtonIsHiddenAndAPointerPressElsewhereClearsIt()
    {
        var (play, about, _, _) = Title();
        _scene.Frame();
        _scene.Root.keys.Select(about);
        play.SetActive(false);
        about.SetActive(false);
        _scene.Frame();
        var afterHiding = Selected;
        about.SetActive(true);
        // Selected again so that the second null can only come from the pointer press, not from
        // the earlier hiding.
        _scene.Root.keys.Select(about);

        // 500 across and 300 up or down from the centre misses every button, as the row ends at x
        // = 400, but still falls on the sky.
        _scene.Runtime.Pointer.Click(new Vector2(640 + 500, 360 - 300));
        _scene.Frame();

        Assert.Null(afterHiding);
        Assert.Null(Selected);
    }

    [Fact]
    public void KeysTheRouterUsesAreTakenSoComponentsAfterItDoNotActOnThemAgain()
    {
        Title();
        _scene.Frame();
        var after = _scene.Runtime.Scene.CreateObject("After").AddComponent<KeyReader>();

        // X is the control: the router has no use for it, so the reader must still see it while
        // Down is withheld.
        _scene.Input.KeyPress(Key.Down).KeyPress(Key.X);
        _scene.Frame();

        Assert.Equal((false, true), (after.SawDown, after.SawX));
    }

    /// <summary>
    /// The two recorders implement different callbacks of IUIEventHandler; those left out fall to
    /// the interface's default bodies.
    /// </summary>
    private sealed class SelectRecorder : Component, IUIEventHandler
    {
        public List<string> Events { get; } = new();

        public void OnSelect(bool isSelected) => Events.Add(isSelected ? "select" : "unselect");
    }

    private sealed class PressRecorder : Component, IUIEventHandler
    {
        public List<string> Events { get; } = new();

        public void OnPress(bool isPressed) => Events.Add(isPressed ? "press" : "release");

        public void OnClick() => Events.Add("click");
    }

    /// <summary>
    /// Polls the keyboard in its own update instead of taking UI events, so it sees just what the
    /// router left untaken.
    /// </summary>
    private sealed class KeyReader : Component
    {
        public bool SawDown { get; private set; }

        public bool SawX { get; private set; }

        protected override void OnUpdate()
        {
            // Or-assignment keeps a sighting true over later frames, since WentDown holds only
            // around the press.
            SawDown |= Runtime.Input.Keyboard.WentDown(Key.Down);
            SawX |= Runtime.Input.Keyboard.WentDown(Key.X);
        }
    }
}
