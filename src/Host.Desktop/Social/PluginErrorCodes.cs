namespace Orvanta.Host.Desktop.Social;

/// <summary>The error codes the desktop plug-ins report through a listener's onError.</summary>
public static class PluginErrorCodes
{
    /// <summary>A setting the operation needs is missing; the message names it.</summary>
    public const int NotConfigured = 1001;

    /// <summary>The user or the sign-in service refused the sign-in.</summary>
    public const int SignInRefused = 1002;

    /// <summary>The sign-in could not be completed: token endpoint, network or time-out.</summary>
    public const int SignInFailed = 1003;

    /// <summary>No session is kept on this desktop.</summary>
    public const int NotSignedIn = 1004;

    /// <summary>The kept session file could be read by other users and was not used.</summary>
    public const int SessionUnsafe = 1005;

    /// <summary>A desktop has no app to hand this to.</summary>
    public const int NotAvailableOnDesktop = 1006;

    /// <summary>The argument cannot be used, such as a link that is not a web address.</summary>
    public const int BadArgument = 1007;

    /// <summary>The browser could not be asked to open the page.</summary>
    public const int BrowserFailed = 1008;
}
