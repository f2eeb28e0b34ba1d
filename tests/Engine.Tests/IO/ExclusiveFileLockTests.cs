/*
 * Checks that one holder at a time can have the lock file, both within this process and against
 * others, and that a real error is not mistaken for a held lock. TryTake gives null when someone
 * else holds the lock and throws when the path cannot be used. Other processes are played by the
 * system's flock tool, started either to hold the lock until told to stop or to try it once and
 * report by exit code. Tests that need the tool return early where it is absent.
 */
using System.Diagnostics;
using System.Globalization;
using Orvanta.Engine.IO;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.IO;

public sealed class ExclusiveFileLockTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string LockPath => _folder.Combine("shell.lock");

    [Fact]
    public void ASecondHandleInThisProcessIsRefusedUntilTheFirstLetsGo()
    {
        var first = ExclusiveFileLock.TryTake(LockPath);
        Assert.NotNull(first);

        Assert.Null(ExclusiveFileLock.TryTake(LockPath));
        // A wait of zero must also come back with null rather than block or throw.
        Assert.Null(ExclusiveFileLock.TryTake(LockPath, TimeSpan.Zero));

        first.Dispose();
        using var second = ExclusiveFileLock.TryTake(LockPath);
        Assert.NotNull(second);
    }

    [Fact]
    public void ALockHeldByAnotherProcessIsRefusedAndFreedWhenThatProcessIsKilled()
    {
        if (!HasFlockTool())
        {
            return;
        }
        using (var holder = HoldInAnotherProcess(LockPath))
        {
            Assert.Null(ExclusiveFileLock.TryTake(LockPath));
            holder.Kill(entireProcessTree: true);
            // Kill only asks for the end; the lock is free for certain once the process has gone.
            holder.WaitForExit();
        }

        using var taken = ExclusiveFileLock.TryTake(LockPath);
        Assert.NotNull(taken);
    }

    [Fact]
    public async Task AWaitingTakerGetsTheLockOnceTheOtherProcessLetsGo()
    {
        if (!HasFlockTool())
        {
            return;
        }
        using var holder = HoldInAnotherProcess(LockPath);
        // The minute is an upper bound for the wait. The taker should return soon after the holder
        // ends.
        var waiting = Task.Run(() => ExclusiveFileLock.TryTake(LockPath, TimeSpan.FromMinutes(1)));
        Assert.False(waiting.IsCompleted);

        // Closing the input gives cat its end of file, so it exits, then flock exits and the lock
        // goes with it.
        holder.StandardInput.Close();
        await holder.WaitForExitAsync();

        using var taken = await waiting;
        Assert.NotNull(taken);
    }

    [Fact]
    public void AnotherProcessCannotTakeALockThisOneHolds()
    {
        if (!HasFlockTool())
        {
            return;
        }
        using (ExclusiveFileLock.TryTake(LockPath))
        {
            // With --nonblock, flock exits with 1 when the lock is held; otherwise it runs the
            // command and passes on its exit code, 0 for true. A TryTake that had failed with null
            // would therefore show up here as 0.
            Assert.Equal(1, RunFlock("--nonblock", LockPath, "true"));
        }
        Assert.Equal(0, RunFlock("--nonblock", LockPath, "true"));
    }

    [Fact]
    public void TheHolderCanBeNamedInAnOwnerOnlyLockFile()
    {
        using (var held = ExclusiveFileLock.TryTake(LockPath, ownerOnly: true))
        {
            Assert.NotNull(held);
            held.RecordHolder();
        }

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LockPath));
        }
        // Read after the lock is released: the file and the process id in it outlast the holder.
        Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n", File.ReadAllText(LockPath));
    }

    [Fact]
    public void AMissingFolderIsAnErrorNotALockHeldBySomeoneElse()
    {
        Assert.Throws<DirectoryNotFoundException>(() => ExclusiveFileLock.TryTake(_folder.Combine("gone", "shell.lock")));
    }

    [Fact]
    public void AFolderWhereTheLockFileBelongsIsAnErrorNotALockHeldBySomeoneElse()
    {
        Directory.CreateDirectory(LockPath);

        // The exception type is left open. What matters is that neither overload answers null,
        // which a caller would read as a lock to wait for.
        Assert.ThrowsAny<Exception>(() => ExclusiveFileLock.TryTake(LockPath));
        Assert.ThrowsAny<Exception>(() => ExclusiveFileLock.TryTake(LockPath, TimeSpan.Zero));
    }

    private static bool HasFlockTool() => !OperatingSystem.IsWindows() && File.Exists("/usr/bin/flock");

    /// <summary>
    /// A process holding the lock through the system's flock tool until its input closes; returns
    /// once it holds it. The tool alone holds it (-o), so the lock goes when the tool goes.
    /// </summary>
    private static Process HoldInAnotherProcess(string path)
    {
        // Both streams are needed: output to learn that the lock is held, input to end the holder
        // by closing it.
        var start = new ProcessStartInfo("/usr/bin/flock") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "-o", path, "-c", "echo held; exec cat" })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        // The shell prints this only after flock has the lock, so the blocking read makes sure the
        // caller does not start too early.
        Assert.Equal("held", process.StandardOutput.ReadLine());
        return process;
    }

    private static int RunFlock(params string[] arguments)
    {
        var start = new ProcessStartInfo("/usr/bin/flock") { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
