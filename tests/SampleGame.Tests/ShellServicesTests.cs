/*
 * Checks the game's real services against the shell: share outcomes must reach the game on a later
 * frame and on the main thread, and the release history must match the shell's.
 */
using Orvanta.SampleGame.Services;

namespace Orvanta.SampleGame.Tests;

public sealed class ShellServicesTests
{
    [Fact]
    public void AShareWithoutTheFacebookPlugInFailsOnALaterFrameInsteadOfCrashing()
    {
        var context = new GameTestContext();
        var services = new ShellServices(context.Runtime);
        ShareOutcome? outcome = null;

        services.ShareLink("https://example.test/star-catcher", o => outcome = o);
        // Still null straight after the call: the failure must not come back inside ShareLink
        // itself.
        Assert.Null(outcome);
        context.Step();

        Assert.Equal((ShareResult.Failed, -1), (outcome!.Result, outcome.ErrorCode));
        Assert.StartsWith("Host class", outcome.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOutcomeCalledOnThePlugInsThreadReachesTheGameOnTheMainThread()
    {
        var context = new GameTestContext();
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(ShareOutcome Outcome, int Thread)>();
        var listener = new MainThreadListener(context.Runtime.SyncContext, o => seen.Add((o, Environment.CurrentManagedThreadId)));

        var plugIn = new Thread(() =>
        {
            listener.OnError(7, "no network");
            listener.OnSuccess("{}");
        });
        plugIn.Start();
        // Both calls are over once the thread has joined, so the empty list proves that they were
        // queued and not merely late.
        plugIn.Join();
        Assert.Empty(seen);
        context.Step();

        // One frame delivers both outcomes, in the order they were called.
        Assert.Equal([(ShareOutcome.Failed(7, "no network"), main), (ShareOutcome.Shared, main)], seen);
    }

    [Fact]
    public void TheReleaseHistoryIsTheShellsEndingWithTheInstalledRelease()
    {
        var services = new ShellServices(new GameTestContext().Runtime);

        Assert.Equal(new Orvanta.Shell.TrackedBundleVersion().current.version, services.ReleaseHistory[^1]);
        // A release added to the shell's history changes this count.
        Assert.Equal(139, services.ReleaseHistory.Count);
    }
}
