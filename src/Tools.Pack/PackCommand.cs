/*
 * Turns a command line into a call on the code behind build, keygen, check or refresh, and the
 * result into an exit code. Invoke makes the command tree with Create, rewrites the "help" form,
 * reports parse errors and then lets the parser run the chosen action. The build action also
 * checks the values that arrive as plain text (bundle form, key byte, chunk sizes) before it makes
 * its PackOptions. Code 2 stands here for a command line that cannot be used, while check returns
 * 1 for problems in the folder. Text goes to the writers passed in; the progress bar is drawn on
 * the console.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using Spectre.Console;

namespace Orvanta.Tools.Pack;

/// <summary>The command line of orvanta-pack: "build" and "keygen", each turning arguments into options for its runner.</summary>
internal static class PackCommand
{
    /// <summary>
    /// Parses and runs a command line; a bad option exits with 2, as the documentation says, after
    /// naming what was wrong. A request for help prints the help and exits 0 whatever else the
    /// line holds, so "build --help" works without the options build requires.
    /// </summary>
    public static int Invoke(string[] args, TextWriter output, TextWriter error)
    {
        var root = Create(output, error);
        // Rewritten before parsing, because "help" is not among the subcommands that Create adds.
        // It counts only as the first argument.
        if (args is ["help", .. var rest])
        {
            // "orvanta-pack help build" is "orvanta-pack build --help".
            if (rest is [var name, ..] && !root.Subcommands.Any(c => c.Name == name))
            {
                error.WriteLine($"orvanta-pack: There is no command '{name}'; the commands are {string.Join(", ", root.Subcommands.Select(c => c.Name))}.");
                error.WriteLine(Advice);
                return 2;
            }
            // Only the command name is kept: "help build x" becomes "build --help", and "help"
            // alone becomes "--help".
            args = [.. rest.Take(1), "--help"];
        }
        var parse = root.Parse(args);
        // Asking for help without the required options still leaves parse errors, so the action's
        // type decides whether they matter. This works because Create gives the help option a
        // BuildHelpAction; with another action type, "build --help" would end in errors.
        if (parse.Errors.Count > 0 && parse.Action is not BuildHelpAction)
        {
            foreach (var problem in parse.Errors)
            {
                error.WriteLine("orvanta-pack: " + problem.Message);
            }
            error.WriteLine(Advice);
            return 2;
        }
        // Without this configuration the library would write its own output to the console instead
        // of the caller's writers.
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// The commands are listed by hand here, unlike in the unknown-command message, which reads
    /// them from the tree; a new subcommand must be added to this text.
    /// </summary>
    private const string Advice = "See 'orvanta-pack --help', or a command's own: 'orvanta-pack build --help', 'orvanta-pack keygen --help', 'orvanta-pack check --help', 'orvanta-pack refresh --help'.";

    /// <summary>
    /// Makes a new tree on each call. The actions capture the two writers, so a tree stays tied to
    /// the writers it was made with.
    /// </summary>
    public static RootCommand Create(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Package builder: packs an input folder into one signed package version in the content server's layout.");
        root.Subcommands.Add(BuildCommand(output, error));
        root.Subcommands.Add(KeygenCommand(output, error));
        root.Subcommands.Add(CheckCommand(output, error));
        root.Subcommands.Add(RefreshCommand(output, error));
        // RootCommand brings its own help option, and Single throws if there is not exactly one.
        // Its existing action is handed on to BuildHelpAction, and the cast requires that action
        // to be a synchronous one.
        var help = root.Options.OfType<HelpOption>().Single();
        help.Action = new BuildHelpAction((SynchronousCommandLineAction)help.Action!, output);
        return root;
    }

    /// <summary>
    /// The action looks values up by the option objects declared here. A new option therefore goes
    /// in three places: its declaration, the command's initializer, without which the parser does
    /// not know it, and the PackOptions made in the action.
    /// </summary>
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
        // Nullable, so that an option left out (null) can be told from a number that was given,
        // zero included.
        var release = new Option<long?>("--release") { Description = "Release sequence number to sign (default: a rebuild keeps its number, a new version takes one more than the highest in the output folder). Clients refuse a lower one than they have." };
        var noGameAssembly = new Option<bool>("--no-game-assembly") { Description = "Build a package without the game assembly (Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes); otherwise such a package is refused." };
        var jsonManifest = new Option<bool>("--json-manifest") { Description = "Write the manifest in the JSON form (at most 64 MiB) that shells released before the binary form read; by default it is binary." };
        // The default is turned into text and parsed again by the action, so it takes the same
        // path as a typed value. InKiB divides in whole numbers, so the default sizes must be
        // whole KiB to come through unchanged.
        var chunkSizes = new Option<string>("--chunk-sizes") { Description = "Chunk sizes of the chunk indexes that let clients patch changed bundles: MIN/AVERAGE/MAX in KiB (the average a power of two), or none. 8/32/128 makes patches smaller and chunk indexes twice as large.", DefaultValueFactory = _ => InKiB(Packages.Chunking.ChunkParameters.Default) };
        // Each file needs the option again, as in "--announce-key a.pub --announce-key b.pub"; a
        // second name after one option is not taken as another key.
        var announceKey = new Option<string[]>("--announce-key") { Description = "Public key file (.pub) of the next manifest key set, announced in this release signed with the current key; repeat it for each key of the set. See docs/shipping.md, \"Rotating the manifest key\".", HelpName = "FILE", AllowMultipleArgumentsPerToken = false };
        var keysFromRelease = new Option<long?>("--keys-from-release") { Description = "The first release the announced set alone vouches for; releases below it may still be signed with the current key (default: the release after this one).", HelpName = "N" };
        var previousKey = new Option<string[]>("--previous-key") { Description = "Public key file of a key that signed earlier releases in the output folder (before a rotation), so their release numbers count; repeat it for each.", HelpName = "FILE" };
        var command = new Command("build", "Build one package version from an input folder (see 'build --help' for the input conventions).")
        {
            input, package, version, outputRoot, resourcePath, form, xorKey, signingKey, overwrite, writeGuids, noProgress, release, noGameAssembly, jsonManifest, chunkSizes,
            announceKey, keysFromRelease, previousKey,
        };
        command.SetAction(result =>
        {
            var formText = result.GetValue(form)!;
            // Enum.TryParse also accepts any number in range as text, whether or not a form has
            // that value, so IsDefined is needed to refuse the undefined ones.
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
            // The null-forgiving marks rely on the parser: these values come from the mandatory
            // argument, a required option or an option with a default, and Invoke does not run the
            // action after a parse error. The two key lists have neither, so they fall back to an
            // empty list.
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
                AnnounceKeyFiles = result.GetValue(announceKey) ?? [],
                KeysFromRelease = result.GetValue(keysFromRelease),
                PreviousKeyFiles = result.GetValue(previousKey) ?? [],
            };
            // Any one of these turns the bar off. The redirection test looks at the process's own
            // standard output, not at the writer passed in.
            if (result.GetValue(noProgress) || Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
            {
                return PackRunner.Run(options, output, error);
            }
            // The bar is cleared before anything is printed: lines written while it is live are erased with it.
            PackOutcome? outcome = null;
            // Start returns only when the callback has finished, so the outcome is set before
            // Print reads it. An exception from the build leaves through Start, and Print is not
            // reached.
            AnsiConsole.Progress().AutoClear(true).Start(context => outcome = PackRunner.Build(options, new ConsoleProgress(context)));
            return PackRunner.Print(outcome!, options, output, error);
        });
        return command;
    }

    /// <summary>
    /// A public key path that is not given stays null, and KeygenOptions.PublicKeyPath then derives
    /// it from the private key's. The exit code is the one KeygenRunner returns.
    /// </summary>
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
        // Null sizes mean two things: with a true result the user chose "none", with a false one
        // the text was refused and the problem says why. Callers must test the result, not the
        // sizes.
        sizes = null;
        problem = null;
        if (text.Trim().Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        var parts = text.Split('/');
        var kib = new long[3];
        // The length is tested first, which keeps i within the three slots of kib. The lambda
        // fills kib as Any pulls the parts through and stops at the first failure, so the numbers
        // are complete only when all three parse. Spaces around a part are trimmed, so "8 / 32 /
        // 128" is accepted, but NumberStyles.None refuses signs and group separators, so
        // "-8/32/128" is not.
        if (parts.Length != 3 || parts.Select((p, i) => long.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out kib[i])).Any(ok => !ok))
        {
            problem = $"The chunk sizes '{text}' are not MIN/AVERAGE/MAX in KiB (e.g. 16/64/256, the default, or 8/32/128), nor 'none'.";
            return false;
        }
        // The sizes are checked in bytes and as long values, before the casts below narrow them to
        // int. For example, 16/64/256 is checked as 16384, 65536 and 262144.
        if (Packages.Chunking.ChunkParameters.Problem(kib[0] * 1024, kib[1] * 1024, kib[2] * 1024) is { } why)
        {
            problem = $"The chunk sizes '{text}' cannot be used: {why}.";
            return false;
        }
        sizes = new Packages.Chunking.ChunkParameters((int)kib[0] * 1024, (int)kib[1] * 1024, (int)kib[2] * 1024);
        return true;
    }

    /// <summary>Sizes as <c>--chunk-sizes</c> takes them, so the option's default is the builder's own.</summary>
    private static string InKiB(Packages.Chunking.ChunkParameters sizes) =>
        string.Create(CultureInfo.InvariantCulture, $"{sizes.MinSize / 1024}/{sizes.AverageSize / 1024}/{sizes.MaxSize / 1024}");

    /// <summary>
    /// Problems go to the error writer and the ready line to the output writer, so a script can
    /// read them apart. An unusable command line ends with 2 in Invoke and never gets here.
    /// </summary>
    private static Command CheckCommand(TextWriter output, TextWriter error)
    {
        var input = new Argument<string>("input") { Description = "The input folder (its Assets/ folder is checked)." };
        var noGameAssembly = new Option<bool>("--no-game-assembly") { Description = "The package is meant to hold no game assembly." };
        var msbuild = new Option<bool>("--msbuild") { Description = "Print each problem as a build error line (FILE : error ORVPACK: TEXT), as the game project's build does." };
        var command = new Command("check", "Check an input folder as 'build' would read it (conventions, PNGs, atlases, the game assembly's GameInitialize), writing nothing.")
        {
            input, noGameAssembly, msbuild,
        };
        command.SetAction(result =>
        {
            var folder = result.GetValue(input)!;
            // The option says what to leave out and the parameter what to demand, hence the
            // negation.
            var problems = InputCheck.Problems(folder, requireGameAssembly: !result.GetValue(noGameAssembly));
            foreach (var problem in problems)
            {
                error.WriteLine(result.GetValue(msbuild) ? BuildErrorLine(problem) : "orvanta-pack: " + problem);
            }
            if (problems.Count == 0)
            {
                output.WriteLine($"{folder}: ready to pack.");
            }
            return problems.Count == 0 ? 0 : 1;
        });
        return command;
    }

    /// <summary>
    /// The days are a double, so part of a day such as 0.5 can be given. The default comes from
    /// FreshnessStatement, which keeps this option in step with it.
    /// </summary>
    private static Command RefreshCommand(TextWriter output, TextWriter error)
    {
        var package = new Option<string>("--package", "-n") { Description = "Package name.", DefaultValueFactory = _ => "DefaultPackage" };
        var outputRoot = new Option<string>("--output", "-o") { Description = "Output root: the content server's root folder.", Required = true };
        var resourcePath = new Option<string>("--resource-path", "-r") { Description = "Folder of the application version under the root, e.g. TEST/Android/MORVA/V1.0.0.", Required = true };
        var signingKey = new Option<string>("--signing-key", "-k") { Description = "Manifest-signing private key file (from 'orvanta-pack keygen').", Required = true };
        var validDays = new Option<double>("--valid-days") { Description = "How long the statement holds, in days (at most 90).", DefaultValueFactory = _ => Orvanta.Packages.Formats.FreshnessStatement.DefaultValidity.TotalDays };
        var previousKey = new Option<string[]>("--previous-key") { Description = "Public key file of the key that signed the newest version, when it is not the signing key (the first statements after a rotation); repeat it for each.", HelpName = "FILE" };
        var command = new Command("refresh", "Sign the freshness statement of the newest version again (run it on a schedule, well inside --valid-days): a shell that requires it refuses an expired one.")
        {
            package, outputRoot, resourcePath, signingKey, validDays, previousKey,
        };
        // The clock is passed in as a TimeProvider, so the runner takes the time from its caller.
        // Its return value becomes the exit code.
        command.SetAction(result => FreshnessRunner.Run(result.GetValue(outputRoot)!, result.GetValue(resourcePath)!, result.GetValue(package)!, result.GetValue(signingKey)!,
            result.GetValue(validDays), TimeProvider.System, output, error, result.GetValue(previousKey) ?? []));
        return command;
    }

    /// <summary>A problem as the build's error format, with the file it names first so an editor can open it.</summary>
    internal static string BuildErrorLine(string problem)
    {
        // Stays the origin when the problem quotes nothing, or when its first quoted text is not a
        // full path, as with the relative folders in a bundle name clash.
        var origin = "orvanta-pack";
        // Takes the text between the first two quotes. For "'/in/Assets/a.txt' is not UTF-8 text",
        // open is 0 and close is 17, so on a Unix system the line starts with /in/Assets/a.txt. A
        // lone quote at the very end is no trouble: the second search starts at the string's
        // length and gives -1.
        if (problem.IndexOf('\'') is var open and >= 0 && problem.IndexOf('\'', open + 1) is var close and > 0)
        {
            var named = problem[(open + 1)..close];
            // The build's error format takes no colon in its origin except after a drive letter.
            if (Path.IsPathFullyQualified(named) && named.LastIndexOf(':') <= 1)
            {
                origin = named;
            }
        }
        // The format is one line per error, so line breaks inside a message, such as an
        // exception's text, become spaces.
        return $"{origin} : error ORVPACK: {problem.ReplaceLineEndings(" ")}";
    }

    /// <summary>
    /// Reads "0x5A" and "90" as the same byte. Hex needs its prefix, so "5A" alone fails, as do
    /// "-1" and values above the range such as "256" or "0x100"; value is then 0, so callers must
    /// test the result.
    /// </summary>
    internal static bool TryParseByte(string text, out byte value)
    {
        text = text.Trim();
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? byte.TryParse(text[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)
            : byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
