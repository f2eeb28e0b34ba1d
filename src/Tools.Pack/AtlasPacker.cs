/*
 * Turns a folder of sprites into one encoded page plus a table of where each sprite lies. Pack
 * decodes the files and reads the borders, Place searches for a page size by trial runs of Rows,
 * and Draw copies the pixels at the positions that Rows found. Faults in the input are gathered in
 * the caller's problems list rather than thrown one by one, and placing starts only when that list
 * is empty.
 */
using System.Text.Json;
using Orvanta.Engine.Graphics;
using StbImageSharp;

namespace Orvanta.Tools.Pack;

/// <summary>
/// Packs a folder of PNG sprites onto one page, in rows, tallest first, with a gap between
/// sprites so filtering never bleeds one into the next. Each sprite's edge pixels are repeated
/// one pixel out into the gap, so a sprite drawn stretched or filtered blends its edge with
/// itself rather than with clear pixels. Borders come from borders.json.
/// </summary>
public static class AtlasPacker
{
    /// <summary>Pixels kept between sprites and around the page: the one beside a sprite repeats its edge, the rest stay clear.</summary>
    public const int Gap = 2;

    /// <summary>
    /// Longest side of a page in pixels. It is a power of two like the widths tried, so the
    /// doubling in Place can land on it exactly.
    /// </summary>
    public const int MaxSize = 4096;

    /// <summary>Packs the atlas folder, or returns null with every problem found, each naming its file.</summary>
    public static PackedAtlas? Pack(string atlasFolder, List<string> problems)
    {
        var sprites = new List<(string Name, ImageResult Image)>();
        // The file system promises no order, so sorting keeps the problem list the same from run
        // to run.
        foreach (var entry in Directory.GetFileSystemEntries(atlasFolder).OrderBy(e => e, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(entry);
            if (name.StartsWith('.') || name.Equals(InputConventions.BordersFile, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            if (Directory.Exists(entry) || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                problems.Add($"'{entry}': an atlas folder holds only PNG sprites and {InputConventions.BordersFile}.");
                continue;
            }
            if (PngCheck.TryDecode(entry, out var image, out var problem))
            {
                sprites.Add((Path.GetFileNameWithoutExtension(name), image));
            }
            else
            {
                problems.Add(problem);
            }
        }
        // Place relies on this check: taking the widest of no sprites would throw.
        if (sprites.Count == 0)
        {
            problems.Add($"The atlas folder '{atlasFolder}' holds no PNG sprites.");
        }
        // Borders are read even after sprite problems, so one run reports the faults of both.
        // Entries already in the list when Pack is called also make it return null.
        var borders = ReadBorders(atlasFolder, sprites, problems);
        if (problems.Count > 0 || borders is null)
        {
            return null;
        }
        return Place(atlasFolder, sprites, borders, problems);
    }

    private static Dictionary<string, int[]>? ReadBorders(string atlasFolder, List<(string Name, ImageResult Image)> sprites, List<string> problems)
    {
        var file = Path.Combine(atlasFolder, InputConventions.BordersFile);
        if (!File.Exists(file))
        {
            return new Dictionary<string, int[]>(StringComparer.Ordinal);
        }
        Dictionary<string, int[]>? borders;
        try
        {
            borders = JsonSerializer.Deserialize(File.ReadAllBytes(file), PackJsonContext.Default.DictionaryStringInt32Array);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the added one.
            problems.Add($"'{file}' is not a map of sprite names to [left, bottom, right, top] borders (line {e.LineNumber + 1}): {e.Message}");
            return null;
        }
        // A file holding only the JSON word null deserializes to null and counts as no borders.
        borders ??= new Dictionary<string, int[]>(StringComparer.Ordinal);
        var byName = sprites.ToDictionary(s => s.Name, s => s.Image, StringComparer.Ordinal);
        foreach (var (name, border) in borders.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            if (!byName.TryGetValue(name, out var image))
            {
                problems.Add($"'{file}' gives borders for '{name}', but the atlas has no sprite '{name}.png'.");
            }
            else if (border is null || border.Length != 4 || border.Any(b => b < 0))
            {
                problems.Add($"'{file}': the borders of '{name}' must be four whole numbers of at least 0: [left, bottom, right, top].");
            }
            else if (border[0] + border[2] > image.Width || border[1] + border[3] > image.Height)
            {
                // Left and right share the width, bottom and top the height. On a sprite 10 wide,
                // left 6 and right 4 just fit, while 6 and 5 make 11 and are refused.
                problems.Add($"'{file}': the borders of '{name}' ({string.Join(", ", border)}) are larger than the sprite ({image.Width}x{image.Height}).");
            }
        }
        return borders;
    }

    private static PackedAtlas? Place(string atlasFolder, List<(string Name, ImageResult Image)> sprites, Dictionary<string, int[]> borders, List<string> problems)
    {
        // The name as last key settles ties between sprites of equal size, so the same input gives
        // the same layout.
        var order = sprites
            .OrderByDescending(s => s.Image.Height)
            .ThenByDescending(s => s.Image.Width)
            .ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        // Each sprite counts with one gap to its right and one below; the sum is a long because it
        // can outgrow an int.
        var area = order.Sum(s => (long)(s.Image.Width + Gap) * (s.Image.Height + Gap));
        // A page at least this wide holds any sprite alone in a row with both margins, which Rows
        // takes for granted.
        var widest = order.Max(s => s.Image.Width) + 2 * Gap;
        var width = NextPowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        while (width <= MaxSize)
        {
            var placements = Rows(order, width, out var usedHeight);
            var height = NextPowerOfTwo(usedHeight);
            // Pages up to twice as tall as wide are accepted. Four 30x30 sprites have area 4096,
            // so width 64 is tried first; only one fits per row, 130 pixels are used and height
            // 256 is over the limit of 128. At width 128 three fit in the first row, 66 pixels are
            // used and the page is 128x128.
            if (height <= MaxSize && height <= width * 2)
            {
                return Draw(order, placements, width, height, borders);
            }
            width *= 2;
        }
        problems.Add($"The sprites of '{atlasFolder}' do not fit on a {MaxSize}x{MaxSize} page; split the atlas.");
        return null;
    }

    private static List<(int X, int Y)> Rows(List<(string Name, ImageResult Image)> order, int width, out int usedHeight)
    {
        var placements = new List<(int X, int Y)>(order.Count);
        int x = Gap, y = Gap, rowHeight = 0;
        foreach (var (_, image) in order)
        {
            // The right margin is part of the test, so the edge pixel that Copy repeats stays
            // inside the row.
            if (x + image.Width + Gap > width)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }
            placements.Add((x, y));
            x += image.Width + Gap;
            rowHeight = Math.Max(rowHeight, image.Height);
        }
        // Adds the last row, which no wrap has counted yet, and the bottom margin.
        usedHeight = y + rowHeight + Gap;
        return placements;
    }

    private static PackedAtlas Draw(List<(string Name, ImageResult Image)> order, List<(int X, int Y)> placements, int width, int height, Dictionary<string, int[]> borders)
    {
        // Four bytes a pixel; a new array is all zeros, so untouched pixels are clear. At the
        // largest page this is 67,108,864 bytes, well within an int.
        var page = new byte[width * height * 4];
        var definitions = new List<SpriteDefinition>(order.Count);
        for (var i = 0; i < order.Count; i++)
        {
            var (name, image) = order[i];
            // Placements run parallel to order, so neither list may be sorted or filtered between
            // Rows and here.
            var (x, y) = placements[i];
            Copy(image, page, width, x, y);
            var b = borders.GetValueOrDefault(name) ?? [0, 0, 0, 0];
            definitions.Add(new SpriteDefinition(name, x, y, image.Width, image.Height, b[0], b[1], b[2], b[3]));
        }
        // Sorted only after drawing, so the table is in name order rather than in the order of
        // packing.
        definitions.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new PackedAtlas(PngEncoder.EncodeRgba(width, height, page), width, height, definitions);
    }

    /// <summary>
    /// Copies the sprite to (x, y) with its edge rows and columns, corners included, one pixel
    /// further out; the gap of two leaves each neighbour its own pixel of it.
    /// </summary>
    private static void Copy(ImageResult image, byte[] page, int pageWidth, int x, int y)
    {
        var rowBytes = image.Width * 4;
        // Runs one row past each end, and the clamp repeats the edge row there: a sprite 3 high
        // reads rows 0, 0, 1, 2, 2. The row above and the pixel to the left exist on the page
        // because every position starts at Gap or more.
        for (var row = -1; row <= image.Height; row++)
        {
            var source = Math.Clamp(row, 0, image.Height - 1) * rowBytes;
            var target = ((y + row) * pageWidth + x) * 4;
            Buffer.BlockCopy(image.Data, source, page, target, rowBytes);
            Buffer.BlockCopy(image.Data, source, page, target - 4, 4);
            Buffer.BlockCopy(image.Data, source + rowBytes - 4, page, target + rowBytes, 4);
        }
    }

    /// <summary>
    /// Gives the smallest power of two not below the value: 130 becomes 256, 64 stays 64.
    /// </summary>
    private static int NextPowerOfTwo(int value)
    {
        var result = 1;
        while (result < value)
        {
            result *= 2;
        }
        return result;
    }
}
