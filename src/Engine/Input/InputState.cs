namespace Orvanta.Engine.Input;

/// <summary>
/// Everything the player does to the game as of this frame: keyboard and typed text, mouse,
/// gamepads, and whether the window has the focus. The window backend fills it at the start of
/// each frame (input comes first in the frame order), components read it in their per-frame
/// callbacks, and the runtime clears the frame's changes when the frame ends. Without a window,
/// <see cref="InputFeed"/> fills it.
/// </summary>
public sealed class InputState
{
    private bool _focusChanged;

    public Keyboard Keyboard { get; } = new();

    public Mouse Mouse { get; } = new();

    public Gamepads Gamepads { get; } = new();

    /// <summary>Whether the window has the keyboard focus; a headless run always has it.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The focus came or went since the last frame.</summary>
    public bool FocusChanged => _focusChanged;

    /// <summary>
    /// Whether the player did anything since the last frame (a key, a character, the mouse, a pad,
    /// the focus): the frame loop draws such a frame even when the scene looks the same.
    /// </summary>
    public bool HadActivity => _focusChanged || Keyboard.HadActivity || Mouse.HadActivity || Gamepads.HadActivity;

    /// <summary>The window gained or lost the focus (reported by the backend); losing it lets go of every key and button.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus)
        {
            return;
        }
        HasFocus = focused;
        _focusChanged = true;
        if (!focused)
        {
            Keyboard.ReleaseAll();
            Mouse.ReleaseAll();
        }
    }

    internal void EndFrame()
    {
        Keyboard.EndFrame();
        Mouse.EndFrame();
        Gamepads.EndFrame();
        _focusChanged = false;
    }
}
