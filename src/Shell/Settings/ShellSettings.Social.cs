using Orvanta.Engine.Platform;

namespace Orvanta.Shell.Settings;

public sealed partial record ShellSettings
{
    /// <summary>The desktop Facebook plug-in: sign-in endpoints and client id, share page, events endpoint.</summary>
    public FacebookSettings Facebook { get; init => field = value ?? new(); } = new();

    /// <summary>The desktop Instagram plug-in: share page and link scheme.</summary>
    public InstagramSettings Instagram { get; init => field = value ?? new(); } = new();

    /// <summary>What is wrong with the plug-in settings, one line each naming the setting; empty when all is well.</summary>
    public IReadOnlyList<string> SocialSettingProblems() => [.. Facebook.Problems(), .. Instagram.Problems()];
}
