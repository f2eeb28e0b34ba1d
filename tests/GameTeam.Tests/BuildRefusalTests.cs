/*
 * Builds a game from the template with real dotnet commands, damages it in one way, and checks
 * that the command fails with a message naming the cause and the remedy. TemplateGame installs the
 * template and makes the game once, and the tests share its folder. Spoil changes that folder and
 * returns an object that undoes the change, so a test must dispose it before the next one starts.
 * xUnit runs the tests of one class one after another, which keeps two spoilings from meeting.
 */
using Orvanta.Tests.Shared;

namespace Orvanta.GameTeam.Tests;

/// <summary>
/// A game made from the template, spoiled one way at a time: each is refused by 'dotnet build'
/// (or by the pack target), with a message that names the file and the fix, before any shell
/// could meet it.
/// </summary>
[Collection(GameTeamCollection.Name)]
public sealed class BuildRefusalTests : IClassFixture<BuildRefusalTests.TemplateGame>
{
    private readonly TemplateGame _game;

    public BuildRefusalTests(TemplateGame game)
    {
        _game = game;
    }

    /// <summary>
    /// The first text only names the case, the second is a key of the switch in Spoil, and the
    /// array holds pieces that must all occur in the build output.
    /// </summary>
    public static TheoryData<string, string, string[]> Spoilt => new()
    {
        { "a damaged PNG in an atlas", "damaged-png", ["Content/Assets/UI/Main.atlas/broken.png : error ORVPACK:", "broken.png' is not a PNG image"] },
        { "a damaged PNG that starts like one", "truncated-png", ["Content/Assets/UI/Main.atlas/star.png : error ORVPACK:", "star.png' is not a readable PNG image"] },
        { "no GameInitialize", "no-entry", ["Assembly-CSharp.dll.bytes : error ORVPACK:", "has no type 'GameInitialize'", "public sealed class GameInitialize : Component"] },
        { "GameInitialize in a namespace", "entry-in-namespace", ["has 'MyGame.GameInitialize', but the shell looks for 'GameInitialize' in no namespace"] },
        { "another assembly name", "assembly-name", ["MyGame.csproj : error : The game assembly is named 'MyGame'", "Remove AssemblyName from MyGame.csproj"] },
        { "no content folder", "no-content", ["MyGame.csproj : error : The content folder", "has no Assets folder", "OrvantaContentFolder"] },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void TheBuildRefusesWithTheFileAndTheFix(string what, string spoil, string[] expected)
    {
        // Disposal at the end of the method puts the game back even when an assertion fails, so a
        // failing case does not carry over into the next.
        using var spoilt = _game.Spoil(spoil);

        var (code, output) = _game.Bed.Run("dotnet build", _game.Folder);

        Assert.True(code != 0, what + " was built:\n" + output);
        foreach (var text in expected)
        {
            Assert.Contains(text, output);
        }
        // MSB3073 is MSBuild's report that a command exited with an error code; it must not appear
        // beside the message that tells what to mend.
        Assert.DoesNotContain("MSB3073", output);
    }

    [Fact]
    public void TheDevLoopStopsWithExitCode7WhenTheGameDoesNotBuild()
    {
        using var spoilt = _game.Spoil("compile-error");

        var (code, output) = _game.Bed.Run("dotnet orvanta-shell dev --headless --exit-on-game-frame", _game.Folder);

        Assert.True(code == 7, output);
        Assert.Contains("Texts.cs", output);
        Assert.Contains("did not build; fix the errors above and run it again", output);
    }

    [Fact]
    public void PackingWithoutTheSigningKeySaysHowToMakeIt()
    {
        // Nothing is spoiled here: the game as generated has no key at that path, so the test
        // relies on earlier spoilings having been undone.
        var (code, output) = _game.Bed.Run("dotnet build -t:OrvantaPack", _game.Folder);

        Assert.NotEqual(0, code);
        Assert.Contains("MyGame.csproj : error : The manifest-signing key", output);
        Assert.Contains("keys/manifest.pem' does not exist", output);
        Assert.Contains("dotnet orvanta-pack keygen --private-key keys/manifest.pem", output);
    }

    [Fact]
    public void AProjectNamedAfterTheEntryTypeIsRefusedWithAnotherName()
    {
        // This project gets its own folder beside MyGame and still uses the nuget.config in the
        // root, since NuGet also reads the configuration of parent folders.
        _game.Bed.Succeed("dotnet new orvanta-game -n GameInitialize", _game.Bed.Root);

        var (code, output) = _game.Bed.Run("dotnet build", Path.Combine(_game.Bed.Root, "GameInitialize"));

        Assert.NotEqual(0, code);
        Assert.Contains("GameInitialize.csproj : error : The project's namespace 'GameInitialize' hides the game's entry type", output);
        Assert.Contains("dotnet new orvanta-game -n OtherName", output);
    }

    /// <summary>One game from the template for the class, built once, and put back after each spoiling.</summary>
    public sealed class TemplateGame : IDisposable
    {
        public TemplateGame()
        {
            Bed = new GameTeamBed();
            // The clear element drops package sources inherited from the machine, so a restore
            // asks the feed alone.
            File.WriteAllText(Path.Combine(Bed.Root, "nuget.config"),
                $"""
                <?xml version="1.0" encoding="utf-8"?>
                <configuration>
                  <packageSources>
                    <clear />
                    <add key="orvanta" value="{Bed.Feed}" />
                  </packageSources>
                </configuration>
                """);
            // Single throws unless exactly one template package lies in the feed, so a second
            // version left there stops the fixture here.
            Bed.Succeed($"dotnet new install {Directory.GetFiles(Bed.Feed, "Orvanta.Templates.*.nupkg").Single()}", Bed.Root);
            Bed.Succeed("dotnet new orvanta-game -n MyGame", Bed.Root);
            Folder = Path.Combine(Bed.Root, "MyGame");
            // The game alone restores from the feed, with no other source at all; so do the tools.
            Bed.Succeed("dotnet build", Folder);
            Bed.Succeed("dotnet tool restore", Folder);
        }

        public GameTeamBed Bed { get; }

        public string Folder { get; }

        public IDisposable Spoil(string how)
        {
            var saved = new Dictionary<string, byte[]?>();
            // The function gets the file's text, or null if there is no file, and returns the new
            // text, or null to delete the file. The old bytes are saved first, with null for a
            // file that did not exist; TryAdd keeps the first copy, so a second change to the same
            // file would not replace it.
            void Change(string relative, Func<string?, string?> change)
            {
                var path = Path.Combine(Folder, relative);
                saved.TryAdd(path, File.Exists(path) ? File.ReadAllBytes(path) : null);
                var now = change(File.Exists(path) ? File.ReadAllText(path) : null);
                if (now is null)
                {
                    File.Delete(path);
                }
                else
                {
                    File.WriteAllText(path, now);
                }
            }
            void Bytes(string relative, byte[] bytes)
            {
                var path = Path.Combine(Folder, relative);
                saved.TryAdd(path, File.Exists(path) ? File.ReadAllBytes(path) : null);
                File.WriteAllBytes(path, bytes);
            }
            var content = Path.Combine(Folder, "Content");
            var moved = content + ".away";
            switch (how)
            {
                case "damaged-png":
                    Change("Content/Assets/UI/Main.atlas/broken.png", _ => "not a picture");
                    break;
                case "truncated-png":
                    // The first 40 bytes still contain the 8-byte PNG signature, so the file
                    // starts like a PNG and fails only when it is read further.
                    Bytes("Content/Assets/UI/Main.atlas/star.png", File.ReadAllBytes(Path.Combine(Folder, "Content/Assets/UI/Main.atlas/star.png"))[..40]);
                    break;
                case "no-entry":
                    Change("GameInitialize.cs", _ => null);
                    break;
                case "entry-in-namespace":
                    // The added line moves the type to MyGame.GameInitialize. Here and in the
                    // cases below the searched text must match the template exactly, since Replace
                    // returns its input unchanged when nothing matches.
                    Change("GameInitialize.cs", text => "namespace MyGame;\n" + text!.Replace("using MyGame;\n", "", StringComparison.Ordinal));
                    break;
                case "assembly-name":
                    Change("MyGame.csproj", text => text!.Replace("<RootNamespace>", "<AssemblyName>MyGame</AssemblyName><RootNamespace>", StringComparison.Ordinal));
                    break;
                case "compile-error":
                    Change("Texts.cs", text => text!.Replace("public static class Texts", "public static class Texts : NoSuchBase", StringComparison.Ordinal));
                    break;
                case "no-content":
                    Directory.Move(content, moved);
                    break;
                default:
                    throw new ArgumentException("No such spoiling: " + how, nameof(how));
            }
            return new PutBack(() =>
            {
                // Only the no-content case leaves this folder behind. It goes back before the
                // files are written, because saved paths can lie inside Content.
                if (Directory.Exists(moved))
                {
                    Directory.Move(moved, content);
                }
                foreach (var (path, bytes) in saved)
                {
                    if (bytes is null)
                    {
                        File.Delete(path);
                    }
                    else
                    {
                        File.WriteAllBytes(path, bytes);
                    }
                }
            });
        }

        public void Dispose() => Bed.Dispose();

        private sealed class PutBack(Action putBack) : IDisposable
        {
            public void Dispose() => putBack();
        }
    }
}
