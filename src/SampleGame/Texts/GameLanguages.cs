using Orvanta.Engine.Device;

namespace Orvanta.SampleGame.Texts;

/// <summary>The languages the game has texts for, in the order the language button cycles through them.</summary>
public static class GameLanguages
{
    public static IReadOnlyList<Language> Cycle { get; } =
    [
        Language.English,
        Language.ChineseSimplified,
        Language.ChineseTraditional,
        Language.Japanese,
        Language.Korean,
        Language.French,
        Language.German,
        Language.Spanish,
        Language.Portuguese,
        Language.Russian,
        Language.Arabic,
        Language.Vietnamese,
    ];

    /// <summary>The language a player language reads as in the game's table; the shell reports simplified Chinese as Chinese.</summary>
    public static Language Normalize(Language language) => language switch
    {
        Language.Chinese => Language.ChineseSimplified,
        _ when Cycle.Contains(language) => language,
        _ => Language.English,
    };

    /// <summary>The language after <paramref name="current"/> in the cycle.</summary>
    public static Language Next(Language current)
    {
        var index = -1;
        var normalized = Normalize(current);
        for (var i = 0; i < Cycle.Count; i++)
        {
            if (Cycle[i] == normalized)
            {
                index = i;
            }
        }
        return Cycle[(index + 1) % Cycle.Count];
    }

    /// <summary>How a language names itself, so a player can find theirs whatever is shown now.</summary>
    public static string NativeName(Language language) => Normalize(language) switch
    {
        Language.ChineseSimplified => "简体中文",
        Language.ChineseTraditional => "繁體中文",
        Language.Japanese => "日本語",
        Language.Korean => "한국어",
        Language.French => "Français",
        Language.German => "Deutsch",
        Language.Spanish => "Español",
        Language.Portuguese => "Português",
        Language.Russian => "Русский",
        Language.Arabic => "العربية",
        Language.Vietnamese => "Tiếng Việt",
        _ => "English",
    };
}
