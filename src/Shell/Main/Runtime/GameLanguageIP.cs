namespace Orvanta.Shell;

/// <summary>Stand-in for the gate endpoints until the real class lands; only the two fields the service URLs read.</summary>
public static class GameLanguageIP
{
    public static bool isUserHttps;

    public static string _urlGateHead = "http://127.0.0.1:8080/";
}
