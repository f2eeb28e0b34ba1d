/*
 * Checks that a key file is accepted only when users other than its owner have no access to it.
 * Problem describes what is wrong, or gives null, and ReadAllText must agree with it by reading
 * the file or throwing.
 */
using Orvanta.Engine.IO;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.IO;

public sealed class SecretFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Null marks an accepted mode: 600 and 400. The others each open the file to the group or to
    /// everyone; 602 grants writing but not reading, so only the mode is looked for in its message.
    /// </summary>
    public static TheoryData<int, string?> Modes => new()
    {
        { 0b110_000_000, null },
        { 0b100_000_000, null },
        { 0b110_100_000, "can be read by other users (mode 640)" },
        { 0b110_100_100, "can be read by other users (mode 644)" },
        { 0b110_000_100, "can be read by other users (mode 604)" },
        { 0b110_000_010, "(mode 602)" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void AKeyFileOthersCanReachIsRefusedWithTheFix(int mode, string? problem)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var path = _folder.Combine("content.key");
        File.WriteAllText(path, "key");
        // Set after writing, because mode 400 would keep the owner from writing the text.
        File.SetUnixFileMode(path, (UnixFileMode)mode);

        var found = SecretFile.Problem(path, "content-signing key");

        if (problem is null)
        {
            Assert.Null(found);
            Assert.Equal("key", SecretFile.ReadAllText(path, "content-signing key"));
        }
        else
        {
            Assert.Contains(problem, found);
            Assert.Contains($"chmod 600 '{path}'", found);
            var refused = Assert.Throws<SecretFileException>(() => SecretFile.ReadAllText(path, "content-signing key"));
            Assert.Equal(path, refused.FilePath);
        }
    }

    [Fact]
    public void AMissingFileOrAFolderIsNamed()
    {
        Assert.Contains("does not exist", SecretFile.Problem(_folder.Combine("none.key"), "content-signing key"));
        Assert.Contains("is a folder", SecretFile.Problem(_folder.Path, "content-signing key"));
    }
}
