using Orvanta.Packages.Formats;
using Orvanta.Shell.Settings;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Serve;

namespace Orvanta.Bench.Download;

/// <summary>
/// The content child: builds the package with a fresh manifest key pair and serves it with the
/// real content server, or with nginx and the repository's deploy/nginx configuration, on 127.0.0.1. It lives in its own process so that neither the builder's
/// bytes nor the server's buffers count towards the memory of the process that downloads.
/// </summary>
public static class ContentHostMode
{
    public const string Flag = "--serve";
    public const string ReadyPrefix = "READY ";
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(60);

    /// <summary>Serves until standard input closes (the parent is done or gone) or an hour has passed.</summary>
    public static int Run(string contentRoot, int bundles, long minBytes, long maxBytes, int seed, string server)
    {
        var signingKey = Environment.GetEnvironmentVariable(ShellSettings.SigningKeyVariable);
        if (string.IsNullOrEmpty(signingKey))
        {
            Console.Error.WriteLine($"The content child needs the content-signing key in {ShellSettings.SigningKeyVariable}.");
            return 2;
        }
        var keys = ManifestKeyPair.Generate();
        var manifest = BenchPackage.Write(contentRoot, bundles, minBytes, maxBytes, seed, keys.PrivateKeyPkcs8Base64);
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var serving = Serve(server, contentRoot, signingKey, out var address);
        Console.Out.WriteLine(ReadyPrefix + address + " " + keys.PublicKeyBase64 + " " + manifest.Bundles.Sum(b => b.Size));
        Console.Out.Flush();
        var closed = Task.Run(() =>
        {
            while (Console.In.ReadLine() is not null)
            {
            }
        });
        closed.Wait(Lifetime);
        return 0;
    }

    private static IDisposable Serve(string server, string contentRoot, string signingKey, out string address)
    {
        if (server == "nginx")
        {
            // The key lives beside the content root, outside what nginx serves.
            var outside = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(contentRoot))!;
            var keyFile = Path.Combine(outside, "nginx-content-signing.key");
            File.WriteAllText(keyFile, signingKey);
            var gate = Directory.CreateDirectory(Path.Combine(outside, "nginx-gate")).FullName;
            var nginx = new NginxServer(DeployFolder(), contentRoot, gate, keyFile);
            address = nginx.ContentAddress + "/";
            return nginx;
        }
        var content = new ContentServer(new ServeOptions { ContentRoot = contentRoot, Port = 0, LogRequests = false, AdminEndpoints = false }, signingKey);
        content.Start();
        address = content.Address.ToString();
        return new Stopping(content);
    }

    private static string DeployFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var deploy = Path.Combine(folder.FullName, "deploy", "nginx");
            if (File.Exists(Path.Combine(deploy, "orvanta-content.conf")))
            {
                return deploy;
            }
        }
        throw new InvalidOperationException("deploy/nginx was not found above " + AppContext.BaseDirectory);
    }

    private sealed class Stopping(ContentServer server) : IDisposable
    {
        public void Dispose() => server.Stop();
    }
}
