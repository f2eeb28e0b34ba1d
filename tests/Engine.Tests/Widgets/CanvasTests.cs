/*
 * Checks how a canvas lays out and draws its widgets, and how pointer clicks and keys find a
 * button. The constructor gives each test a fresh engine with one canvas. Drawing tests call Draw
 * with a window size and compare the calls noted by RecordingRenderer. Input tests set the pointer
 * or keyboard on the runtime and then need an engine step for Clicked to be raised. Widget
 * positions are in units of a 1280 by 720 design, while window sizes and pointer positions are in
 * window pixels.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Tests.Support;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Tests.Widgets;

public sealed class CanvasTests
{
    private readonly TestEngine _engine = new();
    private readonly SceneObject _canvasObject;
    private readonly Canvas _canvas;
    private readonly RecordingRenderer _renderer = new();

    public CanvasTests()
    {
        _canvasObject = _engine.Runtime.Scene.CreateObject("Canvas");
        _canvas = _canvasObject.AddComponent<Canvas>();
        // A clear background draws nothing, so the recorded calls hold the widgets alone unless a
        // test sets a colour.
        _canvas.Background = Color.Clear;
    }

    /// <summary>
    /// The scale is the smaller of width/1280 and height/720, and the space left over is halved
    /// into two bars. For 1280x1024 that is min(1, 1.42) = 1 with (1024 - 720) / 2 = 152 above; for
    /// 2560x720 it is min(2, 1) = 1 with (2560 - 1280) / 2 = 640 at the left.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(640, 360, 0.5, 0, 0)]
    [InlineData(1280, 1024, 1, 0, 152)]
    [InlineData(2560, 720, 1, 640, 0)]
    public void DesignIsScaledToTheWindowKeepingItsAspect(int width, int height, float scale, float offsetX, float offsetY)
    {
        Assert.Equal(new CanvasTransform(scale, offsetX, offsetY), _canvas.TransformFor(width, height));
    }

    [Fact]
    public void WidgetsDrawScaledInTreeOrderRelativeToTheirParentWidget()
    {
        var panel = Add<RawImage>(_canvasObject, "Panel", 100, 50, 400, 200);
        panel.Color = new Color(1, 0, 0, 1);
        var label = Add<TextLabel>(panel.SceneObject, "Label", 10, 20, 200, 40);
        label.Text = "Loading";
        label.FontSize = 20;
        var hidden = Add<TextLabel>(_canvasObject, "Hidden", 0, 0, 10, 10);
        hidden.Text = "not shown";
        hidden.SceneObject.SetActive(false);

        _canvas.Draw(_renderer, 1920, 1080);

        // At 1920x1080 the scale is 1.5: the panel's 100,50 becomes 150,75, and the label's 10,20
        // is first added to the panel's position, giving 110,70 and then 165,105. The font size
        // scales too, from 20 to 30, and the inactive label leaves no call.
        Assert.Equal(
        [
            "rect 150,75 600x300 (1,0,0,1)",
            "text 'Loading' 165,105 300x60 size 30 Left wrap",
        ], _renderer.Calls);
    }

    [Fact]
    public void BackgroundFillsTheWholeWindowBeforeTheWidgets()
    {
        _canvas.Background = Color.Black;
        Add<RawImage>(_canvasObject, "Image", 0, 0, 1280, 720);

        _canvas.Draw(_renderer, 1280, 1024);

        // The background covers the bars as well and so starts at 0,0, while the image is moved
        // down by the 152-pixel bar.
        Assert.Equal(["rect 0,0 1280x1024 (0,0,0,1)", "rect 0,152 1280x720 (1,1,1,1)"], _renderer.Calls);
    }

    /// <summary>
    /// The bar is 200 wide, so 0.25 fills 50; 1.5 is cut to the full 200, and -1 counts as empty,
    /// for which no fill is drawn at all.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "rect 0,0 50x10")]
    [InlineData(1.5f, "rect 0,0 200x10")]
    [InlineData(-1f, null)]
    public void SliderFillsItsShareOfTheBarClamped(float value, string? fill)
    {
        var slider = Add<Slider>(_canvasObject, "Progress", 0, 0, 200, 10);
        slider.Value = value;

        _canvas.Draw(_renderer, 1280, 720);

        Assert.Equal(fill is null ? 1 : 2, _renderer.Calls.Count);
        Assert.StartsWith("rect 0,0 200x10", _renderer.Calls[0]);
        if (fill is not null)
        {
            Assert.StartsWith(fill, _renderer.Calls[1]);
        }
        // Clamping applies to drawing only; the value that was set must be kept.
        Assert.Equal(value, slider.Value);
    }

    [Fact]
    public void RawImageTintsItsTextureAndDrawsNothingWhenTransparent()
    {
        var image = Add<RawImage>(_canvasObject, "Image", 0, 0, 64, 32);
        image.Texture = new Texture("logo", 2, 2);
        image.Color = new Color(1, 1, 1, 0.5f);
        var invisible = Add<RawImage>(_canvasObject, "Invisible", 0, 0, 64, 32);
        invisible.Color = Color.Clear;

        _canvas.Draw(_renderer, 1280, 720);

        Assert.Equal(["texture logo 0,0 64x32 (1,1,1,0.5)"], _renderer.Calls);
    }

    [Fact]
    public void ClickReachesTheTopmostButtonUnderThePointer()
    {
        var clicks = new List<string>();
        Add<Button>(_canvasObject, "Back", 0, 0, 400, 400).Clicked += () => clicks.Add("back");
        Add<Button>(_canvasObject, "Front", 100, 100, 100, 100).Clicked += () => clicks.Add("front");

        // The scale is 1.5, so the clicks land at design points 150, 300 and about 467 on both
        // axes. The first lies in both buttons and goes to the one added later, the second only in
        // Back, the third in neither.
        ClickAt(1920, 1080, 225, 225);
        ClickAt(1920, 1080, 450, 450);
        ClickAt(1920, 1080, 700, 700);

        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void ClickInTheBarsOutsideTheDesignMissesEveryButton()
    {
        var clicks = 0;
        Add<Button>(_canvasObject, "Full", 0, 0, 1280, 720).Clicked += () => clicks++;

        // The design starts 152 pixels down, so y = 100 falls in the upper bar, while y = 500 is
        // 348 in the design and hits the button.
        ClickAt(1280, 1024, 640, 100);
        ClickAt(1280, 1024, 640, 500);

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    public void UnavailableButtonIgnoresClicks(string state)
    {
        var clicks = 0;
        var button = Add<Button>(_canvasObject, "Button", 0, 0, 100, 100);
        button.Clicked += () => clicks++;
        switch (state)
        {
            case "inactive": button.SceneObject.SetActive(false); break;
            case "not interactable": button.Interactable = false; break;
            default: button.Enabled = false; break;
        }

        ClickAt(1280, 720, 50, 50);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        var clicks = 0;
        var left = Add<Button>(_canvasObject, "Left", 0, 0, 100, 100);
        var right = Add<Button>(_canvasObject, "Right", 200, 0, 100, 100);
        left.Clicked += () => clicks++;
        right.Clicked += () => clicks++;
        var pointer = _engine.Runtime.Pointer;

        // The pointer is set by hand because press and release have to fall in separate steps and
        // at different places.
        pointer.Position = new Vector2(50, 50);
        pointer.IsDown = true;
        pointer.WentDown = true;
        _engine.Step();
        Assert.True(left.IsPressed);

        pointer.Position = new Vector2(250, 50);
        pointer.IsDown = false;
        pointer.WentUp = true;
        _engine.Step();

        Assert.Equal(0, clicks);
        Assert.False(left.IsPressed);
        Assert.True(right.IsHovered);
    }

    [Fact]
    public void HigherCanvasTakesTheClickFirst()
    {
        var clicks = new List<string>();
        Add<Button>(_canvasObject, "Below", 0, 0, 100, 100).Clicked += () => clicks.Add("below");
        var upper = _engine.Runtime.Scene.CreateObject("Upper");
        upper.AddComponent<Canvas>().SortOrder = 1;
        Add<Button>(upper, "Above", 0, 0, 100, 100).Clicked += () => clicks.Add("above");

        ClickAt(1280, 720, 50, 50);

        Assert.Equal(["above"], clicks);
        // Canvases lists the lower sort order first, so the canvas that is offered the click first
        // comes last.
        Assert.Equal([_canvas, upper.GetComponent<Canvas>()!], _engine.Runtime.Canvases());
    }

    [Fact]
    public void SceneDataBindsAClickToAComponentMethod()
    {
        // The target is found by object name and component type, and the method by its name, so
        // renaming ClickCounter or Confirm breaks this text without a compiler error. The button
        // is 200 by 80, which puts the click at its centre.
        new SceneDataLoader().Load("""
            { "objects": [ { "name": "Screen",
                "components": [ { "type": "Orvanta.Engine.Widgets.Canvas" }, { "type": "Orvanta.Engine.Tests.Widgets.ClickCounter" } ],
                "children": [ { "name": "Ok", "components": [ { "type": "Orvanta.Engine.Widgets.Button", "fields": {
                    "Width": 200, "Height": 80,
                    "ClickTarget": { "ref": "Screen", "component": "Orvanta.Engine.Tests.Widgets.ClickCounter" },
                    "ClickMethod": "Confirm" } } ] } ] } ] }
            """, _engine.Runtime.Scene);

        ClickAt(1280, 720, 100, 40);

        Assert.Equal(1, _engine.Runtime.Scene.FindObject("Screen")!.GetComponent<ClickCounter>()!.Confirmed);
    }

    [Fact]
    public void BoundMethodThatDoesNotExistIsLoggedAsAnError()
    {
        var button = Add<Button>(_canvasObject, "Ok", 0, 0, 100, 100);
        // ClickCounter has no Cancel method. The failure has to reach the engine's log and not
        // escape from the step, or ClickAt would throw here.
        button.ClickTarget = _canvasObject.AddComponent<ClickCounter>();
        button.ClickMethod = "Cancel";

        ClickAt(1280, 720, 50, 50);

        Assert.Contains(_engine.Exceptions, m => m.Contains("Cancel"));
    }

    [Theory]
    [InlineData("Enter", "answer")]
    [InlineData("KeypadEnter", "answer")]
    [InlineData("Escape", "way out")]
    [InlineData("Space", "")]
    public void EnterClicksTheDialogsAnswerAndEscapeItsWayOut(string keyName, string clicked)
    {
        Assert.True(Orvanta.Engine.Input.KeyNames.TryParse(keyName, out var key));
        var seen = "";
        var answer = Add<Button>(_canvasObject, "Answer", 0, 0, 100, 40);
        answer.Clicked += () => seen += "answer";
        var wayOut = Add<Button>(_canvasObject, "WayOut", 200, 0, 100, 40);
        wayOut.Clicked += () => seen += "way out";
        _canvas.SubmitButton = answer;
        _canvas.CancelButton = wayOut;

        _engine.Runtime.Input.Keyboard.Press(key);
        _engine.Step();

        Assert.Equal(clicked, seen);
    }

    [Theory]
    [InlineData("the dialog is hidden")]
    [InlineData("its button is not interactable")]
    [InlineData("its button is hidden")]
    public void EnterClicksNothingWhileTheDialogOrItsButtonIsNotThere(string why)
    {
        var clicks = 0;
        var answer = Add<Button>(_canvasObject, "Answer", 0, 0, 100, 40);
        answer.Clicked += () => clicks++;
        _canvas.SubmitButton = answer;
        switch (why)
        {
            case "the dialog is hidden": _canvasObject.SetActive(false); break;
            case "its button is not interactable": answer.Interactable = false; break;
            default: answer.SceneObject.SetActive(false); break;
        }

        _engine.Runtime.Input.Keyboard.Press(Orvanta.Engine.Input.Key.Enter);
        _engine.Step();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TheTopmostDialogTakesEnterSoTheOneUnderItNeverSeesIt()
    {
        var clicks = new List<string>();
        var below = Add<Button>(_canvasObject, "Below", 0, 0, 100, 40);
        below.Clicked += () => clicks.Add("below");
        _canvas.SubmitButton = below;
        var topObject = _engine.Runtime.Scene.CreateObject("Top");
        var top = topObject.AddComponent<Canvas>();
        top.SortOrder = 5;
        var above = Add<Button>(topObject, "Above", 0, 0, 100, 40);
        above.Clicked += () => clicks.Add("above");
        top.SubmitButton = above;

        _engine.Runtime.Input.Keyboard.Press(Orvanta.Engine.Input.Key.Enter);
        _engine.Step();

        Assert.Equal(["above"], clicks);
    }

    /// <summary>
    /// Takes a point in window pixels, not design units, and runs the one engine step in which the
    /// click is handled. The window size is set before that step because the place of the design in
    /// the window depends on it.
    /// </summary>
    private void ClickAt(int windowWidth, int windowHeight, float x, float y)
    {
        _engine.Runtime.WindowSize = (windowWidth, windowHeight);
        _engine.Runtime.Pointer.Click(new Vector2(x, y));
        _engine.Step();
    }

    /// <summary>
    /// Puts the widget on a new child object. Among overlapping siblings the one added later gets
    /// the click, so the order of calls matters; x and y count from the parent widget, or from the
    /// design's corner directly under a canvas.
    /// </summary>
    private static T Add<T>(SceneObject parent, string name, float x, float y, float width, float height) where T : Widget, new()
    {
        var widget = parent.CreateChild(name).AddComponent<T>();
        widget.X = x;
        widget.Y = y;
        widget.Width = width;
        widget.Height = height;
        return widget;
    }
}

/// <summary>
/// Counts the calls made through a button's ClickTarget and ClickMethod. Confirm is reached by its
/// name at run time, so no test calls it directly.
/// </summary>
public sealed class ClickCounter : Component
{
    public int Confirmed { get; private set; }

    public void Confirm() => Confirmed++;
}
