using Orvanta.Engine.Scenes;
using Orvanta.Engine.Widgets;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these by their given names

/// <summary>The modal message window: one text and one button, whose click runs the stored action.</summary>
public sealed class LoadingTipsWindow : Component
{
    /// <summary>The dialog's message.</summary>
    public TextLabel tipsContent = null!;
    /// <summary>The label of the dialog's one button.</summary>
    public TextLabel buttonName = null!;
    /// <summary>What the button runs when clicked; set by <see cref="ShowTipWindow"/>.</summary>
    public Action? mOnClickBtn;

    /// <summary>Shows a prompt, replacing the texts and the action of any prompt shown before.</summary>
    public void ShowTipWindow(string tips, string btnName, Action? onClickBtn)
    {
        tipsContent.Text = tips;
        buttonName.Text = btnName;
        mOnClickBtn = onClickBtn;
        SceneObject.SetActive(true);
    }

    /// <summary>Hides the window; the stored action stays.</summary>
    public void HideTipWindow() => SceneObject.SetActive(false);

    /// <summary>Bound to the window's button in the scene data. The window does not hide itself.</summary>
    public void OnClickButton() => mOnClickBtn?.Invoke();
}
