/*
 * Checks how ArabicShaper.Shape turns text in typing order into presentation forms in display
 * order, ready for a renderer that draws from left to right. The theories go from single words
 * through ligatures, marks and joiner controls to mixed lines with digits, Latin runs and format
 * placeholders. Expected strings are mostly escaped, because an editor would reorder or join the
 * letters on screen. Shape is called directly with no shared state, so the cases do not depend on
 * one another.
 */
using System.Globalization;
using Orvanta.Engine.Text;

namespace Orvanta.Engine.Tests.Text;

public class ArabicShaperTests
{
    // Expected values are the presentation forms in display order, i.e. the last letter typed comes first.
    [Theory]
    [InlineData("تحميل", "\uFEDE\uFEF4\uFEE4\uFEA4\uFE97")]
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]
    [InlineData("صفحة", "\uFE94\uFEA4\uFED4\uFEBB")]
    [InlineData("لعبة", "\uFE94\uFE92\uFECC\uFEDF")]
    [InlineData("على", "\uFEF0\uFEE0\uFECB")]
    [InlineData("قائمة", "\uFE94\uFEE4\uFE8B\uFE8E\uFED7")]
    [InlineData("ضغط", "\uFEC2\uFED0\uFEBF")]
    [InlineData("خطأ", "\uFE84\uFEC4\uFEA7")]
    [InlineData("انتظر", "\uFEAE\uFEC8\uFE98\uFEE7\uFE8D")]
    [InlineData("ذهب", "\uFE90\uFEEB\uFEAB")]
    [InlineData("زر", "\uFEAD\uFEAF")]
    [InlineData("و", "\uFEED")]
    [InlineData("سماء", "\uFE80\uFE8E\uFEE4\uFEB3")]
    [InlineData("شيء", "\uFE80\uFEF2\uFEB7")]
    [InlineData("مسؤول", "\uFEDD\uFEED\uFE86\uFEB4\uFEE3")]
    [InlineData("اللغة", "\uFE94\uFED0\uFEE0\uFEDF\uFE8D")]
    [InlineData("الله", "\uFEEA\uFEE0\uFEDF\uFE8D")]
    public void Letters_take_their_contextual_forms(string word, string expected)
    {
        // For example, beh, yeh, teh become initial FE91, medial FEF4 and final FE96, and are then
        // reversed to FE96 FEF4 FE91. Zain and reh do not join to the letter after them, so that
        // pair stays in isolated forms.
        Assert.Equal(expected, ArabicShaper.Shape(word));
    }

    /// <summary>
    /// A lam followed by an alef gives one code point, with a separate pair of forms for plain
    /// alef, madda, hamza above and hamza below. In the second case seen takes its initial form
    /// FEB3, lam and alef become the joined ligature FEFC, and meem is isolated as FEE1 because the
    /// ligature does not join onward: four letters in, three out.
    /// </summary>
    [Theory]
    [InlineData("لا", "\uFEFB")]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("الآن", "\uFEE5\uFEF5\uFE8D")]
    [InlineData("ملآن", "\uFEE5\uFEF6\uFEE3")]
    [InlineData("لأن", "\uFEE5\uFEF7")]
    [InlineData("ملأ", "\uFEF8\uFEE3")]
    [InlineData("الإصدار", "\uFEAD\uFE8D\uFEAA\uFEBB\uFEF9\uFE8D")]
    [InlineData("للإصدار", "\uFEAD\uFE8D\uFEAA\uFEBB\uFEFA\uFEDF")]
    public void Lam_and_alef_become_one_ligature(string word, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(word));
    }

    /// <summary>
    /// Words swap places as well as letters, while the spaces between them stay. In the bracket
    /// case the opening bracket typed first ends up last in the output, so it must turn into a
    /// closing one to still enclose the word.
    /// </summary>
    [Theory]
    [InlineData(
        "جاري التحقق من الإصدار",
        "\uFEAD\uFE8D\uFEAA\uFEBB\uFEF9\uFE8D \uFEE6\uFEE3 \uFED6\uFED8\uFEA4\uFE98\uFEDF\uFE8D \uFEF1\uFEAD\uFE8E\uFE9F")]
    [InlineData(
        "هل تريد التنزيل الآن؟",
        "\u061F\uFEE5\uFEF5\uFE8D \uFEDE\uFEF3\uFEB0\uFEE8\uFE98\uFEDF\uFE8D \uFEAA\uFEF3\uFEAE\uFE97 \uFEDE\uFEEB")]
    [InlineData("(تحميل)", "(\uFEDE\uFEF4\uFEE4\uFEA4\uFE97)")]
    public void Sentences_read_right_to_left_with_brackets_mirrored(string sentence, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(sentence));
    }

    // Inputs with marks are escaped so the order of the marks is visible; marks follow their letter in the output too.
    [Theory]
    [InlineData("\u0633\u064E\u0644\u0627\u0645\u064C", "\uFEE1\uFEFC\uFEB3", "\uFEE1\u064C\uFEFC\uFEB3\u064E")]
    [InlineData(
        "\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F",
        "\uFEAA\uFEE4\uFEA4\uFEE3",
        "\uFEAA\uFEE4\u0651\u064E\uFEA4\u064E\uFEE3\u064F")]
    [InlineData("\u0644\u064E\u0627", "\uFEFB", "\uFEFB\u064E")]
    [InlineData("\u0647\u0670\u0630\u0627", "\uFE8D\uFEAC\uFEEB", "\uFE8D\uFEAC\uFEEB\u0670")]
    [InlineData("\u062C\u0627\u0631\u064D", "\uFEAD\uFE8E\uFE9F", "\uFEAD\u064D\uFE8E\uFE9F")]
    public void Diacritics_are_dropped_or_kept_without_breaking_joins(string word, string hidden, string kept)
    {
        // Marks are dropped by default, and letters on both sides of a mark must still join as if
        // it were absent.
        Assert.Equal(hidden, ArabicShaper.Shape(word));
        // A kept mark is written after its letter's form even though the letters are reversed. In
        // lam, fatha, alef the mark stands inside the pair, yet the ligature forms and the mark
        // moves behind it: FEFB 064E.
        Assert.Equal(kept, ArabicShaper.Shape(word, hideDiacritics: false));
    }

    /// <summary>
    /// Tatweel is a joining character that stays in the output, so lam and alef on either side of
    /// it join to it and form no ligature. U+200C breaks the join and gives two isolated letters,
    /// U+200D makes a lone beh take its initial form, and the direction marks have no effect; these
    /// four controls are removed.
    /// </summary>
    [Theory]
    [InlineData("\u0644\u0640\u0627", "\uFE8E\u0640\uFEDF")]
    [InlineData(
        "\u062A\u0640\u062D\u0640\u0645\u0640\u064A\u0640\u0644",
        "\uFEDE\u0640\uFEF4\u0640\uFEE4\u0640\uFEA4\u0640\uFE97")]
    [InlineData("\u0644\u200C\u0627", "\uFE8D\uFEDD")]
    [InlineData("\u0628\u200D", "\uFE91")]
    [InlineData("\u200F\u0644\u0627\u200E", "\uFEFB")]
    public void Tatweel_and_joiner_controls_steer_joining(string text, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(text));
        // The controls are not diacritics, so keeping marks must not bring them back.
        Assert.Equal(expected, ArabicShaper.Shape(text, hideDiacritics: false));
    }

    /// <summary>
    /// A number moves to the left of the word before it, but its digits keep their order. With
    /// westernDigits set, both Arabic-Indic digit ranges become ASCII, and so do the decimal
    /// separator and the percent sign: U+0662 U+066B U+0665 gives 2.5. Digits that are already
    /// ASCII are the same either way.
    /// </summary>
    [Theory]
    [InlineData("الإصدار ٢٫٥", true, "2.5 \uFEAD\uFE8D\uFEAA\uFEBB\uFEF9\uFE8D")]
    [InlineData("الإصدار ٢٫٥", false, "\u0662\u066B\u0665 \uFEAD\uFE8D\uFEAA\uFEBB\uFEF9\uFE8D")]
    [InlineData("تحميل ٥٠٪", true, "50% \uFEDE\uFEF4\uFEE4\uFEA4\uFE97")]
    [InlineData("تحميل ٥٠٪", false, "\u0665\u0660\u066A \uFEDE\uFEF4\uFEE4\uFEA4\uFE97")]
    [InlineData("صفحة ۱۲", true, "12 \uFE94\uFEA4\uFED4\uFEBB")]
    [InlineData("صفحة 12", true, "12 \uFE94\uFEA4\uFED4\uFEBB")]
    [InlineData("صفحة 12", false, "12 \uFE94\uFEA4\uFED4\uFEBB")]
    [InlineData("١٢٣", true, "123")]
    [InlineData("١٢٣", false, "١٢٣")]
    public void Numbers_keep_reading_left_to_right(string text, bool westernDigits, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(text, westernDigits: westernDigits));
    }

    /// <summary>
    /// Separate bracketed groups trade places, as [2/5] and the size do around the colon, but the
    /// text inside them is not reversed and their brackets are not mirrored. Two Latin words with a
    /// space between them move as one run.
    /// </summary>
    [Theory]
    [InlineData("تحميل Orvanta Shell", "Orvanta Shell \uFEDE\uFEF4\uFEE4\uFEA4\uFE97")]
    [InlineData("تنزيل [2/5] : [1.50MB/4.00MB]", "[1.50MB/4.00MB] : [2/5] \uFEDE\uFEF3\uFEB0\uFEE8\uFE97")]
    [InlineData("صفحة {12}", "{12} \uFE94\uFEA4\uFED4\uFEBB")]
    [InlineData("حجم <5MB>", "<5MB> \uFEE2\uFEA0\uFEA3")]
    public void Left_to_right_runs_keep_their_inner_order(string text, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(text));
    }

    /// <summary>
    /// A placeholder must come through as {0}, never with its braces reversed or mirrored, or
    /// string.Format would fail. Two placeholders standing alone swap places, while one after a
    /// Latin word stays in that word's run.
    /// </summary>
    [Theory]
    [InlineData(
        "تنزيل {0} ملفات [5.20MB]",
        "[5.20MB] \uFE95\uFE8E\uFED4\uFEE0\uFEE3 {0} \uFEDE\uFEF3\uFEB0\uFEE8\uFE97",
        "[5.20MB] \uFE95\uFE8E\uFED4\uFEE0\uFEE3 3 \uFEDE\uFEF3\uFEB0\uFEE8\uFE97")]
    [InlineData(
        "تنزيل {0} ملفات ({1})",
        "({1}) \uFE95\uFE8E\uFED4\uFEE0\uFEE3 {0} \uFEDE\uFEF3\uFEB0\uFEE8\uFE97",
        "([5.20MB]) \uFE95\uFE8E\uFED4\uFEE0\uFEE3 3 \uFEDE\uFEF3\uFEB0\uFEE8\uFE97")]
    [InlineData(
        "الملفات: {0} {1}",
        "{1} {0} :\uFE95\uFE8E\uFED4\uFEE0\uFEE4\uFEDF\uFE8D",
        "[5.20MB] 3 :\uFE95\uFE8E\uFED4\uFEE0\uFEE4\uFEDF\uFE8D")]
    [InlineData(
        "تحميل Shell {0}",
        "Shell {0} \uFEDE\uFEF4\uFEE4\uFEA4\uFE97",
        "Shell 3 \uFEDE\uFEF4\uFEE4\uFEA4\uFE97")]
    public void Format_placeholders_survive_shaping(string text, string shaped, string formatted)
    {
        var result = ArabicShaper.Shape(text);

        Assert.Equal(shaped, result);
        // Arguments go in after shaping, so they are not reordered; these values already read from
        // left to right.
        Assert.Equal(formatted, string.Format(CultureInfo.InvariantCulture, result, 3, "[5.20MB]"));
    }

    /// <summary>
    /// Line breaks stay where they were, including \r\n pairs and a trailing one. The two behs
    /// around a newline are both isolated, which shows that joining stops at the break.
    /// </summary>
    [Theory]
    [InlineData("سلام\nتحميل", "\uFEE1\uFEFC\uFEB3\n\uFEDE\uFEF4\uFEE4\uFEA4\uFE97")]
    [InlineData("Loading\nتحميل", "Loading\n\uFEDE\uFEF4\uFEE4\uFEA4\uFE97")]
    [InlineData("سلام\r\nلا", "\uFEE1\uFEFC\uFEB3\r\n\uFEFB")]
    [InlineData("لا\n\nلا\n", "\uFEFB\n\n\uFEFB\n")]
    [InlineData("ب\nب", "\uFE8F\n\uFE8F")]
    public void Each_line_is_shaped_and_ordered_on_its_own(string text, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Downloading [2/5] : [1.50MB/4.00MB]")]
    [InlineData("{0} files to download ({1})")]
    [InlineData("正在下载")]
    [InlineData("Загрузка (3)")]
    [InlineData("Đang tải xuống\nWird heruntergeladen")]
    public void Lines_without_arabic_letters_are_unchanged(string text)
    {
        Assert.Equal(text, ArabicShaper.Shape(text));
        // Both options are flipped from the call above, since neither may affect a line with no
        // Arabic in it.
        Assert.Equal(text, ArabicShaper.Shape(text, hideDiacritics: false, westernDigits: false));
    }

    [Fact]
    public void Null_text_is_rejected()
    {
        // Null throws, unlike the empty string, which comes back unchanged in the theory above.
        Assert.Throws<ArgumentNullException>(() => ArabicShaper.Shape(null!));
    }
}
