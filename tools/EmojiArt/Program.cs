/*
 * Draws the sample emojis at one size and writes each as a PNG named after its entry in
 * EmojiPictures.All, then the contact sheet if one was asked for. The options are all read before
 * anything is written, so a bad one ends the run with code 2 and leaves no files. Without an
 * output folder, DefaultOutput looks for one by walking up from the current folder.
 */
using System.Globalization;
using Orvanta.Tools.EmojiArt;
using Orvanta.Tools.Pack;

const string Usage = """
    emoji-art: draws the sample emoji pictures as PNG sprites for the emoji atlas.

    Usage: dotnet run --project tools/EmojiArt -- [options]

      --output DIR   folder to write NAME.png into (default: the sample package's
                     src/SampleGame/Resources/Emoji/Emoji.atlas, found from the current folder)
      --size N       picture size in pixels, 16 to 512 (default 40)
      --sheet PATH   also write a contact sheet: every picture at 64 and 32 pixels,
                     on a light and a dark background
      --help         this text

    The package builder packs the folder as the atlas "Assets/Resources/Emoji/Emoji"; the
    shell serves it as the resource "Emoji/Emoji". Sprite names are the file names, so the
    codes are [#smile], [#heart] and so on.
    """;

string? output = null;
string? sheet = null;
var size = 40;
// Options are handled from left to right, so a repeated one keeps its last value, and --help ends
// the run only if no earlier option has failed.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        // The guard requires a value to follow; an option that ends the line without one falls
        // through to the default case and is reported as incomplete.
        case "--output" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--sheet" when i + 1 < args.Length:
            sheet = args[++i];
            break;
        case "--size" when i + 1 < args.Length:
            // NumberStyles.None accepts digits only, so "+40" or " 40" is refused. The index has
            // already moved on, so the message below quotes the value and not the option.
            if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size is < 16 or > 512)
            {
                Console.Error.WriteLine($"--size takes a whole number of pixels from 16 to 512, not '{args[i]}'.");
                return 2;
            }
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.\n\n{Usage}");
            return 2;
    }
}

output ??= DefaultOutput();
if (output is null)
{
    Console.Error.WriteLine("No --output given and no OrvantaShell.slnx above the current folder to find the sample package from.");
    return 2;
}
Directory.CreateDirectory(output);
foreach (var (name, draw) in EmojiPictures.All)
{
    // Every emoji needs a new Picture, because fills blend over whatever the last drawing left.
    var picture = new Picture(size);
    draw(picture);
    var path = Path.Combine(output, name + ".png");
    File.WriteAllBytes(path, PngEncoder.EncodeRgba(size, size, picture.ToBytes()));
}
Console.WriteLine($"Wrote {EmojiPictures.All.Length} pictures of {size} x {size} pixels to {Path.GetFullPath(output)}");
if (sheet is not null)
{
    // The sheet renders its own pictures at its fixed sizes, so --size has no effect on it.
    ContactSheet.Write(sheet);
    Console.WriteLine($"Wrote the contact sheet {Path.GetFullPath(sheet)}");
}
return 0;

static string? DefaultOutput()
{
    // The nearest folder holding the solution file wins; Parent is null at the root, which ends
    // the search with null.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "OrvantaShell.slnx")))
        {
            return Path.Combine(dir.FullName, "src", "SampleGame", "Resources", "Emoji", "Emoji.atlas");
        }
    }
    return null;
}
