using System.Globalization;
using Orvanta.Tests.Shared;
using System.Diagnostics;
using Orvanta.Engine.Scenes;
using Orvanta.Shell.Tests.Context;
using Orvanta.Shell.Tests.Support;

namespace Orvanta.Shell.Tests.Version;

/// <summary>The version check through its class-wide door, each test on a run of its own.</summary>
public sealed class GameVersionCheckerTests
{
    private sealed class Probe : Component
    {
    }

    private sealed class Check
    {
        public List<string> Messages { get; } = new();

        /// <summary>
        /// Stays null until the finishing callback runs, which is how the tests tell "not reported
        /// yet" from a reported result.
        /// </summary>
        public (int Status, string Text)? Outcome { get; set; }
    }

    private static (ShellTestContext Context, Probe Runner) Start(string gateBase)
    {
        var context = new ShellTestContext();
        context.BuildWindows();
        var runner = context.Runtime.Scene.CreateObject("Runner").AddComponent<Probe>();
        runner.SceneObject.AddComponent<LocalizationDataConfig>().InitLocalizationData();
        GameLanguageIP._urlGateHead = gateBase;
        return (context, runner);
    }

    private static Check Run(Probe runner)
    {
        var check = new Check();
        runner.StartRoutine(GameVersionChecker.DownloadGameVersion((m, p) => check.Messages.Add(m), (s, t) => check.Outcome = (s, t)));
        return check;
    }

    /// <summary>Runs frames without moving the engine clock until the request the check started has come back.</summary>
    private static void AwaitNetwork(ShellTestContext context)
    {
        // The limit is real time because the engine clock stands still here; the assertion after
        // the loop turns a timeout into a failure.
        var deadline = Stopwatch.StartNew();
        while (context.Runtime.Operations.Count > 0 && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            context.Runtime.Tick();
            Thread.Yield();
        }
        Assert.Equal(0, context.Runtime.Operations.Count);
    }

    private static string Message => LocalizationDataConfig.Shared.GetLanguage("CheckGameVersion");

    [Fact]
    public void AForcedAnswerReportsTwentyNinesWithoutARequest()
    {
        using var server = LoopbackHttpServer.Answering(200, "1.0.0");
        var (context, runner) = Start(server.Url);
        context.Host.ForceNewPackage = true;

        var check = Run(runner);

        Assert.Equal(new[] { Message }, check.Messages);
        Assert.Equal((0, "99999999999999999999"), check.Outcome);
        // Only this check's own request counts: a port given back by another test running beside
        // this one may still be asked by that test's client.
        Assert.DoesNotContain(server.Paths, path => path.Contains("ver_qx", StringComparison.Ordinal));
        Assert.Equal(0, context.Runtime.Operations.Count);
    }

    /// <summary>
    /// A 200 body is passed on untouched, trailing newline included, and an empty one still counts
    /// as success. A 404 gives -1 with the status line as text, not the body "missing".
    /// </summary>
    [Theory]
    [InlineData(200, "1.0.9\n", 0, "1.0.9\n")]
    [InlineData(200, "", 0, "")]
    [InlineData(404, "missing", -1, "HTTP/1.1 404 Not Found")]
    public void AnAnswerWithinTheFirstPollIsReportedAfterTheOneDotMessage(int status, string body, int expectedStatus, string expectedText)
    {
        using var server = LoopbackHttpServer.Answering(status, body);
        var (context, runner) = Start(server.Url);

        var check = Run(runner);
        AwaitNetwork(context);
        // The response has arrived, but the routine only looks at it after its 0.3 second wait, so
        // nothing is reported until the clock moves.
        Assert.Null(check.Outcome);
        context.Step(0.3);

        Assert.Equal(new[] { Message, Message + "." }, check.Messages);
        Assert.Equal((expectedStatus, expectedText), check.Outcome);
        Assert.Single(server.Paths);
        Assert.StartsWith("/www_zorvik/Android/text/ver_qx.txt?time=", server.Paths[0]);
    }

    [Fact]
    public void AnUnreachableGateReportsTheConnectionError()
    {
        using var down = new RefusingPort();
        var (context, runner) = Start(down.Url);

        var check = Run(runner);
        AwaitNetwork(context);
        context.Step(0.3);

        Assert.Equal(-1, check.Outcome!.Value.Status);
        Assert.NotEmpty(check.Outcome.Value.Text);
    }

    [Fact]
    public void WhileWaitingTheDotsCycleEveryThreeTenthsOfASecond()
    {
        // Holding the answer open keeps the request pending for as many polls as the test wants.
        var answer = new TaskCompletionSource<(int, string)>();
        using var server = LoopbackHttpServer.Answering(_ => answer.Task);
        var (context, runner) = Start(server.Url);

        var check = Run(runner);
        for (var i = 0; i < 5; i++)
        {
            context.Step(0.3);
        }
        answer.SetResult((200, "2.0.0"));
        AwaitNetwork(context);
        context.Step(0.3);

        var m = Message;
        // The start gives the bare message, the five steps give one, two, three, no and one dot,
        // and the step after the answer still adds two dots before the outcome: 1 + 5 + 1 = 7
        // messages.
        Assert.Equal(new[] { m, m + ".", m + "..", m + "...", m, m + ".", m + ".." }, check.Messages);
        Assert.Equal((0, "2.0.0"), check.Outcome);
    }

    [Fact]
    public void StoppingTheRunnerReportsNoOutcome()
    {
        var answer = new TaskCompletionSource<(int, string)>();
        using var server = LoopbackHttpServer.Answering(_ => answer.Task);
        var (context, runner) = Start(server.Url);

        var check = Run(runner);
        // The owner goes away while the request is still open; the answer and the later run would
        // give a surviving routine its chance to report.
        runner.SceneObject.Destroy();
        answer.SetResult((200, "2.0.0"));
        context.Run(1, 0.3);

        Assert.Null(check.Outcome);
    }

    [Fact]
    public void TheAddressIsBuiltOnceOnTheGateBaseAndOnlyTheWallClockTicksChange()
    {
        var (context, _) = Start("https://H:443/");

        var first = GameVersionChecker.fmtUrlText;
        GameLanguageIP._urlGateHead = "https://other:443/";
        context.WallClock.Advance(TimeSpan.FromSeconds(1.5));
        var second = GameVersionChecker.fmtUrlText;

        Assert.StartsWith("https://H:443/www_zorvik/Android/text/{0}.txt?time=", first);
        Assert.StartsWith("https://H:443/www_zorvik/Android/text/{0}.txt?time=", second);
        Assert.Equal(context.WallClock.GetUtcNow().UtcTicks, long.Parse(second.Split("?time=")[1], CultureInfo.InvariantCulture));
        Assert.Equal(15_000_000, long.Parse(second.Split("?time=")[1], CultureInfo.InvariantCulture) - long.Parse(first.Split("?time=")[1], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ANewRunBuildsTheAddressOnItsOwnGateBase()
    {
        Start("https://H:443/");
        _ = GameVersionChecker.fmtUrlText;

        Start("https://next:443/");

        Assert.StartsWith("https://next:443/www_zorvik/", GameVersionChecker.fmtUrlText);
    }

    [Fact]
    public void TheNewPackageActionAsksTheHost()
    {
        var (context, _) = Start("http://127.0.0.1:1/");

        GameVersionChecker.DownNewPackageForAll();
        GameVersionChecker.DownNewPackageForAll();

        Assert.Equal(2, context.Host.NewPackageCalls);
        Assert.True(GameVersionChecker.isCheckVersion);
    }
}
