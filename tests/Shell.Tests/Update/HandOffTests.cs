/*
 * Follows the step from a finished update to running game code: the listed assemblies are checked
 * against the signed manifest, loaded from bytes, registered by name in HotDllLoader, handed to
 * CheckedGameCodeLoaded and then started. Most tests publish a release with good, foreign or
 * wrongly hashed code, start the bed and read bed.Starts, the log, the tips and the scene. The
 * tests about work done during the wait need two starts, because the first one fills the cache.
 * Assemblies loaded from bytes stay in the process, so loads are judged by the difference between
 * two counts, never by a total.
 */
using System.Reflection;
using Orvanta.Engine.CodeLoading;
using Orvanta.Engine.Logging;
using Orvanta.Shell.Tests.Context;
using Orvanta.Shell.Tests.Support;

namespace Orvanta.Shell.Tests.Update;

[Collection(ProcessAssembliesCollection.Name)]
public sealed class HandOffTests
{
    /// <summary>An entry component that only hands off: its windows and its own update are not needed here.</summary>
    private static StartApp HandOffEntry(UpdateTestBed bed, PlayMode mode)
    {
        var o = bed.Context.Runtime.Scene.CreateObject("Entry");
        // The object is made inactive before the component is added, so the component does not
        // begin its own work; it is reached only through the callback subscribed below.
        o.SetActive(false);
        var entry = o.AddComponent<StartApp>();
        entry.PlayMode = mode;
        bed.Sequence.SuccesIniteCallBack += entry.DownLoadOnSuccesBack;
        return entry;
    }

    /// <summary>
    /// The game type comes from an assembly loaded at run time, so the test cannot name its fields
    /// in code and reads them by reflection. A static field needs no instance, hence the null.
    /// </summary>
    private static object? Static(Type type, string field) => type.GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    [Fact]
    public void TheGameIsCalledWithItsTextCallbackThenThePlayModeAndGetsItsSceneObject()
    {
        using var bed = new UpdateTestBed();
        bed.Publish("1");
        HandOffEntry(bed, PlayMode.Host);

        bed.Start();
        bed.WaitForStart();

        var type = bed.Starts[0].Type!;
        Assert.Equal(PlayMode.Host, Static(type, "ReceivedPlayMode"));
        Assert.NotNull(Static(type, "ReceivedCallback"));
        var game = bed.Context.Runtime.Scene.FindObject("GameInitialize");
        Assert.NotNull(game);
        // Exactly one component may sit on the object, and it must be of the very type that was
        // started, not of a copy from another load of the same bytes.
        Assert.Equal(type, Assert.Single(game!.Components).GetType());
        // The stub game sets this text through the callback it received, which proves that the
        // callback reaches the running sequence.
        Assert.Equal("stub game starting", bed.Sequence.fakeTips);
        Assert.Same(type.Assembly, HotDllLoader.GetAssembly("Assembly-CSharp"));
        // The text shows at the fake progress's next wrap of its dots: at most four ticks away.
        bed.PumpFor(2.5);
        Assert.Contains(bed.Tips, t => t.StartsWith("stub game starting", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAssemblyWithoutGameInitializeEndsTheHandOffWithItsError()
    {
        using var bed = new UpdateTestBed();
        // These bytes are a valid assembly with no GameInitialize type, so check and load succeed
        // and only the search for the type fails.
        bed.Publish("1", UpdateTestBed.NotAGameBytes);
        HandOffEntry(bed, PlayMode.Host);

        bed.Start();
        bed.PumpUntil(() => bed.Context.Log.Messages(LogLevel.Error).Any(m => m.Contains("没有找到GameInitialize", StringComparison.Ordinal)), "the missing type's error");

        Assert.Null(bed.Context.Runtime.Scene.FindObject("GameInitialize"));
        // The hand-off itself did take place, so one start is recorded, but without a type.
        Assert.Null(bed.Starts.Single().Type);
    }

    /// <summary>
    /// The function given to PublishWithGameHash decides which hash the manifest lists for the game
    /// code. Null lists none, which is reported as not signed; 64 zeros do not match the code,
    /// which is reported as altered.
    /// </summary>
    [Theory]
    [InlineData(false, "is not signed")]
    [InlineData(true, "was altered")]
    public void GameCodeThatTheSignedManifestDoesNotVouchForIsRefusedAndNeverRuns(bool wrongHash, string reason)
    {
        using var bed = new UpdateTestBed();
        bed.PublishWithGameHash("1", hash => wrongHash ? new string('0', 64) : null);
        HandOffEntry(bed, PlayMode.Host);
        // Earlier tests may have left assemblies in the process, so the count is taken now and
        // compared at the end.
        var loadedBefore = AssemblyLoader.LoadedFromImages().Count;

        bed.Start();
        bed.PumpUntil(() => bed.Context.Log.Messages(LogLevel.Error).Any(m => m.Contains(reason, StringComparison.Ordinal)), "the refusal of the game code");
        // Half a second more would let a start that wrongly follows the refusal show itself.
        bed.PumpFor(0.5);

        Assert.Empty(bed.Starts);
        Assert.Null(HotDllLoader.GetAssembly("Assembly-CSharp"));
        // An unchanged count shows that the refused bytes were not even loaded, which is stricter
        // than not being run.
        Assert.Equal(loadedBefore, AssemblyLoader.LoadedFromImages().Count);
        Assert.Null(bed.Context.Runtime.Scene.FindObject("GameInitialize"));
    }

    public enum StartFault
    {
        NoGameAssembly,
        UnsignedGameCode,
        AlteredGameCode,
    }

    [Theory]
    [InlineData(StartFault.NoGameAssembly, "GameCodeMissing")]
    [InlineData(StartFault.UnsignedGameCode, "GameCodeRefused")]
    [InlineData(StartFault.AlteredGameCode, "GameCodeRefused")]
    public void AGameThatCannotStartSaysWhyOnTheStatusLineWithoutADialog(StartFault fault, string key)
    {
        using var bed = new UpdateTestBed();
        switch (fault)
        {
            case StartFault.NoGameAssembly:
                // The release holds an assembly, but not under the listed name Assembly-CSharp, so
                // there is no game code to find.
                bed.PublishAssemblies("1", ("Other", UpdateTestBed.NotAGameBytes));
                break;
            default:
                bed.PublishWithGameHash("1", hash => fault == StartFault.AlteredGameCode ? new string('0', 64) : null);
                break;
        }
        HandOffEntry(bed, PlayMode.Host);
        var reason = UpdateTestBed.Text(key);
        // Makes sure the key resolves to a real text and not to itself before that text serves as
        // the expected tip.
        Assert.NotEqual(key, reason);

        bed.Start();
        bed.PumpUntil(() => bed.Tips.Count > 0 && bed.Tips[^1] == reason, "the reason on the status line");
        // For two more seconds the fake progress must not write a stage text over the reason.
        bed.PumpFor(2);

        Assert.Equal(reason, bed.Tips[^1]);
        Assert.Empty(bed.Dialogs);
        Assert.Empty(bed.Starts);
        Assert.Single(bed.Context.Log.Messages(LogLevel.Error), m => m.StartsWith("StartGame failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryListedNameIsLoadedRegisteredAndReleasedInListOrder()
    {
        using var bed = new UpdateTestBed();
        // The loader works through this list, so the name has to be added before Start.
        HotDllLoader.AssemblyNames.Add("Second");
        bed.PublishAssemblies("1", ("Assembly-CSharp", UpdateTestBed.GameStubBytes), ("Second", UpdateTestBed.NotAGameBytes));

        bed.Start();
        bed.WaitForStart();

        Assert.Equal("Assembly-CSharp", HotDllLoader.GetAssembly("Assembly-CSharp")!.GetName().Name);
        // The lookup goes by the listed name and not by the assembly's own: Second returns an
        // assembly that calls itself Orvanta.Fixtures.RunnerTargets.
        Assert.Equal("Orvanta.Fixtures.RunnerTargets", HotDllLoader.GetAssembly("Second")!.GetName().Name);
        // The bundles were needed only to read the bytes; once the assemblies are loaded, none may
        // stay open.
        Assert.Equal(0, StartLoadAssetResource._package!.LoadedBundleCount);
        Assert.Equal("GameInitialize", bed.Starts.Single().Type!.FullName);
    }

    [Fact]
    public void TheCheckedGameCodeIsHandedOnOnceAllOfItIsLoadedAndBeforeTheGameStarts()
    {
        using var bed = new UpdateTestBed();
        HotDllLoader.AssemblyNames.Add("Second");
        bed.PublishAssemblies("1", ("Assembly-CSharp", UpdateTestBed.GameStubBytes), ("Second", UpdateTestBed.NotAGameBytes));
        var handedOn = new List<(string[] Names, int StartsBefore)>();
        // The number of starts is recorded inside the callback, so the order can be checked
        // afterwards: 0 means that the game had not started yet.
        bed.Context.Shell.CheckedGameCodeLoaded = code => handedOn.Add((code.Select(a => a.GetName().Name!).ToArray(), bed.Starts.Count));

        bed.Start();
        bed.WaitForStart();

        // A single call must carry both assemblies; a call per assembly would hand on code while
        // the rest was still unchecked.
        var (names, startsBefore) = Assert.Single(handedOn);
        Assert.Equal(["Assembly-CSharp", "Orvanta.Fixtures.RunnerTargets"], names);
        Assert.Equal(0, startsBefore);
    }

    /// <summary>
    /// Both ways to fail the check, no hash and a wrong hash, must keep the callback from being
    /// called at all.
    /// </summary>
    [Theory]
    [InlineData(StartFault.UnsignedGameCode)]
    [InlineData(StartFault.AlteredGameCode)]
    public void GameCodeThatFailedItsCheckIsNeverHandedOnToBeCompiled(StartFault fault)
    {
        using var bed = new UpdateTestBed();
        bed.PublishWithGameHash("1", hash => fault == StartFault.AlteredGameCode ? new string('0', 64) : null);
        var handedOn = 0;
        bed.Context.Shell.CheckedGameCodeLoaded = _ => handedOn++;

        bed.Start();
        bed.PumpUntil(() => bed.Context.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("StartGame failed: ", StringComparison.Ordinal)), "the refusal of the game code");
        bed.PumpFor(0.5);

        Assert.Equal(0, handedOn);
        Assert.Empty(bed.Starts);
    }

    /// <summary>A second start on a full cache, its clock held at the wait before the start until <paramref name="ready"/> holds or a few wall seconds pass.</summary>
    private static void HoldTheWaitBeforeTheStart(UpdateTestBed bed, Func<bool> ready)
    {
        bed.Start();
        // This watches the text the sequence has set, not the tip on show, which takes up a new
        // text only when the dots wrap.
        bed.PumpUntil(() => bed.Sequence.fakeTips == UpdateTestBed.Text("WaitStartGame"), "the wait before the start");
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The limit is wall time because engine time stands still here. A condition that never
        // holds uses up the full three seconds.
        while (!ready() && wall.Elapsed < TimeSpan.FromSeconds(3))
        {
            // No engine time passes, so the wait cannot end; the package's file work completes in between.
            bed.Context.Step(0);
            Thread.Yield();
        }
    }

    [Fact]
    public void OnAFullCacheTheGameCodeIsCheckedLoadedAndHandedOnDuringTheWaitAndThatCodeStarts()
    {
        using var bed = new UpdateTestBed();
        bed.Publish("1");
        // The first start downloads everything, so that the second has nothing to fetch and can
        // prepare the game code during the wait.
        bed.Start();
        bed.WaitForStart();
        bed.Restart();
        // The callback and the count are set up after Restart, so the load made by the first start
        // is not counted.
        var handedOn = new List<Assembly>();
        bed.Context.Shell.CheckedGameCodeLoaded = code => handedOn.AddRange(code);
        var loadedBefore = AssemblyLoader.LoadedFromImages().Count;

        HoldTheWaitBeforeTheStart(bed, () => handedOn.Count > 0);
        // The code has been handed on while no start is recorded, so the preparation really
        // happened during the wait.
        Assert.Empty(bed.Starts);
        var prepared = Assert.Single(handedOn);
        bed.WaitForStart();

        // One load, and the started type is of it: nothing was read again between the check and the start.
        Assert.Same(prepared, bed.Starts.Single().Type!.Assembly);
        Assert.Same(prepared, HotDllLoader.GetAssembly("Assembly-CSharp"));
        Assert.Equal(loadedBefore + 1, AssemblyLoader.LoadedFromImages().Count);
        Assert.Single(handedOn);
    }

    [Fact]
    public void GameCodeRefusedDuringTheWaitShowsNothingUntilTheStartThenEndsItAsBefore()
    {
        using var bed = new UpdateTestBed();
        // The manifest lists a wrong hash, so the first start ends in a refusal too; it still
        // leaves the release in the cache for the second.
        bed.PublishWithGameHash("1", _ => new string('0', 64));
        bed.Start();
        bed.PumpUntil(() => bed.Context.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("StartGame failed: ", StringComparison.Ordinal)), "the first refusal");
        bed.Restart();
        var loadedBefore = AssemblyLoader.LoadedFromImages().Count;

        // The condition never holds, so the clock stays stopped for the full three seconds, which
        // gives the early check time to fail.
        HoldTheWaitBeforeTheStart(bed, () => false);
        // The early refusal has to stay silent: the log of this run is still empty and the waiting
        // text is still shown.
        Assert.Empty(bed.Context.Log.Messages(LogLevel.Error));
        Assert.Equal(UpdateTestBed.Text("WaitStartGame"), bed.Tips[^1]);
        bed.PumpUntil(() => bed.Context.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("StartGame failed: ", StringComparison.Ordinal)), "the refusal at the start");
        bed.PumpFor(1);

        // The check made during the wait and the start itself must together produce one error
        // line, not two.
        Assert.Single(bed.Context.Log.Messages(LogLevel.Error), m => m.StartsWith("StartGame failed: ", StringComparison.Ordinal) && m.Contains("was altered", StringComparison.Ordinal));
        Assert.Equal(UpdateTestBed.Text("GameCodeRefused"), bed.Tips[^1]);
        Assert.Empty(bed.Dialogs);
        Assert.Empty(bed.Starts);
        Assert.Equal(loadedBefore, AssemblyLoader.LoadedFromImages().Count);
    }

    [Fact]
    public void AFailureToHandOnTheCheckedCodeIsLoggedAndTheGameStillStarts()
    {
        using var bed = new UpdateTestBed();
        bed.Publish("1");
        // Handing the code on is an extra, so an exception from the callback may cost only a
        // warning and must not stop the start.
        bed.Context.Shell.CheckedGameCodeLoaded = _ => throw new InvalidOperationException("no thread could be started");

        bed.Start();
        bed.WaitForStart();

        Assert.Equal("GameInitialize", bed.Starts.Single().Type!.FullName);
        Assert.Contains(bed.Context.Log.Messages(LogLevel.Warning), m => m.Contains("no thread could be started", StringComparison.Ordinal));
        Assert.DoesNotContain(bed.Context.Log.Messages(LogLevel.Error), m => m.StartsWith("StartGame failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void EditorSimulateTakesTheAlreadyLoadedAssemblyAndNeverAsksThePackage()
    {
        using var bed = new UpdateTestBed();
        // In this mode the loader searches the assemblies already in the process, so one has to be
        // loaded before StartGame is called.
        var loaded = AssemblyLoader.LoadFromBytes(UpdateTestBed.GameStubBytes);
        // The test calls StartGame without going through bed.Start, so it has to supply the
        // configuration itself.
        bed.Sequence._PackageIniteData = bed.Config;
        bed.Config.PlayMode = PlayMode.EditorSimulate;

        bed.Sequence.StartGame();

        Assert.NotNull(HotDllLoader.GetAssembly("Assembly-CSharp"));
        // Only the name is compared, because earlier tests may have loaded the same bytes and
        // those copies stay in the process.
        Assert.Equal("Assembly-CSharp", HotDllLoader.GetAssembly("Assembly-CSharp")!.GetName().Name);
        Assert.Equal("GameInitialize", bed.Starts.Single().Type!.FullName);
        // No package was set up and the content server saw no request, so the code cannot have
        // come from a download.
        Assert.Null(bed.Starts.Single().Package);
        Assert.Empty(bed.Content.Requests);
        _ = loaded;
    }

    [Fact]
    public void EditorSimulateWithoutALoadedAssemblyOfAListedNameEndsWithAnError()
    {
        using var bed = new UpdateTestBed();
        bed.Sequence._PackageIniteData = bed.Config;
        bed.Config.PlayMode = PlayMode.EditorSimulate;
        // One listed name without a loaded assembly is enough to stop the start, and the error has
        // to say which name it was.
        HotDllLoader.AssemblyNames.Add("NoSuchGameAssembly");

        bed.Sequence.StartGame();

        Assert.Contains(bed.Context.Log.Messages(LogLevel.Error), m => m.Contains("NoSuchGameAssembly", StringComparison.Ordinal));
        Assert.Empty(bed.Starts);
    }
}
