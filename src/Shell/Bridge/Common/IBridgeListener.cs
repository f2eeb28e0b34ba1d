namespace Orvanta.Shell;

/// <summary>
/// Receives the outcome of one bridge call. Implemented by the game. Every method is called
/// on the plug-in's thread, not the engine's main thread: hand the outcome over before
/// touching scene objects (see docs/bridges.md).
/// </summary>
public interface IBridgeListener
{
    /// <summary>The operation succeeded; <paramref name="result"/> is the plug-in's result text.</summary>
    void OnSuccess(string result);

    /// <summary>The operation was cancelled.</summary>
    void OnCancel();

    /// <summary>The operation failed. The bridges report their own failures with code -1.</summary>
    void OnError(int errCode, string errMsg);
}
