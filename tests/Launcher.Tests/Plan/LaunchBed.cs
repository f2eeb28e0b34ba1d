using Orvanta.Engine.IO;
using Orvanta.Packages.Formats;
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher.Tests.Plan;

/// <summary>
/// A machine for one plan: a real temporary folder as the working folder (with a good key file and
/// settings files written into it), environment variables and the build's own settings faked.
/// </summary>
internal sealed class LaunchBed : IDisposable
{
    public const string SigningKey = "planSigningKey0123456789abcdefXY";
    private static readonly Lazy<string> Public = new(() => ManifestKeyPair.Generate().PublicKeyBase64);

    public LaunchBed()
    {
        Folder = Directory.CreateTempSubdirectory("orvanta-plan-").FullName;
        KeyFile = Path.Combine(Folder, "content.key");
        AtomicFile.WriteAllText(KeyFile, SigningKey, ownerOnly: true);
    }

    public static string PublicKey => Public.Value;

    public string Folder { get; }

    /// <summary>An owner-only file holding <see cref="SigningKey"/>.</summary>
    public string KeyFile { get; }

    public Dictionary<string, string> Variables { get; } = new();

    /// <summary>The settings the build carries, as a player build's baked-in ones.</summary>
    public ShellSettings BakedSettings { get; set; } = new();

    public string? BakedSigningKey { get; set; }

    /// <summary>A player build: no embedded servers.</summary>
    public bool PlayerBuild { get; set; }

    /// <summary>Servers and keys named, so that the plan is made from the command line alone.</summary>
    public string[] NamedServers => ["--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", "--manifest-public-key", PublicKey, "--signing-key-file", KeyFile];

    public LaunchEnvironment Environment => new()
    {
        Variable = name => Variables.GetValueOrDefault(name),
        WorkingDirectory = Folder,
        DefaultDataFolder = Path.Combine(Folder, "default-data"),
        FileExists = File.Exists,
        FolderExists = Directory.Exists,
        ReadSettingsFile = ShellSettings.Load,
        ReadSigningKeyFile = path => SecretFile.ReadAllText(path, "content-signing key"),
        LoadBakedSettings = () => BakedSettings,
        BakedSigningKey = BakedSigningKey,
        HasEmbeddedServers = !PlayerBuild,
        LauncherVersion = "7.7.7",
    };

    public LaunchDecision Make(params string[] arguments) => LaunchPlan.Make(arguments, Environment);

    /// <summary>The plan of a command line that must be accepted.</summary>
    public LaunchPlan Plan(params string[] arguments)
    {
        var decision = Make(arguments);
        Assert.True(decision.Plan is not null, "refused: " + string.Join("\n", decision.Problems.Select(p => p.Message)) + decision.Text);
        return decision.Plan;
    }

    /// <summary>The one problem of a command line that must be refused with exit code 2.</summary>
    public string Refusal(params string[] arguments)
    {
        var decision = Make(arguments);
        Assert.Null(decision.Plan);
        Assert.Equal(2, decision.ExitCode);
        return Assert.Single(decision.Problems).Message;
    }

    public string Write(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public string MakeFolder(string name) => Directory.CreateDirectory(Path.Combine(Folder, name)).FullName;

    /// <summary>A key file of the given text that other users may read.</summary>
    public string OpenKeyFile(string name, string key)
    {
        var path = Write(name, key);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
