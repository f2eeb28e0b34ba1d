/*
 * Runs a plug-in callback on a second thread and checks that a listener posting to the runtime's
 * SyncContext gets its work run by Tick, on the thread that calls Tick. The order matters: share,
 * invoke the callback, join the thread, see nothing yet, tick, then see the result.
 */
using Orvanta.Shell.Bridge.Facebook;

namespace Orvanta.Shell.Tests.Bridge;

/// <summary>The hand-off game teams are told to write: an outcome from the plug-in's thread runs on the main thread in the next frame.</summary>
public sealed class MainThreadHandOffTests
{
    [Fact]
    public void OutcomePostedToTheMainThreadContextRunsInTheNextFrameOnTheMainThread()
    {
        var plugin = new FakeFacebookPlugin();
        var host = new BridgeHost(AndroidBridgeImpl.ManagerClassName, plugin);
        var bridge = new AndroidBridgeImpl(host.Bridge);
        var main = Environment.CurrentManagedThreadId;
        var handedOff = new HandingOffListener(host.Runtime.SyncContext);
        bridge.InitSDK(handedOff);
        bridge.ShareLink("https://orvanta.games", handedOff);
        var callback = plugin.Last.Callback(2);

        var pluginThread = new Thread(() => callback.Invoke("onSuccess", ["shared"]));
        pluginThread.Start();
        // Joining first makes the empty check meaningful: the callback has finished, and its
        // outcome is waiting for the tick.
        pluginThread.Join();

        Assert.Empty(handedOff.SeenOnMainThread);
        host.Runtime.Tick();
        Assert.Equal([("shared", main)], handedOff.SeenOnMainThread);
    }

    private sealed class HandingOffListener : IBridgeListener
    {
        private readonly SynchronizationContext _main;

        public HandingOffListener(SynchronizationContext main)
        {
            _main = main;
        }

        public List<(string Result, int Thread)> SeenOnMainThread { get; } = new();

        /// <summary>
        /// The thread id is read inside the posted delegate, so it names the thread that runs the
        /// work and not the one that posted it.
        /// </summary>
        public void OnSuccess(string result) => _main.Post(_ => SeenOnMainThread.Add((result, Environment.CurrentManagedThreadId)), null);

        public void OnCancel()
        {
        }

        public void OnError(int errCode, string errMsg)
        {
        }
    }
}
