using Orvanta.Engine;

namespace Orvanta.Shell;

/// <summary>
/// The host application's constants class, reached through the named-class bridge. Every
/// call goes to the host; nothing is cached here and nothing is guarded, so a missing class
/// or method raises in the caller.
/// </summary>
public static class HostAppConstants
{
    public const string ClassName = "com.orvanta.AppConstant";

    /// <summary>The engine's player class, whose static field holds the running activity.</summary>
    public const string PlayerClassName = "com.orvanta.engine.PlayerActivity";

    public static int getEvnType() => EngineRuntime.Current.Bridge.CallStatic<int>(ClassName, nameof(getEvnType));

    public static bool forceUseTestServer() => EngineRuntime.Current.Bridge.CallStatic<bool>(ClassName, nameof(forceUseTestServer));

    public static string getBundleVersionName() => EngineRuntime.Current.Bridge.CallStatic<string>(ClassName, nameof(getBundleVersionName)) ?? "";

    public static bool forceShowNewPackageBtn() => EngineRuntime.Current.Bridge.CallStatic<bool>(ClassName, nameof(forceShowNewPackageBtn));

    public static void downNewPackage() => EngineRuntime.Current.Bridge.CallStatic(ClassName, nameof(downNewPackage));

    /// <summary>The running activity, as the host's player class holds it.</summary>
    public static object? currentActivity() => EngineRuntime.Current.Bridge.GetStatic<object>(PlayerClassName, "currentActivity");
}
