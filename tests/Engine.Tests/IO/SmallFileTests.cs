/*
 * Checks that SmallFile reads short regular files and promptly refuses folders, pipes, devices,
 * empty files and files over the limit, with a message that names the path and the reason. Make
 * builds each kind of bad path in a temporary folder, and the read is then tried against it.
 * SecretFile is held to the same promise for a key path that is a pipe.
 */
using Orvanta.Engine.IO;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.IO;

/// <summary>Settings, keys and preferences are read only from regular files of a sensible length; anything else is refused by name, at once.</summary>
public sealed class SmallFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public enum NotASmallFile
    {
        Folder,
        Fifo,
        DevZero,
        LinkToDevUrandom,
        Empty,
        TooLong,
    }

    [Theory]
    [InlineData(NotASmallFile.Folder, "it is a folder")]
    [InlineData(NotASmallFile.Fifo, "not a regular file")]
    [InlineData(NotASmallFile.DevZero, "not a regular file")]
    [InlineData(NotASmallFile.LinkToDevUrandom, "not a regular file")]
    [InlineData(NotASmallFile.Empty, "is empty")]
    [InlineData(NotASmallFile.TooLong, "it is 1025 bytes, more than such a file can be (1024 bytes)")]
    public async Task WhatIsNotASmallRegularFileIsRefusedByNameWithoutBlockingOrReadingOn(NotASmallFile kind, string reason)
    {
        // These three kinds can be made on every platform; the pipe and the devices exist only on
        // Unix.
        if (OperatingSystem.IsWindows() && kind is not (NotASmallFile.Folder or NotASmallFile.Empty or NotASmallFile.TooLong))
        {
            return;
        }
        var path = Make(kind);

        // A FIFO opened for reading waits for a writer and a device reads for ever: the read runs off the test thread with a guard.
        var refused = await Assert.ThrowsAsync<SmallFileException>(() => Task.Run(() => SmallFile.ReadAllBytes(path, 1024, "settings")).WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Contains($"The settings file '{path}'", refused.Message);
        Assert.Contains(reason, refused.Message);
        Assert.Equal(path, refused.FilePath);
    }

    [Fact]
    public void ARegularFileIsReadWholeAndAByteOrderMarkLeftOff()
    {
        var path = _folder.Write("settings.json", "\uFEFF{ }");
        // A link to a regular file is accepted while one to a device is refused, so it is the
        // target of the link that decides.
        File.CreateSymbolicLink(_folder.Combine("linked.json"), path);

        Assert.Equal("{ }", SmallFile.ReadAllText(path, 1024, "settings"));
        Assert.Equal("{ }", SmallFile.ReadAllText(_folder.Combine("linked.json"), 1024, "settings"));
        Assert.Null(SmallFile.Problem(path, 1024, "settings"));
    }

    [Fact]
    public async Task AKeyFileThatIsAPipeIsNamedRatherThanWaitedOn()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var path = Make(NotASmallFile.Fifo);

        var refused = await Assert.ThrowsAsync<SecretFileException>(() => Task.Run(() => SecretFile.ReadAllText(path, "content-signing key")).WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Contains($"The content-signing key file '{path}' cannot be used: it is empty or not a regular file", refused.Message);
    }

    /// <summary>
    /// Gives the path of the requested kind. The name is fixed, which works because xUnit builds a
    /// new instance, and so a new folder, for each test case.
    /// </summary>
    private string Make(NotASmallFile kind)
    {
        var path = _folder.Combine("named");
        switch (kind)
        {
            case NotASmallFile.Folder:
                Directory.CreateDirectory(path);
                break;
            case NotASmallFile.Fifo:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!)
                {
                    mkfifo.WaitForExit();
                    // Without this check a failed mkfifo would leave no file, and the test would
                    // fail later for a misleading reason.
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case NotASmallFile.DevZero:
                // The device already exists, so its own path is returned and nothing is made in
                // the folder.
                return "/dev/zero";
            case NotASmallFile.LinkToDevUrandom:
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case NotASmallFile.Empty:
                File.WriteAllBytes(path, []);
                break;
            case NotASmallFile.TooLong:
                // One byte over the limit of 1024 that the test passes, so the boundary itself is
                // checked.
                File.WriteAllBytes(path, new byte[1025]);
                break;
        }
        return path;
    }
}
