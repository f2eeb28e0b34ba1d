/*
 * Builds the mixed-script text for the big label in LabelBenchmarks. Mixed cycles through the
 * pieces and the emoji codes in a fixed order, so the text is the same on every run.
 */
using System.Text;

namespace Orvanta.UI.Bench;

/// <summary>Texts for the label benchmarks.</summary>
internal static class LabelText
{
    private static readonly string[] Pieces =
    {
        "Updating game resources ", "正在更新游戏资源，", "ゲームデータを読み込んでいます。", "게임 데이터를 불러오는 중 ",
        "Обновление ресурсов игры ", "Đang cập nhật tài nguyên trò chơi ", "جارٍ تحديث موارد اللعبة ", "Mise à jour des ressources ",
    };

    private static readonly string[] Emojis = { "[#smile]", "[#cry]", "[#heart]", "[#star]" };

    /// <summary>About 1,000 characters of eight scripts with 20 emoji codes spread through it.</summary>
    public static string Mixed()
    {
        var text = new StringBuilder();
        var emojis = 0;
        // Keeps back 8 characters, the length of the longest code, for each code still to come:
        // the limit starts at 840 and reaches 1,000 once all 20 are in.
        for (var i = 0; text.Length < 1000 - 8 * (20 - emojis); i++)
        {
            text.Append(Pieces[i % Pieces.Length]);
            if (emojis < 20 && i % 2 == 1)
            {
                text.Append(Emojis[emojis++ % Emojis.Length]);
            }
        }
        // Adds the codes still missing if the text filled up first.
        while (emojis < 20)
        {
            text.Append(Emojis[emojis++ % Emojis.Length]);
        }
        return text.ToString();
    }
}
