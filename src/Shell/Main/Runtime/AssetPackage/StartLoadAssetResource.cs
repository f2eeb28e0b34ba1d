using Orvanta.Engine.Scenes;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the entry component and the game reach these by their given names

/// <summary>
/// Brings the local asset package up to date before the game starts and reports to the
/// loading windows through four events.
/// </summary>
public sealed partial class StartLoadAssetResource : Component
{
    /// <summary>The hand-off: the game's initialisation type, a text callback and the package.</summary>
    public event Action<Type?, Action<string>, object?>? SuccesIniteCallBack;

    /// <summary>Every dialog: content text, button label, and a click action that receives a close action.</summary>
    public event Action<string, string, Action<Action>?>? ShowTipsWindow;

    public event Action<string>? SetLoadingTips;

    public event Action<float>? SetLoadingProgress;

    internal bool HasSubscribers =>
        SuccesIniteCallBack is not null || ShowTipsWindow is not null || SetLoadingTips is not null || SetLoadingProgress is not null;

    internal void RaiseShowTipsWindow(string tips, string btnName, Action<Action>? onClick) => ShowTipsWindow?.Invoke(tips, btnName, onClick);

    internal void RaiseSetLoadingTips(string text) => SetLoadingTips?.Invoke(text);

    internal void RaiseSetLoadingProgress(float progress) => SetLoadingProgress?.Invoke(progress);

    internal void RaiseSuccesIniteCallBack(Type? type, Action<string> callback, object? package) => SuccesIniteCallBack?.Invoke(type, callback, package);
}
