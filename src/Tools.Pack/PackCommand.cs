using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using Spectre.Console;

namespace Orvanta.Tools.Pack;

/// <summary>The command line of orvanta-pack: "build" and "keygen", each turning arguments into options for its runner.</summary>
internal static class PackCommand
{
    /// <summary>Parses and runs a command line; a bad option exits with 2, as the documentation says, after naming what was wrong.</summary>
    public static int Invoke(string[] args, TextWriter output, TextWriter error)
    {
        var parse = Create(output, error).Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var problem in parse.Errors)
            {
                error.WriteLine("orvanta-pack: " + problem.Message);
            }
            error.WriteLine("See 'orvanta-pack --help' (or 'orvanta-pack build --help').");
            return 2;
        }
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    public static RootCommand Create(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Package builder: packs an input folder into one signed package version in the content server's layout.");
        root.Subcommands.Add(BuildCommand(output, error));
        root.Subcommands.Add(KeygenCommand(output, error));
        var help = root.Options.OfType<HelpOption>().Single();
        help.Action = new BuildHelpAction((SynchronousCommandLineAction)help.Action!, output);
        return root;
    }

    private static Command BuildCommand(TextWriter output, TextWriter error)
    {
        var input = new Argument<string>("input") { Description = "The input folder (its Assets/ folder is packed)." };
        var package = new Option<string>("--package", "-n") { Description = "Package name.", DefaultValueFactory = _ => "DefaultPackage" };
        var version = new Option<string>("--version", "-v") { Description = "Package version to build, e.g. 2024.06.01-1.", Required = true };
        var outputRoot = new Option<string>("--output", "-o") { Description = "Output root: the content server's root folder.", Required = true };
        var resourcePath = new Option<string>("--resource-path", "-r") { Description = "Folder of the application version under the root, e.g. TEST/Android/MORVA/V1.0.0.", Required = true };
        var form = new Option<string>("--form") { Description = "Bundle file form: offset (32-byte prefix, what the shell reads) or xor.", DefaultValueFactory = _ => "offset" };
        var xorKey = new Option<string>("--xor-key") { Description = "XOR form key byte, decimal or 0x hex; must equal the shell's BundleXorKey.", DefaultValueFactory = _ => "0x5A" };
        var signingKey = new Option<string>("--signing-key", "-k") { Description = "Manifest-signing private key file (from 'orvanta-pack keygen').", Required = true };
        var overwrite = new Option<bool>("--overwrite") { Description = "Replace a published version that has other content." };
        var writeGuids = new Option<bool>("--write-guids") { Description = "Write a GUID file beside every asset that has none, so a renamed asset keeps its GUID." };
        var noProgress = new Option<bool>("--no-progress") { Description = "No progress bar (it is also off when the output is redirected)." };
        var release = new Option<long?>("--release") { Description = "Release sequence number to sign (default: a rebuild keeps its number, a new version takes one more than the highest in the output folder). Clients refuse a lower one than they have." };
        var noGameAssembly = new Option<bool>("--no-game-assembly") { Description = "Build a package without the game assembly (Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes); otherwise such a package is refused." };
        var jsonManifest = new Option<bool>("--json-manifest") { Description = "Write the manifest in the JSON form (at most 64 MiB) that shells released before the binary form read; by default it is binary." };
        var chunkSizes = new Option<string>("--chunk-sizes") { Description = "Chunk sizes of the chunk indexes that let clients patch changed bundles: MIN/AVERAGE/MAX in KiB (the average a power of two), or none.", DefaultValueFactory = _ => "16/64/256" };
        var command = new Command("build", "Build one package version from an input folder (see 'build --help' for the input conventions).")
        {
            input, package, version, outputRoot, resourcePath, form, xorKey, signingKey, overwrite, writeGuids, noProgress, release, noGameAssembly, jsonManifest, chunkSizes,
        };
        command.SetAction(result =>
        {
            var formText = result.GetValue(form)!;
            if (!Enum.TryParse<BundleForm>(formText, ignoreCase: true, out var bundleForm) || !Enum.IsDefined(bundleForm))
            {
                error.WriteLine($"orvanta-pack: Unknown bundle form '{formText}': use offset or xor.");
                return 2;
            }
            if (!TryParseByte(result.GetValue(xorKey)!, out var key))
            {
                error.WriteLine($"orvanta-pack: The XOR key '{result.GetValue(xorKey)}' is not a byte: give 0 to 255 or 0x00 to 0xFF.");
                return 2;
            }
            if (!TryParseChunkSizes(result.GetValue(chunkSizes)!, out var sizes, out var sizeProblem))
            {
                error.WriteLine($"orvanta-pack: {sizeProblem}");
                return 2;
            }
            var options = new PackOptions
            {
                InputFolder = result.GetValue(input)!,
                PackageName = result.GetValue(package)!,
                PackageVersion = result.GetValue(version)!,
                OutputRoot = result.GetValue(outputRoot)!,
                ResourcePath = result.GetValue(resourcePath)!,
                SigningKeyFile = result.GetValue(signingKey)!,
                Form = bundleForm,
                XorKey = key,
                Overwrite = result.GetValue(overwrite),
                WriteGuids = result.GetValue(writeGuids),
                Release = result.GetValue(release),
                NoGameAssembly = result.GetValue(noGameAssembly),
                JsonManifest = result.GetValue(jsonManifest),
                ChunkSizes = sizes,
            };
            if (result.GetValue(noProgress) || Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
            {
                return PackRunner.Run(options, output, error);
            }
            var code = 0;
            AnsiConsole.Progress().AutoClear(true).Start(context => code = PackRunner.Run(options, output, error, new ConsoleProgress(context)));
            return code;
        });
        return command;
    }

    private static Command KeygenCommand(TextWriter output, TextWriter error)
    {
        var privateKey = new Option<string>("--private-key") { Description = "Where to write the private key (PEM, owner-only).", Required = true };
        var publicKey = new Option<string?>("--public-key") { Description = "Where to write the public key; defaults to the private key's name with .pub in place of its extension (keys/manifest.pem gives keys/manifest.pub)." };
        var force = new Option<bool>("--force") { Description = "Replace an existing private key." };
        var command = new Command("keygen", "Make a manifest-signing key pair and print the public key for the shell settings (ManifestPublicKey).")
        {
            privateKey, publicKey, force,
        };
        command.SetAction(result => KeygenRunner.Run(
            new KeygenOptions { PrivateKeyFile = result.GetValue(privateKey)!, PublicKeyFile = result.GetValue(publicKey), Force = result.GetValue(force) },
            output,
            error));
        return command;
    }

    /// <summary>"MIN/AVERAGE/MAX" in KiB, or "none" for no chunk indexes.</summary>
    internal static bool TryParseChunkSizes(string text, out Packages.Chunking.ChunkParameters? sizes, out string? problem)
    {
        sizes = null;
        problem = null;
        if (text.Trim().Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        var parts = text.Split('/');
        var kib = new long[3];
        if (parts.Length != 3 || parts.Select((p, i) => long.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out kib[i])).Any(ok => !ok))
        {
            problem = $"The chunk sizes '{text}' are not MIN/AVERAGE/MAX in KiB (e.g. 16/64/256), nor 'none'.";
            return false;
        }
        if (Packages.Chunking.ChunkParameters.Problem(kib[0] * 1024, kib[1] * 1024, kib[2] * 1024) is { } why)
        {
            problem = $"The chunk sizes '{text}' cannot be used: {why}.";
            return false;
        }
        sizes = new Packages.Chunking.ChunkParameters((int)kib[0] * 1024, (int)kib[1] * 1024, (int)kib[2] * 1024);
        return true;
    }

    internal static bool TryParseByte(string text, out byte value)
    {
        text = text.Trim();
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? byte.TryParse(text[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)
            : byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
