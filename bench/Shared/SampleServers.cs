using Orvanta.Packages.Formats;
using Orvanta.Tools.Pack;
using Orvanta.Tools.Serve;

namespace Orvanta.Bench.Shared;

/// <summary>
/// The sample package packed and signed in a work folder, served by a content server on a port of
/// its own choosing and a gate on port 8080 of a loopback address, with the shell arguments that
/// reach them: what the window benchmarks start the launcher against.
/// </summary>
internal sealed class SampleServers : IAsyncDisposable
{
    private readonly ContentServer _content;
    private readonly ContentServer _gate;
    private readonly string _publicKey;
    private readonly string _signingKeyFile;

    private SampleServers(ContentServer content, ContentServer gate, string publicKey, string signingKeyFile)
    {
        _content = content;
        _gate = gate;
        _publicKey = publicKey;
        _signingKeyFile = signingKeyFile;
    }

    /// <summary>Packs the launcher's sample input into <paramref name="work"/> and starts both servers; null when packing fails (its error went to standard error).</summary>
    public static async Task<SampleServers?> StartAsync(string work, string sampleInput, string gateHost, string signingKey)
    {
        var content = Path.Combine(work, "content");
        var keys = ManifestKeyPair.Generate();
        var manifestKey = Path.Combine(work, "manifest.pem");
        keys.Save(manifestKey, Path.Combine(work, "manifest.pub"));
        var signingKeyFile = Path.Combine(work, "content.key");
        // The shell refuses a key file that others can read.
        Orvanta.Engine.IO.AtomicFile.WriteAllText(signingKeyFile, signingKey, ownerOnly: true);
        var packed = PackRunner.Run(new PackOptions
        {
            InputFolder = sampleInput,
            PackageName = "DefaultPackage",
            PackageVersion = "1",
            OutputRoot = content,
            ResourcePath = "CDN/Android/MORVA/V1.0.0",
            SigningKeyFile = manifestKey,
        }, TextWriter.Null, Console.Error);
        if (packed != 0)
        {
            return null;
        }
        var contentServer = new ContentServer(new ServeOptions { ContentRoot = content, Port = 0, LogRequests = false }, signingKey);
        await contentServer.StartAsync();
        var gate = new ContentServer(new ServeOptions { ContentRoot = content, BindAddress = gateHost, Port = 8080, GateVersionText = "1.0.0", LogRequests = false }, signingKey);
        await gate.StartAsync();
        return new SampleServers(contentServer, gate, keys.PublicKeyBase64, signingKeyFile);
    }

    /// <summary>The launcher's arguments for a run on <paramref name="dataDir"/> that asks the gate at <paramref name="gateAddress"/>.</summary>
    public string[] ShellArguments(string launcher, string dataDir, string gateAddress, params string[] extra) =>
    [
        launcher, "--data-dir", dataDir, "--version-name", "1.0.0", "--gate-address", gateAddress,
        "--content-server", $"http://127.0.0.1:{_content.Address.Port}", "--manifest-public-key", _publicKey,
        "--signing-key-file", _signingKeyFile, .. extra,
    ];

    public async ValueTask DisposeAsync()
    {
        await _gate.DisposeAsync();
        await _content.DisposeAsync();
    }
}
