namespace Orvanta.Shell;

/// <summary>One row of the loading text table: a text in each of the twelve languages, in column order.</summary>
public sealed class LocalizationData
{
    public string English = "";
    public string ChineseSimplified = "";
    public string ChineseTraditional = "";
    public string Korean = "";
    public string Japanese = "";
    public string German = "";
    public string French = "";
    public string Portuguese = "";
    public string Spanish = "";
    public string Arabic = "";
    public string Russian = "";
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
