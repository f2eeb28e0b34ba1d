/*
 * Checks how the manifest's key pair is generated and how the tool answers wrong arguments. The
 * key tests call KeygenRunner directly and look at the files it leaves in a temporary folder; the
 * argument test goes through PackCommand, where the command line is parsed.
 */
using Orvanta.Packages.Formats;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Pack;

public sealed class KeygenRunnerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void KeygenWritesAnOwnerOnlyPrivateKeyAndPrintsThePublicKey()
    {
        // The keys folder does not exist yet, so the runner has to create it.
        var privateKey = Path.Combine(_folder.Path, "keys", "manifest.pem");
        var output = new StringWriter();

        var code = KeygenRunner.Run(new KeygenOptions { PrivateKeyFile = privateKey }, output, new StringWriter());

        Assert.Equal(0, code);
        // Without --public-key the public half takes the private key's name with .pub in place of .pem.
        var publicKey = File.ReadAllText(Path.Combine(_folder.Path, "keys", "manifest.pub")).Trim();
        Assert.Contains(publicKey, output.ToString());
        Assert.DoesNotContain("PRIVATE", output.ToString());
        // Loading the private key again and comparing its public half shows that the two files
        // belong together.
        using var signer = new ManifestSigner(File.ReadAllText(privateKey));
        Assert.Equal(publicKey, signer.PublicKeyBase64);
        // Windows has no Unix file modes, and asking for one there throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        }
    }

    /// <summary>
    /// The rows include an option that does not exist, a keygen without its key file and a command
    /// that does not exist.
    /// </summary>
    [Theory]
    [InlineData("build", "--frobnicate")]
    [InlineData("build", "in", "-v", "1", "-o", "out", "-r", "CDN/x")]
    [InlineData("keygen")]
    [InlineData("publish")]
    public void ABadOptionExitsWith2AsDocumented(params string[] arguments)
    {
        var error = new StringWriter();

        var code = PackCommand.Invoke(arguments, new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains("orvanta-pack: ", error.ToString());
    }

    [Fact]
    public void ExistingPrivateKeyIsKeptUnlessForced()
    {
        var privateKey = _folder.Write("manifest.pem", "old");
        if (!OperatingSystem.IsWindows())
        {
            // These bits are octal 644: the owner reads and writes, everyone else reads. The last
            // assertion then shows that a forced run narrows the mode instead of keeping the old
            // file's.
            File.SetUnixFileMode(privateKey, (UnixFileMode)0b110_100_100);
        }
        var error = new StringWriter();

        var refused = KeygenRunner.Run(new KeygenOptions { PrivateKeyFile = privateKey }, new StringWriter(), error);
        // Read between the two runs, because the forced one replaces the content.
        Assert.Equal("old", File.ReadAllText(privateKey));
        var forced = KeygenRunner.Run(new KeygenOptions { PrivateKeyFile = privateKey, Force = true }, new StringWriter(), new StringWriter());

        Assert.Equal(2, refused);
        Assert.Contains("--force", error.ToString());
        Assert.Equal(0, forced);
        Assert.NotEqual("old", File.ReadAllText(privateKey));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        }
    }
}
