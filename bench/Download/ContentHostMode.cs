using Orvanta.Packages.Formats;
using Orvanta.Shell.Settings;
using Orvanta.Tools.Serve;

namespace Orvanta.Bench.Download;

/// <summary>
/// The content child: builds the package with a fresh manifest key pair and serves it with the
/// real content server on 127.0.0.1. It lives in its own process so that neither the builder's
/// bytes nor the server's buffers count towards the memory of the process that downloads.
/// </summary>
public static class ContentHostMode
{
    public const string Flag = "--serve";
    public const string ReadyPrefix = "READY ";
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(60);

    /// <summary>Serves until standard input closes (the parent is done or gone) or an hour has passed.</summary>
    public static int Run(string contentRoot, int bundles, long minBytes, long maxBytes, int seed)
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
        var options = new ServeOptions { ContentRoot = contentRoot, Port = 0, LogRequests = false, AdminEndpoints = false };
        var server = new ContentServer(options, signingKey);
        server.Start();
        Console.Out.WriteLine(ReadyPrefix + server.Address + " " + keys.PublicKeyBase64 + " " + manifest.Bundles.Sum(b => b.Size));
        Console.Out.Flush();
        var closed = Task.Run(() =>
        {
            while (Console.In.ReadLine() is not null)
            {
            }
        });
        closed.Wait(Lifetime);
        server.Stop();
        return 0;
    }
}
