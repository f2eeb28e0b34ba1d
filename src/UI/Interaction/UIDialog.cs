using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// Marks an object as a dialog: while it is shown, keyboard and pad navigation stays among the
/// buttons under it, Enter (or the pad's South button) clicks <see cref="submitButton"/> when no
/// button is selected, and Escape (or East) clicks <see cref="cancelButton"/>. When several are
/// shown, the one on the highest panel is the one that answers.
/// </summary>
public sealed class UIDialog : Component
{
    /// <summary>The object whose click is the dialog's answer; selected first when the player starts navigating.</summary>
    public SceneObject? submitButton;

    /// <summary>The object whose click is the dialog's way out; without one Escape does nothing here.</summary>
    public SceneObject? cancelButton;

    internal int PanelDepth => UIRect.FindAbove<UIPanel>(SceneObject)?.depth ?? 0;
}
