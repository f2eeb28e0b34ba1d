using Orvanta.Shell;

namespace Orvanta.SampleGame.Services;

/// <summary>
/// A bridge listener that hands each outcome to the engine's main thread before the game sees
/// it: the plug-ins call their listeners on their own threads, and scene objects may only be
/// touched on the main thread.
/// </summary>
public sealed class MainThreadListener(SynchronizationContext mainThread, Action<ShareOutcome> done) : IBridgeListener
{
    public void OnSuccess(string result) => mainThread.Post(_ => done(ShareOutcome.Shared), null);

    public void OnCancel() => mainThread.Post(_ => done(ShareOutcome.Cancelled), null);

    public void OnError(int errCode, string errMsg) => mainThread.Post(_ => done(ShareOutcome.Failed(errCode, errMsg)), null);
}
