using Orvanta.Packages.Internal;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Update;

/// <summary>The download's bare file calls keep the meanings of the base library's: a new file is never one that was there, and a missing folder or a move says so as the library would.</summary>
public sealed class PartialFilesTests
{
    [Fact]
    public void ANewPartialIsNeverOneThatWasThereAndTheOthersModesKeepOrEmptyIt()
    {
        using var folder = new TempFolder();
        var path = folder.Write("a.bundle.partial", "earlier");

        Assert.Throws<IOException>(() => PartialFiles.OpenForWrite(path, FileMode.CreateNew).Dispose());
        using (var append = PartialFiles.OpenForWrite(path, FileMode.Append))
        {
            PartialFiles.WriteAt(append, "+more"u8, 7, path);
            PartialFiles.WriteAt(append, "E"u8, 0, path);
        }
        Assert.Equal("Earlier+more", File.ReadAllText(path));
        using (var readOnly = File.OpenHandle(path))
        {
            // A write the system refuses is an IOException naming the file, as the base library's would be.
            var refused = Assert.ThrowsAny<IOException>(() => PartialFiles.WriteAt(readOnly, "x"u8, 0, path));
            Assert.Contains(path, refused.Message, StringComparison.Ordinal);
        }
        PartialFiles.OpenForWrite(path, FileMode.Create).Dispose();
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void AMissingFolderAndAMoveIntoPlaceBehaveAsTheBaseLibrarysCalls()
    {
        using var folder = new TempFolder();
        var partial = folder.Write("b.bundle.partial", "new");
        var final = folder.Write("b.bundle", "old");

        Assert.Throws<DirectoryNotFoundException>(() => PartialFiles.OpenForWrite(folder.Combine("gone", "c.partial"), FileMode.CreateNew).Dispose());
        PartialFiles.MoveIntoPlace(partial, final);

        Assert.Equal("new", File.ReadAllText(final));
        Assert.False(File.Exists(partial));
        Assert.Throws<FileNotFoundException>(() => PartialFiles.MoveIntoPlace(partial, final));
    }

    [Theory]
    [InlineData("a free name", false)]
    [InlineData("the name of an older file, which it replaces as a move would", true)]
    public void AnUnnamedFileIsNamedAtItsCommit(string name, bool finalExists)
    {
        _ = name;
        using var folder = new TempFolder();
        var final = folder.Combine("d.bundle");
        if (finalExists)
        {
            folder.Write("d.bundle", "an older, longer file");
        }
        using var unnamed = OpenUnnamedOrNull(folder.Path);
        if (unnamed is null)
        {
            return;
        }
        PartialFiles.WriteAt(unnamed, "fresh"u8, 0, final);
        // Written but not yet named: the folder holds only what was there.
        Assert.Equal(finalExists ? [final] : Array.Empty<string>(), Directory.EnumerateFileSystemEntries(folder.Path));

        PartialFiles.Name(unnamed, final);

        Assert.Equal("fresh", File.ReadAllText(final));
        Assert.Equal([final], Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void AnUnnamedFileNeverNamedLeavesNothingBehind()
    {
        using var folder = new TempFolder();
        using (var unnamed = OpenUnnamedOrNull(folder.Path))
        {
            if (unnamed is null)
            {
                return;
            }
            PartialFiles.WriteAt(unnamed, "lost"u8, 0, folder.Path);
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
        Assert.Throws<DirectoryNotFoundException>(() => PartialFiles.TryOpenUnnamed(folder.Combine("gone"))?.Dispose());
    }

    // Where the system or the test machine's file system has no unnamed files, the download makes named partials, which the tests above cover.
    private static Microsoft.Win32.SafeHandles.SafeFileHandle? OpenUnnamedOrNull(string folder) =>
        PartialFiles.UnnamedFilesPossible() ? PartialFiles.TryOpenUnnamed(folder) : null;
}
