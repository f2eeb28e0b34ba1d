/*
 * Checks that --game accepts a content folder only when it can be served: it must exist, hold an
 * Assets folder, and be used with the embedded servers. The tests make a small folder tree in a
 * LaunchBed, then look at the plan's GameFolder or at the refusal text.
 */
namespace Orvanta.Launcher.Tests.Plan;

/// <summary>--game: a game's content folder for the embedded servers to pack and serve instead of the sample game.</summary>
public sealed class GameFolderTests : IDisposable
{
    private readonly LaunchBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Only Content gets an Assets folder; its parent MyGame exists without one, which is the case
    /// of the refusal row "a folder without Assets".
    /// </summary>
    private string ContentFolder()
    {
        var content = Path.Combine(_bed.Folder, "MyGame", "Content");
        Directory.CreateDirectory(Path.Combine(content, "Assets"));
        return content;
    }

    [Fact]
    public void AContentFolderIsTakenAsItsFullPathAndServedByTheEmbeddedServers()
    {
        ContentFolder();

        // The relative path is resolved against the bed's folder, and its trailing slash is
        // dropped from the result.
        var plan = _bed.Plan("--game", "MyGame/Content/", "--headless");

        Assert.Equal(Path.Combine(_bed.Folder, "MyGame", "Content"), plan.GameFolder);
        Assert.True(plan.UsesEmbeddedServers);
    }

    [Fact]
    public void WithoutTheOptionTheSampleGameIsServed() => Assert.Null(_bed.Plan("--headless").GameFolder);

    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "a folder that does not exist", ["--game", "Nowhere"], "--game 'Nowhere' is not a folder" },
        { "a folder without Assets", ["--game", "MyGame"], "--game 'MyGame' has no Assets folder" },
        { "an empty name", ["--game", " "], "--game is empty" },
        { "a named gate", ["--game", "MyGame/Content", "--gate-address", "http://127.0.0.1"], "cannot be combined with --gate-address" },
        { "a named content server", ["--game", "MyGame/Content", "--content-server", "http://127.0.0.1:9"], "cannot be combined with --gate-address, --test-gate-address, --content-server" },
        { "a gallery", ["--game", "MyGame/Content", "--gallery"], "cannot be combined with --gallery" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AGameFolderThatCannotBeServedIsRefusedWithWhatIsExpected(string what, string[] arguments, string problem)
    {
        _ = what;
        ContentFolder();

        // Refusal also checks for exit code 2 and for exactly one problem.
        Assert.Contains(problem, _bed.Refusal(arguments));
    }

    [Fact]
    public void APlayerBuildHasNoServersToServeAGame()
    {
        ContentFolder();
        _bed.PlayerBuild = true;

        var decision = _bed.Make("--game", "MyGame/Content", "--headless");

        // Searches the list instead of demanding a single problem, because this bed sets up no
        // keys either.
        Assert.Contains(decision.Problems, p => p.Message.Contains("--game needs the embedded servers", StringComparison.Ordinal));
    }
}
