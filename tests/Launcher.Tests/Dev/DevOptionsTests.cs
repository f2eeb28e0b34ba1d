/*
 * Covers the dev command's two decisions: which arguments are its own, and which file changes
 * matter. DevOptions.Parse returns the options, or null with a problem text that names the bad
 * argument. WatchLoop.IsIgnored takes a path relative to the project and the name of the content
 * folder, and says whether a change there is to be passed over.
 */
namespace Orvanta.Launcher.Tests.Dev;

/// <summary>'orvanta-shell dev': its own options, the shell's passed on, and what a change in the game's folder is.</summary>
public sealed class DevOptionsTests
{
    [Fact]
    public void ItsOwnOptionsAreTakenAndTheShellsArePassedOnInOrder()
    {
        // The shell's options stand between dev's own, so the test shows that "--lang" keeps its
        // value beside it and the order survives the removal.
        var options = DevOptions.Parse(["--headless", "--project", "Game/MyGame.csproj", "--lang", "Japanese", "--watch", "--no-build", "--report", "r.json"], out var problem);

        Assert.Null(problem);
        Assert.Equal("Game/MyGame.csproj", options!.Project);
        Assert.True(options.Watch);
        Assert.True(options.NoBuild);
        Assert.False(options.Help);
        Assert.Equal(["--headless", "--lang", "Japanese", "--report", "r.json"], options.ShellArguments);
    }

    /// <summary>
    /// An option that follows "--project" is not taken as its value, so "--project --watch" fails
    /// just like "--project" at the end.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "--project at the end", ["--watch", "--project"], "--project needs a value" },
        { "--project before another option", ["--project", "--watch"], "--project needs a value" },
        { "--game, which dev finds itself", ["--game", "Content"], "dev finds the game's content folder in its project" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABadDevOptionIsNamed(string what, string[] arguments, string expected)
    {
        _ = what;

        Assert.Null(DevOptions.Parse(arguments, out var problem));
        Assert.Contains(expected, problem);
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void HelpIsAsked(string option) => Assert.True(DevOptions.Parse([option], out _)!.Help);

    /// <summary>
    /// True means ignored. The neighbouring cases mark the borders: an image under Content counts
    /// as a change while the built DLL under Content does not, and bin is ignored below Tests as
    /// well as at the top.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "Screens/TitleScreen.cs", false },
        { "Content/Assets/UI/Main.atlas/star.png", false },
        { "MyGame.csproj", false },
        { "bin/Debug/net10.0/Assembly-CSharp.dll", true },
        { "obj/orvanta-shell/logs/shell.log", true },
        { "Tests/bin/Debug/net10.0/x.dll", true },
        { "Content/Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes", true },
        { ".git/index", true },
        { "Screens/.TitleScreen.cs.swp", true },
        { "publish/server/CDN/Android/MORVA/V1.0.0/DefaultPackage.version", true },
        { "keys/manifest.pem", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void BuildOutputAndWhatTheBuildWritesAreNoChangeOfTheGame(string relative, bool ignored) =>
        Assert.Equal(ignored, WatchLoop.IsIgnored(relative, "Content"));
}
