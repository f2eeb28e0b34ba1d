/*
 * Checks that a file written through AtomicFile appears whole or not at all, with the right
 * permissions from the start and no temporary file left behind. The tests work in a temporary
 * folder that is removed on Dispose, and they count the files in it to find leftovers. The writer
 * callback runs while the temporary file exists beside the target, which lets a test look at it or
 * fail in the middle of a write.
 */
using System.Text;
using Orvanta.Engine.IO;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AnOwnerOnlyFileIsOwnerOnlyFromItsFirstByteEvenOverAFileOthersCouldRead()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var path = _folder.Write("content.key", "old");
        // Mode 644, readable by everyone. It makes sure that the new file does not take over the
        // permissions of the one it replaces.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        UnixFileMode? whileWriting = null;

        AtomicFile.Write(path, stream =>
        {
            // The target is still in place here, so exactly one other file must exist. Its mode is
            // read before the first byte goes in.
            var temporary = Directory.GetFiles(_folder.Path).Single(f => f != path);
            whileWriting = OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(temporary);
            stream.Write("new key"u8);
        }, ownerOnly: true);

        Assert.Equal(OwnerReadWrite, whileWriting);
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
        Assert.Equal("new key", SecretFile.ReadAllText(path, "test key"));
        Assert.Single(Directory.GetFiles(_folder.Path));
    }

    public static TheoryData<string, bool> Failures => new()
    {
        { "the writer throws halfway", false },
        { "the writer throws halfway, owner-only", true },
        { "the target became a folder", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AWriteThatFailsLeavesWhatWasThereAndNoTemporaryFile(string failure, bool ownerOnly)
    {
        var path = _folder.Combine("prefs.json");
        Action write;
        // The label picks the branch, so renaming a case in Failures can change what it tests.
        if (failure.StartsWith("the writer throws", StringComparison.Ordinal))
        {
            File.WriteAllText(path, "old");
            write = () => AtomicFile.Write(path, stream =>
            {
                stream.Write("{\"half\":"u8);
                throw new IOException("No space left on device");
            }, ownerOnly);
        }
        else
        {
            // A folder with something in it cannot be replaced by a file, so the write fails at
            // the target rather than in the writer.
            Directory.CreateDirectory(Path.Combine(path, "inside"));
            write = () => AtomicFile.WriteAllText(path, "new", ownerOnly);
        }

        Assert.ThrowsAny<IOException>(write);

        // If the old file had been lost, this would fall to the else branch and fail there, as no
        // folder exists either.
        if (File.Exists(path))
        {
            Assert.Equal("old", File.ReadAllText(path));
        }
        else
        {
            Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        }
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void AWriteMakesMissingFoldersAndReplacesTheFileWhole()
    {
        var path = _folder.Combine("a", "b", "notes.txt");

        AtomicFile.WriteAllText(path, "a long first text");
        // Five bytes over seventeen: writing in place without truncating would leave the tail of
        // the first text.
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes("short"));

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
