/*
 * Checks that font answers written to a cache file are given back only while the stamp of the font
 * folders and the file itself still match. Both tests build a small folder tree with Set, write
 * the answers from Report under the current stamp, and read them back with a stamp taken anew. The
 * second test changes one thing between writing and reading and expects null.
 */
using Orvanta.Engine.Logging;
using Orvanta.Engine.Text;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Text;

public sealed class FontAnswerCacheTests
{
    /// <summary>
    /// Answers are returned in this order, one for each script asked about.
    /// </summary>
    private static readonly FontScript[] Scripts = [FontScript.Latin, FontScript.Arabic];

    public static TheoryData<string> Changes => new()
    {
        "a font folder's time changed", "a font folder was added", "a font folder was taken away", "another header", "a damaged line", "a script missing",
    };

    [Fact]
    public void AnswersKeptUnderAStampComeBackWhileTheFoldersAreUnchanged()
    {
        using var folder = new TempFolder();
        var (roots, file) = Set(folder);

        FontAnswerCache.Write(file, FontFolderStamp.Of(roots), Report(), new EngineLog());
        var answers = FontAnswerCache.TryRead(file, FontFolderStamp.Of(roots), Scripts);

        // The path with a space must survive the file format. The null entry means that Arabic is
        // known to have no font, which differs from a null result, meaning no usable cache.
        Assert.Equal([new FontCandidate("/fonts/with space/Sans.ttf", 0), null], answers!);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeOfTheFontFoldersOrTheFileMeansNoAnswers(string change)
    {
        using var folder = new TempFolder();
        var (roots, file) = Set(folder);
        FontAnswerCache.Write(file, FontFolderStamp.Of(roots), Report(), new EngineLog());

        // There is no default branch, so a name added to Changes without a case here changes
        // nothing and fails the final assertion.
        switch (change)
        {
            case "a font folder's time changed":
                // Only a nested folder is touched, so the stamp has to look below the roots.
                Directory.SetLastWriteTimeUtc(folder.Combine("fonts", "truetype"), new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
                break;
            case "a font folder was added":
                Directory.CreateDirectory(folder.Combine("fonts", "truetype", "new", "deeper"));
                break;
            case "a font folder was taken away":
                Directory.Delete(folder.Combine("fonts", "truetype"), recursive: true);
                break;
            case "another header":
                File.WriteAllLines(file, ["orvanta font answers 2", .. File.ReadAllLines(file).Skip(1)]);
                break;
            case "a damaged line":
                // The earlier lines are still good, but one bad line must discard the whole file.
                File.AppendAllText(file, "font Latin x /a.ttf\n");
                break;
            case "a script missing":
                // Removes the Arabic answer; a partial set counts as no answers.
                File.WriteAllLines(file, File.ReadAllLines(file).Where(l => !l.StartsWith("none ", StringComparison.Ordinal)));
                break;
        }

        Assert.Null(FontAnswerCache.TryRead(file, FontFolderStamp.Of(roots), Scripts));
    }

    /// <summary>
    /// One root is never created, so stamping must cope with a missing folder. The cache lies
    /// outside the roots, in a directory that Write has to create, so writing it does not disturb
    /// the stamp.
    /// </summary>
    private static (string[] Roots, string File) Set(TempFolder folder)
    {
        Directory.CreateDirectory(folder.Combine("fonts", "truetype", "noto"));
        Directory.CreateDirectory(folder.Combine("config"));
        return ([folder.Combine("fonts"), folder.Combine("config"), folder.Combine("not there")], folder.Combine("data", "fonts.cache"));
    }

    private static FontReport Report() => new(
    [
        new FontReportEntry(FontScript.Latin, "/fonts/with space/Sans.ttf", 0),
        new FontReportEntry(FontScript.Arabic, null, 0),
    ]);
}
