/*
 * Checks how `.guid` files lying beside assets set the GUIDs in a built manifest. Each test edits
 * the temporary input folder of a TestInput, builds it and looks assets up by location. Tests that
 * expect success go through Built, which fails with the build's own problems, while the bad-file
 * test calls the input's Build directly to inspect the outcome. xUnit makes a new instance per
 * test, so a moved or broken file never reaches another test.
 */
using Orvanta.Packages.Formats;
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Pack;

public sealed class GuidFileTests : IDisposable
{
    private const string Kept = "00112233445566778899aabbccddeeff";
    private readonly TestInput _input = new();

    public void Dispose() => _input.Dispose();

    [Fact]
    public void WithoutGuidFilesEveryGuidDerivesFromTheLocationAsBefore()
    {
        var manifest = Built("1");

        Assert.All(manifest.Assets, a => Assert.Equal(PackageWriter.GuidFor(a.Location), a.Guid));
    }

    [Fact]
    public void WrittenGuidFilesKeepTheGuidsThroughARename()
    {
        var before = Built("1", o => o with { WriteGuids = true }).Assets.ToDictionary(a => a.Location, a => a.Guid);
        Assert.True(File.Exists(Path.Combine(_input.Input, "Assets/UI/Main.atlas.guid")));
        Assert.True(File.Exists(Path.Combine(_input.Input, "Assets/Config/notes.txt.guid")));

        // One atlas, which is a folder, and one plain file are renamed, so both branches of Move
        // run.
        Move("Assets/UI/Main.atlas", "Assets/UI/Menu.atlas");
        Move("Assets/Config/notes.txt", "Assets/Config/readme.txt");
        var after = Built("2").Assets.ToDictionary(a => a.Location, a => a.Guid);

        Assert.Equal(before["Assets/UI/Main"], after["Assets/UI/Menu"]);
        Assert.Equal(before["Assets/Config/notes.txt"], after["Assets/Config/readme.txt"]);
        Assert.Equal(before[TestInput.AssemblyLocation], after[TestInput.AssemblyLocation]);
    }

    [Fact]
    public void AGuidFileGivesItsAssetThatGuidInLowerCase()
    {
        // The padding, newline and upper case must all be stripped or folded. The file name keeps
        // `.json`, although the asset's location drops it.
        _input.Write("Assets/UI/Panel.prefab.json.guid", "  " + Kept.ToUpperInvariant() + "\n");

        var panel = Built("1").Assets.Single(a => a.Location == "Assets/UI/Panel.prefab");

        Assert.Equal(Kept, panel.Guid);
    }

    /// <summary>
    /// In the last row settings.json claims the GUID that notes.txt derives from its location, so a
    /// written GUID clashes with a derived one.
    /// </summary>
    public static TheoryData<string, string, string, string> BadGuidFiles => new()
    {
        // GUID file, its content, words of the problem, the file named
        { "Assets/Config/notes.txt.guid", "not-a-guid", "32 hex digits", "notes.txt.guid" },
        { "Assets/Config/gone.txt.guid", Kept, "beside no asset", "gone.txt.guid" },
        { "Assets/Config/settings.json.guid", PackageWriter.GuidFor("Assets/Config/notes.txt"), "have the same GUID", "Assets/Config/notes.txt" },
    };

    [Theory]
    [MemberData(nameof(BadGuidFiles))]
    public void ABadGuidFileFailsTheBuildNamingIt(string file, string content, string words, string named)
    {
        _input.Write(file, content);

        var outcome = _input.Build("1");

        Assert.False(outcome.Succeeded);
        var problem = Assert.Single(outcome.Problems);
        Assert.Contains(words, problem);
        Assert.Contains(named, problem);
        Assert.False(Directory.Exists(_input.Output()));
    }

    private PackageManifest Built(string version, Func<PackOptions, PackOptions>? change = null)
    {
        var outcome = _input.Build(version, change: change);
        Assert.True(outcome.Succeeded, string.Join("\n", outcome.Problems));
        return outcome.Summary!.Manifest;
    }

    private void Move(string from, string to)
    {
        var source = Path.Combine(_input.Input, from);
        var target = Path.Combine(_input.Input, to);
        if (Directory.Exists(source))
        {
            Directory.Move(source, target);
        }
        else
        {
            File.Move(source, target);
        }
        // Throws when there is no GUID file, so a build with WriteGuids has to come first.
        File.Move(source + ".guid", target + ".guid");
    }
}
