using System.Globalization;
using System.Net.NetworkInformation;

namespace Orvanta.Engine.Device;

/// <summary>Facts about the device: its language and how it reaches the network. Both can be overridden.</summary>
public sealed class DeviceInfo
{
    /// <summary>When set, reported instead of the operating system's language.</summary>
    public Language? LanguageOverride { get; set; }

    /// <summary>When set, reported instead of what the network interfaces say.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public Language SystemLanguage => LanguageOverride ?? DetectLanguage();

    public NetworkReachability Reachability => ReachabilityOverride ?? DetectReachability();

    private static Language DetectLanguage()
    {
        // With invariant globalisation or a bare "C" locale the UI culture says nothing; LANG may still.
        var culture = CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(culture.Name))
        {
            return LanguageFromCulture.FromCulture(culture);
        }
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (LanguageFromCulture.FromPosixLocale(Environment.GetEnvironmentVariable(variable)) is { } language)
            {
                return language;
            }
        }
        return Language.English;
    }

    private static NetworkReachability DetectReachability()
    {
        // A desktop has no carrier modem the shell could tell apart; any working interface counts as local network.
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.LocalNetwork : NetworkReachability.None;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.None;
        }
    }
}
