using Orvanta.Packages.Formats;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Docs;

/// <summary>
/// The rotation procedure of docs/shipping.md ("Rotating the manifest key"), run with the tool's own
/// command line in a temporary folder: what it builds is what a shell that installed the announcing
/// release accepts, and the retired key is refused after it.
/// </summary>
public sealed class RotationDocTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TheRotationProcedureRunsAsWrittenAndItsReleasesVerifyAlongTheChain()
    {
        var page = RepositoryFiles.Read("docs/shipping.md");
        var start = page.IndexOf("## Rotating the manifest key", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/shipping.md has no section 'Rotating the manifest key'.");
        var end = page.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var commands = MarkdownCommands.Of(page[start..end]).Where(c => c.StartsWith("orvanta-pack ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["keygen", "build", "build", "refresh"], commands.Select(c => c.Split(' ')[1]));
        _folder.Write("game/Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes", [1, 2, 3]);
        Assert.Equal(0, PackCommand.Invoke(["keygen", "--private-key", Here("keys/manifest.pem")], new StringWriter(), new StringWriter()));

        foreach (var command in commands)
        {
            var error = new StringWriter();
            var code = PackCommand.Invoke([.. command.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(Here), .. command.Contains(" build ", StringComparison.Ordinal) ? ["--no-progress"] : Array.Empty<string>()],
                new StringWriter(), error);
            Assert.True(code == 0, $"{command}: {error}");
        }

        var folder = Here("./server/CDN/Android/MORVA/V1.0.0");
        var first = ManifestKeys.ReadKeyFile(Here("keys/manifest.pub"));
        var announcing = File.ReadAllBytes(Path.Combine(folder, "DefaultPackage_2027.02.01-1.manifest"));
        var baked = ManifestTrust.Baked([first]);
        using var shell = new ManifestVerifier(baked);
        var announced = shell.Verify(announcing, "announcing");
        var trust = baked.After(announced.KeySet!, ManifestKeys.KeyIdOf(first), announced.Release, announcing, out var ignored);
        Assert.Null(ignored);
        using var rotated = new ManifestVerifier(trust!);
        var next = rotated.Verify(File.ReadAllBytes(Path.Combine(folder, "DefaultPackage_2027.02.08-1.manifest")), "next");
        Assert.True(next.Release > announced.Release);
        Assert.Equal(next.Release, rotated.VerifyStatement(File.ReadAllBytes(Path.Combine(folder, "DefaultPackage.fresh")), "fresh").Release);
        // A shell that never installed the announcing release refuses the new key: the reason the page says to bake the new set.
        Assert.Throws<PackageFormatException>(() => shell.Verify(File.ReadAllBytes(Path.Combine(folder, "DefaultPackage_2027.02.08-1.manifest")), "next"));
    }

    /// <summary>The example's relative folders, in this test's folder.</summary>
    private string Here(string word) =>
        word.StartsWith("./", StringComparison.Ordinal) || word.StartsWith("keys/", StringComparison.Ordinal)
            ? Path.Combine(_folder.Path, word.TrimStart('.', '/'))
            : word;
}
