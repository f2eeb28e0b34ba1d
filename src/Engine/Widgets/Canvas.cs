using Orvanta.Engine.Graphics;
using Orvanta.Engine.Input;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Widgets;

/// <summary>
/// The root of a tree of widgets. It scales its design size to the window, keeping the
/// aspect (bars fill the rest), draws its widgets in tree order and routes clicks to buttons.
/// </summary>
public sealed class Canvas : Component
{
    public float DesignWidth = 1280;
    public float DesignHeight = 720;

    /// <summary>Colour of the bars around the design area and of its background.</summary>
    public Color Background = Color.Black;

    /// <summary>Canvases with a higher order draw later (on top) and get clicks first.</summary>
    public int SortOrder;

    /// <summary>The button Enter (or the keypad's Enter) clicks while this canvas is up: a dialog's answer.</summary>
    public Button? SubmitButton;

    /// <summary>The button Escape clicks while this canvas is up: a dialog's way out. A dialog without one ignores Escape.</summary>
    public Button? CancelButton;

    private Button? _pressed;

    public CanvasTransform TransformFor(int windowWidth, int windowHeight) =>
        CanvasTransform.Fit(DesignWidth, DesignHeight, windowWidth, windowHeight);

    public void Draw(ICanvasRenderer renderer, int windowWidth, int windowHeight)
    {
        var transform = TransformFor(windowWidth, windowHeight);
        if (Background.A > 0)
        {
            renderer.FillRect(new RectF(0, 0, windowWidth, windowHeight), Background);
        }
        foreach (var widget in VisibleWidgets())
        {
            widget.Draw(renderer, transform);
        }
    }

    /// <summary>Handles this frame's pointer; returns true when a widget of this canvas took it.</summary>
    public bool HandlePointer(PointerState pointer, int windowWidth, int windowHeight)
    {
        var transform = TransformFor(windowWidth, windowHeight);
        var at = transform.ToDesign(pointer.Position);
        var buttons = VisibleWidgets().OfType<Button>().ToList();
        var hit = buttons.LastOrDefault(b => b.Interactable && b.DesignRect.Contains(at.X, at.Y));
        foreach (var button in buttons)
        {
            button.IsHovered = ReferenceEquals(button, hit);
        }
        if (pointer.WentDown)
        {
            _pressed = hit;
        }
        var took = hit is not null && (pointer.WentDown || pointer.WentUp);
        if (pointer.WentUp)
        {
            if (_pressed is not null && ReferenceEquals(_pressed, hit))
            {
                hit!.Click();
            }
            _pressed = null;
        }
        foreach (var button in buttons)
        {
            button.IsPressed = pointer.IsDown && ReferenceEquals(button, _pressed);
        }
        return took;
    }

    /// <summary>
    /// Handles this frame's Enter and Escape: the submit or cancel button, when it is shown and
    /// interactable, is clicked and the key taken. Returns true when this canvas took a key, so
    /// the canvases under a dialog never see it.
    /// </summary>
    public bool HandleKeys(Keyboard keyboard)
    {
        ArgumentNullException.ThrowIfNull(keyboard);
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        foreach (var (key, button) in new[] { (Key.Enter, SubmitButton), (Key.KeypadEnter, SubmitButton), (Key.Escape, CancelButton) })
        {
            if (button is { Interactable: true, IsActiveAndEnabled: true } && keyboard.WentDown(key) && Shows(button))
            {
                keyboard.Consume(key);
                button.Click();
                return true;
            }
        }
        return false;
    }

    /// <summary>The widgets under this canvas whose objects are active, in drawing order.</summary>
    public IEnumerable<Widget> VisibleWidgets()
    {
        var result = new List<Widget>();
        if (IsActiveAndEnabled)
        {
            Collect(SceneObject, result);
        }
        return result;
    }

    private bool Shows(Widget widget)
    {
        for (var o = widget.SceneObject.Parent; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, SceneObject))
            {
                return true;
            }
        }
        return false;
    }

    private static void Collect(SceneObject o, List<Widget> into)
    {
        foreach (var child in o.Children)
        {
            if (!child.ActiveInHierarchy)
            {
                continue;
            }
            into.AddRange(child.Components.OfType<Widget>().Where(w => w.Enabled));
            Collect(child, into);
        }
    }
}
