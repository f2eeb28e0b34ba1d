using Orvanta.Engine;
using Orvanta.Engine.Device;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game assembly reaches these by their given names

/// <summary>
/// Where the gate and statistics services are reached, fixed once at start, and which
/// language the player uses (the device's, unless a stored preference names another).
/// </summary>
public static class GameLanguageIP
{
    private const string K_P_YY = "K_P_YY";

    public static bool isUserHttps;
    public static string _urlGateHead = "http://127.0.0.1:8080/";
    public static string _urlDefHost = "127.0.0.1";
    private static string _urlGate = "";
    private static string _urlStatistics = "";

    public static List<string> ServNameList = new() { "America", "Japan", "Singapore", "Germany", "Dubai", "Mumbai", "England" };

    /// <summary>Fixes the gate base and statistics addresses from the release or, when forced, the test gate address.</summary>
    public static void InitData(bool forceUseTestServer)
    {
        var settings = ShellSettings.Current;
        var address = forceUseTestServer ? settings.TestGateAddress : settings.ReleaseGateAddress;
        _urlDefHost = address.Replace("https://", "").Replace("http://", "");
        isUserHttps = address.StartsWith("https://", StringComparison.Ordinal);
        _urlStatistics = isUserHttps
            ? "https://" + _urlDefHost + ":7912/statistics"
            : "http://" + _urlDefHost + ":7902/statistics";
        _urlGateHead = isUserHttps
            ? "https://" + _urlDefHost + ":443/"
            : "http://" + _urlDefHost + ":8080/";
    }

    /// <summary>The gate service address, built from the gate base on its first read and kept for the run.</summary>
    public static string urlGate
    {
        get
        {
            if (_urlGate.Length == 0)
            {
                _urlGate = _urlGateHead + "Zorvik/gateSv";
            }
            return _urlGate;
        }
    }

    public static string urlStatisticsSelf => _urlStatistics;

    public static bool isEditor => false;

    public static Language systemLanguage => GetPlayerLanguage();

    public static string sysLanguage => systemLanguage.ToString();

    public static bool isAR => systemLanguage == Language.Arabic;

    public static bool isRU => systemLanguage == Language.Russian;

    public static bool isEN => systemLanguage == Language.English;

    public static bool isCN => systemLanguage == Language.Chinese;

    /// <summary>The stored player language when it names one, else the device language; simplified Chinese reads as Chinese.</summary>
    public static Language GetPlayerLanguage()
    {
        var runtime = EngineRuntime.Current;
        var language = runtime.Device.SystemLanguage;
        var preferences = runtime.Preferences;
        if (preferences.HasKey(K_P_YY))
        {
            if (LanguageNames.TryParse(preferences.GetString(K_P_YY), out var stored))
            {
                language = stored;
            }
            else
            {
                language = runtime.Device.SystemLanguage;
            }
        }
        else
        {
            SetPlayerLanguage(language.ToString());
        }
        return language == Language.ChineseSimplified ? Language.Chinese : language;
    }

    /// <summary>Stores the text as the player language and saves the preferences at once.</summary>
    public static void SetPlayerLanguage(string NameOrKey)
    {
        var preferences = EngineRuntime.Current.Preferences;
        preferences.SetString(K_P_YY, NameOrKey);
        preferences.Save();
    }

    /// <summary>Puts every class-wide value back to its first-use state, for tests and a fresh boot.</summary>
    internal static void Reset()
    {
        isUserHttps = false;
        _urlGateHead = "http://127.0.0.1:8080/";
        _urlDefHost = "127.0.0.1";
        _urlGate = "";
        _urlStatistics = "";
        ServNameList = new() { "America", "Japan", "Singapore", "Germany", "Dubai", "Mumbai", "England" };
    }
}
