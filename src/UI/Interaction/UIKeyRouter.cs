using System.Numerics;
using Orvanta.Engine.Input;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// Keyboard and pad navigation between the buttons of a root. Tab and Shift+Tab walk them in
/// reading order (top to bottom, then left to right); the arrows, the pad's direction pad and
/// its left stick move to the nearest one in that direction. Enter (or the pad's South button)
/// clicks the selected button, as a press and release over it would; Escape (or East) clicks the
/// shown dialog's way out (<see cref="UIDialog"/>). While a dialog is shown, only its buttons can
/// be selected. A selected text field (<see cref="UIInput"/>) takes the typing and its editing
/// keys first. The selected object is told through <see cref="IUIEventHandler.OnSelect"/>, so a
/// button tween shows it as hovered. Keys the router uses are taken from the frame
/// (<see cref="Keyboard.Consume"/>), so nothing after it acts on them again.
/// </summary>
public sealed class UIKeyRouter
{
    // How far the pad's stick must lean before it moves the selection, and back before it may again.
    private const float StickPush = 0.5f;
    private const float StickRest = 0.3f;
    private readonly UIRoot _root;
    private readonly List<UIHitBox> _boxes = new();
    private readonly List<UIDialog> _dialogs = new();
    private bool _stickLeaning;

    internal UIKeyRouter(UIRoot root)
    {
        _root = root;
    }

    /// <summary>The selected button or text field, or null.</summary>
    public UIHitBox? selected { get; private set; }

    /// <summary>The dialog navigation is kept in now, or null.</summary>
    public UIDialog? dialog { get; private set; }

    /// <summary>Selects an object's hit box (null clears the selection); an object that cannot be selected clears it too.</summary>
    public void Select(SceneObject? target)
    {
        var box = target?.GetComponent<UIHitBox>();
        SetSelected(box is not null && IsSelectable(box) ? box : null);
    }

    /// <summary>The buttons and fields that navigation reaches now, in reading order.</summary>
    public IReadOnlyList<UIHitBox> Selectables()
    {
        dialog = TopDialog();
        _boxes.Clear();
        UIHitBox.CollectUnder(dialog?.SceneObject ?? _root.SceneObject, _boxes);
        var found = _boxes.Where(IsSelectable).Select(b => (Box: b, Centre: Centre(b))).ToList();
        // Rows first (y up in root space), then left to right; a few units of slack keep one row together.
        found.Sort(static (a, b) =>
        {
            var row = MathF.Abs(a.Centre.Y - b.Centre.Y) < 4f ? 0 : b.Centre.Y.CompareTo(a.Centre.Y);
            return row != 0 ? row : a.Centre.X.CompareTo(b.Centre.X);
        });
        return found.Select(f => f.Box).ToList();
    }

    /// <param name="input">This frame's input.</param>
    /// <param name="pointerWentDown">Whether the pointer went down this frame.</param>
    /// <param name="pressed">What it went down on.</param>
    internal void Process(InputState input, bool pointerWentDown, UIHitBox? pressed)
    {
        var selectables = Selectables();
        if (selected is not null && !selectables.Contains(selected))
        {
            SetSelected(null);
        }
        if (pointerWentDown)
        {
            // A press puts the keyboard where the player pressed: into a field, away from any button.
            SetSelected(pressed?.SceneObject.GetComponent<UIInput>() is not null && selectables.Contains(pressed) ? pressed : null);
        }
        var keyboard = input.Keyboard;
        if (selected?.SceneObject.GetComponent<UIInput>() is { } field && field.isFocused)
        {
            field.Edit(keyboard);
            if (keyboard.WentDown(Key.Escape))
            {
                keyboard.Consume(Key.Escape);
                SetSelected(null);
                return;
            }
        }
        var pad = input.Gamepads.First;
        if (Navigate(keyboard, pad, selectables))
        {
            return;
        }
        if (TakeAny(keyboard, pad, GamepadButton.South, Key.Enter, Key.KeypadEnter))
        {
            var target = selected ?? dialog?.submitButton?.GetComponent<UIHitBox>();
            if (target is not null && target.SceneObject.ActiveInHierarchy)
            {
                Click(target);
            }
            return;
        }
        if (dialog?.cancelButton?.GetComponent<UIHitBox>() is { } cancel && cancel.SceneObject.ActiveInHierarchy
            && TakeAny(keyboard, pad, GamepadButton.East, Key.Escape))
        {
            Click(cancel);
        }
    }

    private bool Navigate(Keyboard keyboard, Gamepad? pad, IReadOnlyList<UIHitBox> selectables)
    {
        if (selectables.Count == 0)
        {
            return false;
        }
        if (keyboard.Struck(Key.Tab))
        {
            keyboard.Consume(Key.Tab);
            var step = (keyboard.Modifiers & KeyModifiers.Shift) != 0 ? -1 : 1;
            var at = selected is null ? (step > 0 ? -1 : 0) : IndexOf(selectables, selected);
            SetSelected(selectables[((at + step) % selectables.Count + selectables.Count) % selectables.Count]);
            return true;
        }
        var direction = Direction(keyboard, pad);
        if (direction == Vector2.Zero)
        {
            return false;
        }
        if (selected is null)
        {
            SetSelected(dialog?.submitButton?.GetComponent<UIHitBox>() is { } first && selectables.Contains(first) ? first : selectables[0]);
            return true;
        }
        if (Nearest(selectables, selected, direction) is { } next)
        {
            SetSelected(next);
        }
        return true;
    }

    private static readonly Vector2 Up = new(0, 1);
    private static readonly Vector2 Right = new(1, 0);

    // Read every frame, so made once.
    private static readonly (Key Key, Vector2 Way)[] ArrowKeys = [(Key.Up, Up), (Key.Down, -Up), (Key.Left, -Right), (Key.Right, Right)];
    private static readonly (GamepadButton Button, Vector2 Way)[] PadArrows =
        [(GamepadButton.DPadUp, Up), (GamepadButton.DPadDown, -Up), (GamepadButton.DPadLeft, -Right), (GamepadButton.DPadRight, Right)];

    /// <summary>Which way the player asked to move this frame (y up, as in root space), taking the keys that asked.</summary>
    private Vector2 Direction(Keyboard keyboard, Gamepad? pad)
    {
        // A focused field keeps Left and Right for its caret.
        var editing = selected?.SceneObject.GetComponent<UIInput>() is { isFocused: true };
        foreach (var (key, way) in ArrowKeys)
        {
            if (editing && way.Y == 0)
            {
                continue;
            }
            if (keyboard.Struck(key))
            {
                keyboard.Consume(key);
                return way;
            }
        }
        if (pad is null)
        {
            return Vector2.Zero;
        }
        foreach (var (button, way) in PadArrows)
        {
            if (pad.WentDown(button))
            {
                return way;
            }
        }
        var stick = pad.LeftStick;
        if (stick.Length() < StickRest)
        {
            _stickLeaning = false;
            return Vector2.Zero;
        }
        if (_stickLeaning || stick.Length() < StickPush)
        {
            return Vector2.Zero;
        }
        _stickLeaning = true;
        // The pad's y runs down; root space's runs up.
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
    }

    private static UIHitBox? Nearest(IReadOnlyList<UIHitBox> selectables, UIHitBox from, Vector2 direction)
    {
        var origin = Centre(from);
        UIHitBox? best = null;
        var bestScore = float.MaxValue;
        foreach (var box in selectables)
        {
            if (ReferenceEquals(box, from))
            {
                continue;
            }
            var offset = Centre(box) - origin;
            var along = Vector2.Dot(offset, direction);
            if (along <= 0.5f)
            {
                continue;
            }
            // Straight ahead wins over nearer but far to the side.
            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                best = box;
                bestScore = score;
            }
        }
        return best;
    }

    private UIDialog? TopDialog()
    {
        _dialogs.Clear();
        Collect(_root.SceneObject, _dialogs);
        UIDialog? top = null;
        foreach (var d in _dialogs)
        {
            if (top is null || d.PanelDepth >= top.PanelDepth)
            {
                top = d;
            }
        }
        return top;
    }

    private static void Collect(SceneObject o, List<UIDialog> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in o.Components)
        {
            if (c is UIDialog { IsActiveAndEnabled: true } d)
            {
                into.Add(d);
            }
        }
        foreach (var child in o.Children)
        {
            Collect(child, into);
        }
    }

    private static bool IsSelectable(UIHitBox box) =>
        box is { selectable: true, IsActiveAndEnabled: true }
        && (box.SceneObject.GetComponent<UIEventListener>() is { IsActiveAndEnabled: true, takesClicks: true }
            || box.SceneObject.GetComponent<UIInput>() is { IsActiveAndEnabled: true });

    private static bool TakeAny(Keyboard keyboard, Gamepad? pad, GamepadButton button, params Key[] keys)
    {
        foreach (var key in keys)
        {
            if (keyboard.WentDown(key))
            {
                keyboard.Consume(key);
                return true;
            }
        }
        return pad is not null && pad.WentDown(button);
    }

    private static int IndexOf(IReadOnlyList<UIHitBox> list, UIHitBox box)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], box))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>A click from the keyboard: the press and release a pointer would give, then the click.</summary>
    private static void Click(UIHitBox box)
    {
        box.Send(static h => h.OnPress(true));
        box.Send(static h => h.OnPress(false));
        box.Send(static h => h.OnClick());
    }

    private void SetSelected(UIHitBox? box)
    {
        if (ReferenceEquals(box, selected))
        {
            return;
        }
        var left = selected;
        selected = box;
        if (left is { IsDestroyed: false })
        {
            left.Send(static h => h.OnSelect(false));
        }
        box?.Send(static h => h.OnSelect(true));
    }

    private static Vector2 Centre(UIHitBox box) =>
        box.GetRootRect() is { } r ? new Vector2((r.X + r.Z) / 2f, (r.Y + r.W) / 2f) : Vector2.Zero;
}
