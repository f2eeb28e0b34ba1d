using System.Globalization;
using System.Text;

namespace Orvanta.Shell.Tests.Loading;

// Reads the loading text table straight from the source tree, so a bad edit fails here rather than on a player's
// first start.
public class LocalizationResourceFileTests
{
    /// <summary>
    /// One key and twelve languages, the same number of names as in _header.
    /// </summary>
    private const int CellCount = 13;

    private static readonly string[] _header =
    [
        "Key", "English", "ChineseSimplified", "ChineseTraditional", "Korean", "Japanese", "German", "French",
        "Portuguese", "Spanish", "Arabic", "Russian", "Vietnamese",
    ];

    private static readonly string[] _keys =
    [
        "CheckGameVersion", "HaveNewAppVersion", "GoUpdate", "CheckGameVersionFailed", "CONFIRM", "InitPackage",
        "InitPackageFailed", "UpdatePackageVersion", "UpdatePackageVersionFailed", "UpdatePackageManifest",
        "UpdatePackageManifestFailed", "DownloadTips", "Downloading", "DownloadFailed", "WaitStartGame",
        "GameCodeMissing", "GameCodeRefused", "GameStartFailed",
        "UpdateCauseNetwork", "UpdateCauseServer", "UpdateCauseDamagedFile", "UpdateCauseUntrusted", "UpdateCauseBadContent",
        "UpdateCauseNeedsNewApp", "UpdateCauseDiskFull", "UpdateCauseDiskFullNeeds", "UpdateCauseStorage", "UpdateCauseBusy", "UpdateCauseSetup", "UpdateCauseUnknown",
        "UpdateUntrustedPlaysInstalled",
    ];

    /// <summary>
    /// The file is read on first use and kept. Lazy also keeps an exception from the factory, so a
    /// file that cannot be read fails each test that needs it in the same way.
    /// </summary>
    private static readonly Lazy<byte[]> _bytes = new(() => File.ReadAllBytes(FindFile()));

    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters.
    /// </summary>
    private static string Text => new UTF8Encoding(false, true).GetString(_bytes.Value);

    /// <summary>
    /// Skips the header and stops at the first empty line, which is also what the final newline
    /// leaves behind after the split.
    /// </summary>
    private static IEnumerable<string> Rows => Text.Split('\n').Skip(1).TakeWhile(line => line.Length > 0);

    public static TheoryData<string> RowKeys => new(_keys);

    [Fact]
    public void File_is_utf8_without_bom_or_carriage_returns_and_ends_with_one_newline()
    {
        var bytes = _bytes.Value;

        Assert.False(bytes is [0xEF, 0xBB, 0xBF, ..], "the file starts with a byte order mark");
        var text = Text;
        Assert.DoesNotContain('\r', text);
        Assert.EndsWith("\n", text);
        Assert.False(text.EndsWith("\n\n", StringComparison.Ordinal), "the file ends with a blank line");
    }

    [Fact]
    public void Header_names_the_key_and_every_language_in_order()
    {
        Assert.Equal(_header, Text.Split('\n')[0].Split('\t'));
    }

    [Fact]
    public void Table_has_every_key_once_in_order_and_nothing_after_it()
    {
        var lines = Text.Split('\n');

        Assert.Equal(_keys, Rows.Select(row => row.Split('\t')[0]));
        // Rows ends at an empty line and would miss text after it, so all lines beyond the header
        // and the 18 keys are checked here.
        Assert.All(lines.Skip(1 + _keys.Length), line => Assert.Empty(line));
    }

    [Theory]
    [MemberData(nameof(RowKeys))]
    public void Row_has_thirteen_cells_without_spaces_or_blanks(string key)
    {
        // The tab after the key keeps InitPackage from also matching InitPackageFailed.
        var row = Rows.Single(line => line.StartsWith(key + "\t", StringComparison.Ordinal));

        // Splits at spaces too, as the loader does: one stray space gives 14 cells and fails the
        // count.
        var cells = row.Split('\t', ' ');
        Assert.Equal(CellCount, cells.Length);
        Assert.All(cells, cell => Assert.False(string.IsNullOrWhiteSpace(cell), $"{key} has an empty cell"));
        Assert.DoesNotContain(' ', row);
    }

    [Fact]
    public void Arabic_texts_are_arabic_and_stored_unshaped()
    {
        var arabic = Array.IndexOf(_header, "Arabic");

        Assert.All(Rows.Select(row => row.Split('\t')[arabic]), text =>
        {
            Assert.Contains(text, c => c is >= '\u0621' and <= '\u064A');
            // This range includes the Arabic presentation forms that shaping produces. The table
            // must hold plain letters because shaping is done at lookup.
            Assert.DoesNotContain(text, c => c is >= '\uFB50' and <= '\uFEFF');
        });
    }

    [Fact]
    public void Download_tips_format_the_file_count_and_size_in_every_language()
    {
        var texts = Rows.Single(row => row.StartsWith("DownloadTips\t", StringComparison.Ordinal)).Split('\t').Skip(1);

        Assert.All(texts, text =>
        {
            Assert.Contains("{0}", text);
            Assert.Contains("{1}", text);
            var formatted = string.Format(CultureInfo.InvariantCulture, text.Replace('_', ' '), 3, "[5.20MB]");
            Assert.Contains("3", formatted);
            Assert.Contains("[5.20MB]", formatted);
        });
    }

    private static string FindFile()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "OrvantaShell.slnx")))
            {
                return Path.Combine(folder.FullName, "src", "Shell", "Resources", "Loading", "LocalizationData.txt");
            }
        }
        throw new InvalidOperationException("OrvantaShell.slnx was not found above " + AppContext.BaseDirectory);
    }
}
