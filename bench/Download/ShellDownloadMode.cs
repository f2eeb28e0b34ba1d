using System.Diagnostics;
using System.Text.Json;
using Orvanta.Engine;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Operations;
using Orvanta.Engine.Time;
using Orvanta.Packages;
using Orvanta.Shell;

namespace Orvanta.Bench.Download;

/// <summary>
/// The download child: a fresh process, as the shell is at start-up, brings an empty cache up to
/// date through the package system with the shell's remote services and offset decryption. The
/// engine runs on the real clock in the headless frame loop at 60 frames a second on this
/// process's main thread. The content-signing key comes from the environment, as in the shell.
/// </summary>
public static class ShellDownloadMode
{
    public const string Flag = "--shell-download";
    public const string ResultPrefix = "RESULT ";
    private static readonly TimeSpan DownloadLimit = TimeSpan.FromMinutes(10);

    /// <summary>Arguments: server address, public key, data folder.</summary>
    public static int Run(string server, string publicKey, string dataDirectory)
    {
        var runtime = new EngineRuntime(new RealClock()) { TargetFrameRate = 60, RunInBackground = true };
        runtime.Log.Filter = LogLevels.Warning | LogLevels.Error | LogLevels.Exception | LogLevels.Assertion;
        runtime.Log.AddSink(new ConsoleLogSink());
        var builtin = Path.Combine(dataDirectory, "builtin");
        Directory.CreateDirectory(builtin);
        AssetPackages.Initialize(new PackageSystemOptions
        {
            ManifestPublicKey = publicKey,
            DataDirectory = dataDirectory,
            BuiltinRoot = builtin,
        });
        var config = new AssetPackageConfig
        {
            PlayMode = PlayMode.Host,
            PackageName = BenchPackage.PackageName,
            DefaultHostServer = server.TrimEnd('/'),
            FallbackHostServer = server.TrimEnd('/'),
            ResourcePath = BenchPackage.ResourcePath,
        };
        var package = AssetPackages.CreatePackage(BenchPackage.PackageName);
        Require(Pump(runtime, package.Initialize(PackageParameters.For(config))));
        var version = Pump(runtime, package.RequestPackageVersion(appendTimeTicks: true));
        Require(version);
        Require(Pump(runtime, package.UpdatePackageManifest(version.PackageVersion)));

        // The baseline is the process as it stands just before the download: started, package initialised, manifest active.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var baseline = MemorySampler.Sample();
        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.Finished += (_, _) => runtime.Quit();
        var loop = new FrameLoop(runtime, new HeadlessBackend()) { ExitAfterSeconds = DownloadLimit.TotalSeconds };
        using var sampler = new MemorySampler(DownloadLimit);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        downloader.BeginDownload();
        loop.Run();
        watch.Stop();
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        sampler.Dispose();
        var result = new ShellRunResult(
            downloader.Status == OperationStatus.Succeeded,
            downloader.IsDone ? downloader.Error : $"the download did not finish within {DownloadLimit.TotalMinutes} minutes",
            downloader.TotalDownloadCount,
            downloader.CurrentDownloadBytes,
            watch.Elapsed.TotalSeconds,
            loop.FramesRun,
            sampler.Samples,
            baseline,
            sampler.Peak,
            MemorySampler.KernelPeakResident(),
            cpu.TotalSeconds);
        Console.Out.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
        Console.Out.Flush();
        AssetPackages.Destroy();
        return result.Succeeded ? 0 : 1;
    }

    /// <summary>Runs frames at about 60 a second until the operation is done; a minute is far more than a loopback setup step takes.</summary>
    private static T Pump<T>(EngineRuntime runtime, T operation) where T : AsyncOperation
    {
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException($"{typeof(T).Name} did not finish within a minute.");
            }
            var frameStart = watch.Elapsed;
            runtime.Tick();
            var rest = TimeSpan.FromSeconds(1 / 60.0) - (watch.Elapsed - frameStart);
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
        }
        return operation;
    }

    private static void Require(PackageOperation operation)
    {
        if (operation.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException($"{operation.GetType().Name} failed: {operation.Error}");
        }
    }
}
