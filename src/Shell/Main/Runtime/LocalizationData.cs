namespace Orvanta.Shell;

/// <summary>One row of the loading text table: a text in each of the twelve languages, in column order.</summary>
public sealed class LocalizationData
{
    /// <summary>The text shown when the player's language is English, and for every language the table has no column of.</summary>
    public string English = "";
    /// <summary>The text in simplified Chinese, shown for Chinese and simplified Chinese.</summary>
    public string ChineseSimplified = "";
    /// <summary>The text in traditional Chinese.</summary>
    public string ChineseTraditional = "";
    /// <summary>The text in Korean.</summary>
    public string Korean = "";
    /// <summary>The text in Japanese.</summary>
    public string Japanese = "";
    /// <summary>The text in German.</summary>
    public string German = "";
    /// <summary>The text in French.</summary>
    public string French = "";
    /// <summary>The text in Portuguese.</summary>
    public string Portuguese = "";
    /// <summary>The text in Spanish.</summary>
    public string Spanish = "";
    /// <summary>The text in Arabic, stored in logical order and shaped for display when it is looked up.</summary>
    public string Arabic = "";
    /// <summary>The text in Russian.</summary>
    public string Russian = "";
    /// <summary>The text in Vietnamese.</summary>
    public string Vietnamese = "";

    /// <summary>Fills the twelve fields in column order.</summary>
    internal void Fill(IReadOnlyList<string> texts)
    {
        English = texts[0];
        ChineseSimplified = texts[1];
        ChineseTraditional = texts[2];
        Korean = texts[3];
        Japanese = texts[4];
        German = texts[5];
        French = texts[6];
        Portuguese = texts[7];
        Spanish = texts[8];
        Arabic = texts[9];
        Russian = texts[10];
        Vietnamese = texts[11];
    }
}
