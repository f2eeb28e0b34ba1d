/*
 * Compiles small C# sources into real assemblies and checks what GameAssemblyCheck.Problems
 * reports for them. Each row of Games gives a source and the words its single problem must
 * contain, or null where the list must be empty; the theory turns the source into a file through
 * Compile and passes its path to the check. Two further tests give it a text file and the built
 * sample game. Compiled files go to a temporary folder that is disposed after each test.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orvanta.Engine.Scenes;
using Orvanta.Shell;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Pack;

/// <summary>The builder's check of a game assembly's entry point, on assemblies compiled from small sources.</summary>
public sealed class GameAssemblyCheckTests : IDisposable
{
    /// <summary>
    /// The form of the method that passes, shared by the rows that are not about the method itself.
    /// Its short type names resolve through the usings Compile puts in front of the source.
    /// </summary>
    private const string Entry = "public static void SetInitializeGameData(Action<string> callback, PlayMode playMode) { }";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A row holds a label, the assembly's name, its source and the expected problem. Each failing
    /// row breaks one rule and keeps the others, so that a single message can be expected. Doubled
    /// braces in the interpolated sources become single ones.
    /// </summary>
    public static TheoryData<string, string, string, string?> Games => new()
    {
        { "the contract met", "Assembly-CSharp", $"public sealed class GameInitialize : Component {{ {Entry} }}", null },
        { "through a base class of the game's own", "Assembly-CSharp", $"public abstract class GameBase : Component {{ }} public sealed class GameInitialize : GameBase {{ {Entry} }}", null },
        { "no entry type", "Assembly-CSharp", "public sealed class Title : Component { }", "has no type 'GameInitialize'" },
        { "the entry type in a namespace", "Assembly-CSharp", $"namespace MyGame {{ public sealed class GameInitialize : Component {{ {Entry} }} }}", "has 'MyGame.GameInitialize', but the shell looks for 'GameInitialize' in no namespace" },
        { "not a component", "Assembly-CSharp", $"public sealed class GameInitialize {{ {Entry} }}", "is not a component" },
        { "no set-up method", "Assembly-CSharp", "public sealed class GameInitialize : Component { }", "has no method 'SetInitializeGameData'" },
        { "a set-up method that is not static", "Assembly-CSharp", "public sealed class GameInitialize : Component { public void SetInitializeGameData(Action<string> c, PlayMode p) { } }", "does not have the form the shell calls" },
        { "a set-up method that is not public", "Assembly-CSharp", "public sealed class GameInitialize : Component { internal static void SetInitializeGameData(Action<string> c, PlayMode p) { } }", "does not have the form the shell calls" },
        { "other parameters", "Assembly-CSharp", "public sealed class GameInitialize : Component { public static void SetInitializeGameData(Action<string> c, int mode) { } }", "does not have the form the shell calls" },
        { "another assembly name", "MyGame", $"public sealed class GameInitialize : Component {{ {Entry} }}", "is named 'MyGame'; the shell loads the game by the name 'Assembly-CSharp'" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void TheCheckNamesTheFileAndWhatToWrite(string game, string assemblyName, string source, string? problem)
    {
        var file = Compile(assemblyName, source);

        var problems = GameAssemblyCheck.Problems(file);

        if (problem is null)
        {
            Assert.True(problems.Count == 0, game + ": " + string.Join("\n", problems));
            return;
        }
        // One broken rule must give one message, without others that merely follow from it.
        var only = Assert.Single(problems);
        Assert.Contains(problem, only);
        Assert.Contains($"'{file}'", only);
    }

    [Fact]
    public void AFileThatIsNoAssemblyIsRefusedByName()
    {
        // Starts with the two letters a real assembly file starts with, so looking at those alone
        // would not be enough to refuse it.
        var file = _folder.Write("Assembly-CSharp.dll.bytes", "MZ but nothing more");

        Assert.Contains("is not a .NET assembly", Assert.Single(GameAssemblyCheck.Problems(file)));
    }

    [Fact]
    public void TheSampleGameMeetsTheContract()
    {
        // Needs the sample game already built in the configuration the tests run in.
        var sample = Path.Combine(RepositoryFiles.Root, "src", "SampleGame", "bin", Configuration, "net10.0", "Assembly-CSharp.dll");

        Assert.Empty(GameAssemblyCheck.Problems(sample));
    }

    /// <summary>
    /// Takes the configuration from the test's own output path: from bin/Debug/net10.0/ it gives
    /// Debug. The trailing separator is trimmed first, because GetDirectoryName would otherwise
    /// remove only that and the result would be net10.0.
    /// </summary>
    private static string Configuration => Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar))!);

    /// <summary>
    /// Writes the source as a library under the given assembly name and returns the file's path.
    /// </summary>
    private string Compile(string assemblyName, string source)
    {
        // Several of these types can live in one assembly, hence the Distinct. System.Runtime.dll
        // is added because assemblies built against the reference libraries name the basic types
        // through it.
        var references = new[] { typeof(object), typeof(Component), typeof(PlayMode), typeof(Action<>) }
            .Select(t => t.Assembly.Location)
            .Concat(Directory.GetFiles(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll"))
            .Distinct()
            .Select(path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create(assemblyName,
            [CSharpSyntaxTree.ParseText("using System; using Orvanta.Engine.Scenes; using Orvanta.Shell;\n" + source)],
            references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // The random part keeps files apart and makes the file name differ from the assembly name,
        // as in Assembly-CSharp-1a2b3c4d.dll.bytes, so the check has to read the name from inside
        // the assembly.
        var file = _folder.Combine(assemblyName + "-" + Guid.NewGuid().ToString("N")[..8] + ".dll.bytes");
        // The stream is closed before the path is returned, so the check can open a complete file.
        using (var stream = File.Create(file))
        {
            var emitted = compilation.Emit(stream);
            // A failure here means the row's source does not compile, and says nothing about the
            // check.
            Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        }
        return file;
    }
}
