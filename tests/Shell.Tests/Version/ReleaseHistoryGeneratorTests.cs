using System.Collections.Immutable;
using System.Globalization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using Orvanta.Shell.Generators;

namespace Orvanta.Shell.Tests.Version;

public sealed class ReleaseHistoryGeneratorTests
{
    /// <summary>
    /// Lines are counted from 1. The pair 1.2 and 1_2 clashes because dots become underscores in
    /// the field names, so both would be Version_1_2.
    /// </summary>
    public static TheoryData<string, string, int> BadFiles => new()
    {
        // data file, words of the problem, its line (0: the file as a whole)
        { "1.0\n2.0\n", "no 'bundleIdentifier", 0 },
        { "bundleIdentifier = com.example.app\n# nothing released yet\n", "lists no version", 0 },
        { "bundleIdentifier = com.example.app\n1.0\n1.0-beta\n", "'1.0-beta' is not a version", 3 },
        { "bundleIdentifier = com.example.app\n1.2\n1_2\n", "line 2 already", 3 },
        { "bundleIdentifier = com.example.app\n1.0\n1.0\n", "listed once", 3 },
        { "bundleIdentifier com.example.app\n1.0\n", "should read 'bundleIdentifier = ", 1 },
        { "bundleIdentifier = a.b\nbundleIdentifier = c.d\n1.0\n", "given twice", 2 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadDataFileIsABuildErrorAtItsLine(string file, string words, int line)
    {
        var diagnostics = Run(file, out var generated);

        var error = Assert.Single(diagnostics);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains(words, error.GetMessage(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Assert.Equal(Math.Max(0, line - 1), error.Location.GetLineSpan().StartLinePosition.Line);
        Assert.Empty(generated);
    }

    [Fact]
    public void AGoodDataFileGivesEntriesThatCompile()
    {
        // The input mixes a byte order mark, a comment, CRLF endings and a blank line, none of
        // which may count as a version: 1.5.b7 is the second release and so gets index 1.
        var diagnostics = Run("\uFEFF# two releases\r\nbundleIdentifier = com.example.app\r\n\r\n2.0\r\n1.5.b7\r\n", out var generated);

        Assert.Empty(diagnostics);
        var code = Assert.Single(generated);
        Assert.Contains("Version_1_5_b7 = new TrackedBundleVersionInfo(\"1.5.b7\", 1);", code);
        Assert.Contains("bundleIdentifier = \"com.example.app\"", code);
        // The generated code calls the entry type's (string, int) constructor, so this stub and
        // the core library are enough to compile it.
        var stub = "namespace Orvanta.Shell; public sealed class TrackedBundleVersionInfo { public TrackedBundleVersionInfo(string v, int i) { } }";
        var compilation = CSharpCompilation.Create("check", [CSharpSyntaxTree.ParseText(stub), CSharpSyntaxTree.ParseText(code)],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)], new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void AProjectWithoutTheDataFileIsTold()
    {
        var diagnostics = Run(null, out _);

        Assert.Equal("ORV0002", Assert.Single(diagnostics).Id);
    }

    /// <summary>
    /// A null dataFile means the project has no additional file at all, which is a different case
    /// from an empty one.
    /// </summary>
    private static ImmutableArray<Diagnostic> Run(string? dataFile, out List<string> generated)
    {
        var compilation = CSharpCompilation.Create("game", [], [], new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // The file name comes from the generator's own constant; the folder is made up and never
        // read.
        var texts = dataFile is null ? ImmutableArray<AdditionalText>.Empty : [new InMemoryText("/game/" + TrackedBundleVersionGenerator.DataFileName, dataFile)];
        var driver = CSharpGeneratorDriver.Create([new TrackedBundleVersionGenerator().AsSourceGenerator()], texts);
        var result = driver.RunGenerators(compilation).GetRunResult();
        generated = result.GeneratedTrees.Select(t => t.ToString()).ToList();
        return result.Diagnostics;
    }

    private sealed class InMemoryText(string path, string text) : AdditionalText
    {
        public override string Path => path;

        /// <summary>
        /// The string is wrapped as it is, so a leading byte order mark reaches the generator as a
        /// character.
        /// </summary>
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
