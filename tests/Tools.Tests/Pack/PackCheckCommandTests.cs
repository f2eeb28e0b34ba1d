/*
 * Runs the check command in process on a temporary input and judges its exit code and its two text
 * outputs. The constructor first makes the input good by adding the built sample game; a test then
 * leaves it so, spoils one file or deletes one, and calls Check. Exit code 0 means the input can
 * be packed, and 1 that it has problems.
 */
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Pack;

/// <summary>'orvanta-pack check': the build's checks without a key or an output, as the game project's build runs them.</summary>
public sealed class PackCheckCommandTests : IDisposable
{
    private readonly TestInput _input = new();

    public PackCheckCommandTests()
    {
        // A real game assembly in place of the test input's stand-in bytes: the check reads its entry point.
        var sample = Path.Combine(RepositoryFiles.Root, "src", "SampleGame", "bin", Configuration, "net10.0", "Assembly-CSharp.dll");
        _input.Write(TestInput.AssemblyLocation, File.ReadAllBytes(sample));
    }

    /// <summary>
    /// Reads the configuration from the test's own output path, so the sample game comes from the
    /// same kind of build as the tests.
    /// </summary>
    private static string Configuration => Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar))!);

    public void Dispose() => _input.Dispose();

    /// <summary>
    /// Extra options follow the input folder on the command line.
    /// </summary>
    private (int Code, string Output, string Error) Check(params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PackCommand.Invoke(["check", _input.Input, .. extra], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void GoodInputIsReadyToPackAndNothingIsWritten()
    {
        var (code, output, error) = Check();

        Assert.True(code == 0, error);
        Assert.Contains("ready to pack", output);
        // Nothing in this class creates the output root, so finding it would mean the check had
        // written something.
        Assert.False(Directory.Exists(_input.Root()));
    }

    /// <summary>
    /// A row holds a label, the change that spoils the input and text the error must contain. The
    /// change is a delegate because the rows exist before the test's own input does.
    /// </summary>
    public static TheoryData<string, Action<TestInput>, string> BadInputs => new()
    {
        { "a damaged sprite", i => i.Write("Assets/UI/Main.atlas/broken.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]), "Assets/UI/Main.atlas/broken.png" },
        { "a damaged texture", i => i.Write("Assets/UI/bg.png", "hello"), "Assets/UI/bg.png" },
        { "borders for a missing sprite", i => i.Write("Assets/UI/Main.atlas/borders.json", "{ \"nothing\": [1, 1, 1, 1] }"), "borders.json" },
        { "a game assembly that is no assembly", i => i.Write(TestInput.AssemblyLocation, "not an assembly"), "Assembly-CSharp.dll.bytes' is not a .NET assembly" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void EachBadFileIsNamedAsABuildErrorWithItsFileFirst(string what, Action<TestInput> spoil, string named)
    {
        spoil(_input);

        var (code, _, error) = Check("--msbuild");

        Assert.True(code == 1, what);
        // One spoiled file must give exactly one line, so a build log shows one error for it.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The file's path has to come first, then the word error and a code: the form in which
        // MSBuild recognises an error in a tool's output.
        Assert.Matches(@"^/\S+ : error ORVPACK: '", line);
        Assert.Contains(named, line);
    }

    [Fact]
    public void WithoutTheGameAssemblyTheCheckSaysWhereTheBuildPutsIt()
    {
        // Undoes the constructor's write, leaving the rest of the input good, so the missing
        // assembly is the only problem.
        File.Delete(Path.Combine(_input.Input, TestInput.AssemblyLocation));

        var (code, _, error) = Check();

        Assert.Equal(1, code);
        Assert.Contains("orvanta-pack: The input", error);
        Assert.Contains("Orvanta.Sdk puts it there on every build", error);
    }
}
