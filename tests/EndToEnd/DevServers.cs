using System.Net;
using Orvanta.Engine.IO;
using Orvanta.Packages.Formats;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;
using Orvanta.Tools.Serve;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// A content server and a gate on loopback, with a package of the sample game built for them,
/// that a test can start late, stop, and inject faults into. The launcher is pointed at them
/// through its command line.
/// </summary>
public sealed class DevServers : IAsyncDisposable
{
    public const string ResourcePath = "TEST/Android/MORVA/V1.0.0";
    private readonly TempFolder _folder = new();
    private readonly StringWriter _requests = new();
    private readonly TextWriter _log;
    private ContentServer? _content;
    private ContentServer? _gate;

    public DevServers()
    {
        _log = TextWriter.Synchronized(_requests);
        Root = _folder.Path;
        ContentRoot = Path.Combine(Root, "content");
        var keys = ManifestKeyPair.Generate();
        ManifestKeyFile = Path.Combine(Root, "manifest.pem");
        keys.Save(ManifestKeyFile, Path.Combine(Root, "manifest.pub"));
        PublicKey = keys.PublicKeyBase64;
        SigningKeyFile = Path.Combine(Root, "content.key");
        AtomicFile.WriteAllText(SigningKeyFile, TestKeys.SigningKey, ownerOnly: true);
        GateHost = LoopbackGateAddress();
    }

    public string Root { get; }

    public string ContentRoot { get; }

    public string ManifestKeyFile { get; }

    public string PublicKey { get; }

    public string SigningKeyFile { get; }

    /// <summary>The content server's port; the content server is bound (to a port of the system's choice) when this is first read.</summary>
    public int ContentPort => Content().Address.Port;

    public IPAddress GateHost { get; }

    public FaultSettings Faults { get; set; } = FaultSettings.None;

    public string PackageFolder => Path.Combine(ContentRoot, ResourcePath);

    public string RequestLog
    {
        get
        {
            lock (_log)
            {
                return _requests.ToString();
            }
        }
    }

    /// <summary>Empties the request log, so a long run's log stays small.</summary>
    public void ClearRequestLog()
    {
        lock (_log)
        {
            _requests.GetStringBuilder().Clear();
        }
    }

    /// <summary>The launcher options that point the shell at these servers.</summary>
    public IEnumerable<string> LauncherArguments(string dataDir) =>
    [
        "--data-dir", dataDir, "--env", "0", "--version-name", "1.0.0",
        "--gate-address", "http://" + GateHost, "--content-server", $"http://127.0.0.1:{ContentPort}",
        "--manifest-public-key", PublicKey, "--signing-key-file", SigningKeyFile,
    ];

    /// <summary>Builds a package from the sample game's input, with extra files laid beside it.</summary>
    public void PackSample(string version, Action<string>? addToInput = null)
    {
        var input = Path.Combine(Root, "input-" + version);
        CopyFolder(Path.Combine(Path.GetDirectoryName(LauncherProcess.LauncherDll)!, "sample"), input);
        addToInput?.Invoke(input);
        var error = new StringWriter();
        var code = PackRunner.Run(new PackOptions
        {
            InputFolder = input,
            PackageName = "DefaultPackage",
            PackageVersion = version,
            OutputRoot = ContentRoot,
            ResourcePath = ResourcePath,
            SigningKeyFile = ManifestKeyFile,
            Overwrite = true,
        }, TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());
    }

    /// <summary>How many bundles the packed version has, so tests follow the sample package as it grows.</summary>
    public int BundleCount => Directory.GetFiles(PackageFolder, "*.bundle").Length;

    public string BundleNamed(string prefix) => Path.GetFileName(Directory.GetFiles(PackageFolder, prefix + "*.bundle").Single());

    /// <summary>Starts the gate; the shell's update can then reach everything. Faults set before apply from here.</summary>
    public void Start()
    {
        var key = File.ReadAllText(SigningKeyFile).Trim();
        Content().Faults = Faults;
        _gate = new ContentServer(new ServeOptions { ContentRoot = ContentRoot, BindAddress = GateHost.ToString(), Port = 8080, GateVersionText = "1.0.0" }, key, _log);
        _gate.Start();
    }

    public void ClearFaults()
    {
        if (_content is not null)
        {
            _content.Faults = FaultSettings.None;
        }
    }

    /// <summary>How many requests asked for a file, by the server's request log.</summary>
    public int RequestsFor(string fileName) =>
        RequestLog.Split('\n').Count(line => line.StartsWith("GET ", StringComparison.Ordinal) && line.Contains("/" + fileName + " ", StringComparison.Ordinal));

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// The content server runs from the first time its address is needed: it binds port 0 and
    /// keeps its port, so no other process can take it between choosing and binding. A test
    /// that starts the servers late holds back the gate, which the shell asks first.
    /// </summary>
    private ContentServer Content()
    {
        if (_content is null)
        {
            Directory.CreateDirectory(ContentRoot);
            _content = new ContentServer(new ServeOptions { ContentRoot = ContentRoot, Port = 0, Faults = Faults }, File.ReadAllText(SigningKeyFile).Trim(), _log);
            _content.Start();
        }
        return _content;
    }

    private static IPAddress LoopbackGateAddress() =>
        new(new byte[] { 127, 78, (byte)(Environment.ProcessId % 250), (byte)Random.Shared.Next(1, 250) });

    public async ValueTask DisposeAsync()
    {
        if (_gate is not null)
        {
            await _gate.DisposeAsync();
        }
        if (_content is not null)
        {
            await _content.DisposeAsync();
        }
        _folder.Dispose();
    }
}
