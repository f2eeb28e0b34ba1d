using Orvanta.Engine;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Text;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game assembly reaches these by their given names

/// <summary>
/// The loading text table: every text the shell shows before the game starts, in twelve
/// languages, read once at boot from the built-in resource "Loading/LocalizationData" and
/// looked up by key in the player's language.
/// </summary>
public sealed class LocalizationDataConfig : Component
{
    /// <summary>The built-in resource the table is read from.</summary>
    public const string ResourcePath = "Loading/LocalizationData";
    private const int CellsPerRow = 13;

    /// <summary>
    /// The instance every lookup goes through; the newest one created in the current run
    /// (a class-wide door over the run's <see cref="ShellContext"/>).
    /// </summary>
    public static LocalizationDataConfig Shared => ShellContext.Of(EngineRuntime.Current).LoadingTexts!;

    /// <summary>The table's rows by key (ordinal, case-sensitive); filled once by <see cref="InitLocalizationData"/>.</summary>
    public Dictionary<string, LocalizationData> LocalizationDatas = new(StringComparer.Ordinal);

    /// <summary>Makes this table the one every lookup of the run goes through.</summary>
    protected override void OnCreate() => ShellContext.Of(Runtime).LoadingTexts = this;

    /// <summary>Builds the table from the built-in resource. A missing resource or a short row is logged as an error; rows before a short row stay.</summary>
    public void InitLocalizationData()
    {
        LocalizationDatas = new Dictionary<string, LocalizationData>(StringComparer.Ordinal);
        var text = Runtime.Resources.LoadText(ResourcePath);
        if (text is null)
        {
            Runtime.Log.Error($"The loading text resource \"{ResourcePath}\" is missing; every loading text shows its key.");
            return;
        }
        var lines = text.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i]))
            {
                break;
            }
            var cells = SplitCells(lines[i]);
            if (cells.Count < CellsPerRow)
            {
                Runtime.Log.Error($"The loading text resource \"{ResourcePath}\" has a row with {cells.Count} cells at line {i + 1} (key \"{cells[0]}\"); a row needs {CellsPerRow}. Loading stopped there.");
                return;
            }
            var key = cells[0];
            if (LocalizationDatas.ContainsKey(key))
            {
                Runtime.Log.Error("LocalizationData相同的数据 key = " + key);
                continue;
            }
            var row = new LocalizationData();
            row.Fill(cells.Skip(1).Take(CellsPerRow - 1).Select(Unescape).ToList());
            LocalizationDatas.Add(key, row);
        }
    }

    /// <summary>The text of <paramref name="key"/> in the player's language, or the key itself when the table has no row for it.</summary>
    public string GetLanguage(string key)
    {
        if (!LocalizationDatas.TryGetValue(key, out var row))
        {
            return key;
        }
        return GameLanguageIP.GetPlayerLanguage(Runtime).ToString() switch
        {
            "Chinese" => row.ChineseSimplified,
            "ChineseTraditional" => row.ChineseTraditional,
            "Korean" => row.Korean,
            "Japanese" => row.Japanese,
            "German" => row.German,
            "French" => row.French,
            "Portuguese" => row.Portuguese,
            "Spanish" => row.Spanish,
            "Arabic" => ArabicShaper.Shape(row.Arabic, hideDiacritics: true, westernDigits: true),
            "Russian" => row.Russian,
            "Vietnamese" => row.Vietnamese,
            _ => row.English,
        };
    }

    /// <summary>Splits a row at every tab and space; pieces are trimmed and empty ones dropped, so no cell is ever empty.</summary>
    internal static List<string> SplitCells(string line)
    {
        var cells = new List<string>();
        foreach (var piece in line.Split('\t', ' '))
        {
            var cell = piece.Trim();
            if (cell.Length > 0)
            {
                cells.Add(cell);
            }
        }
        return cells;
    }

    internal static string Unescape(string cell) => cell.Replace('_', ' ').Replace("\\n", "\n");
}
