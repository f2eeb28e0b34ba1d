using Orvanta.Engine;
using Orvanta.Engine.Device;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game assembly reaches these by their given names

/// <summary>
/// Where the gate and statistics services are reached, fixed once at start, and which
/// language the player uses (the device's, unless a stored preference names another).
/// Class-wide doors over the current run's endpoints (<see cref="ShellContext"/>) and the
/// current runtime's preferences, so every new engine runtime starts from the first-use values.
/// </summary>
public static class GameLanguageIP
{
    private const string K_P_YY = "K_P_YY";

    private static ServiceEndpoints Endpoints => ShellContext.Of(EngineRuntime.Current).Endpoints;

    /// <summary>The gate is reached over https.</summary>
    public static bool isUserHttps
    {
        get => Endpoints.IsUserHttps;
        set => Endpoints.IsUserHttps = value;
    }

    /// <summary>Gate base address: scheme, gate host, port and "/".</summary>
    public static string _urlGateHead
    {
        get => Endpoints.GateHead;
        set => Endpoints.GateHead = value;
    }

    /// <summary>The gate host alone, without scheme or port.</summary>
    public static string _urlDefHost
    {
        get => Endpoints.GateHost;
        set => Endpoints.GateHost = value;
    }

    /// <summary>Names of the server regions; the shell itself never reads the list.</summary>
    public static List<string> ServNameList
    {
        get => Endpoints.ServerNames;
        set => Endpoints.ServerNames = value;
    }

    /// <summary>Fixes the gate base and statistics addresses from the release or, when forced, the test gate address.</summary>
    public static void InitData(bool forceUseTestServer)
    {
        var context = ShellContext.Of(EngineRuntime.Current);
        context.Endpoints.InitData(context.Settings, forceUseTestServer);
    }

    /// <summary>The gate service address, built from the gate base on its first read and kept for the run.</summary>
    public static string urlGate => Endpoints.GateAddress();

    /// <summary>The statistics service address; empty until <see cref="InitData"/> fixed it at start.</summary>
    public static string urlStatisticsSelf => Endpoints.Statistics;

    /// <summary>Whether the game runs inside a development editor; never on this platform.</summary>
    public static bool isEditor => false;

    /// <summary>The player's language as the game reads it: the stored choice, else the device language.</summary>
    public static Language systemLanguage => GetPlayerLanguage();

    /// <summary>The player's language by its value name, as stored under "K_P_YY".</summary>
    public static string sysLanguage => systemLanguage.ToString();

    /// <summary>Whether the player's language is Arabic.</summary>
    public static bool isAR => systemLanguage == Language.Arabic;

    /// <summary>Whether the player's language is Russian.</summary>
    public static bool isRU => systemLanguage == Language.Russian;

    /// <summary>Whether the player's language is English.</summary>
    public static bool isEN => systemLanguage == Language.English;

    /// <summary>Whether the player's language is Chinese (simplified Chinese reads as Chinese).</summary>
    public static bool isCN => systemLanguage == Language.Chinese;

    /// <summary>The stored player language when it names one, else the device language; simplified Chinese reads as Chinese.</summary>
    public static Language GetPlayerLanguage() => GetPlayerLanguage(EngineRuntime.Current);

    /// <summary>Stores the text as the player language and saves the preferences at once.</summary>
    public static void SetPlayerLanguage(string NameOrKey) => SetPlayerLanguage(EngineRuntime.Current, NameOrKey);

    /// <summary>The player language as <paramref name="runtime"/>'s device and preferences give it.</summary>
    internal static Language GetPlayerLanguage(EngineRuntime runtime)
    {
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
            SetPlayerLanguage(runtime, language.ToString());
        }
        return language == Language.ChineseSimplified ? Language.Chinese : language;
    }

    internal static void SetPlayerLanguage(EngineRuntime runtime, string nameOrKey)
    {
        var preferences = runtime.Preferences;
        preferences.SetString(K_P_YY, nameOrKey);
        preferences.Save();
    }
}
