using Orvanta.Engine;
using Orvanta.Engine.Bridge;

namespace Orvanta.Shell;

/// <summary>
/// The host application's constants class, reached through the named-class bridge. Every
/// call goes to the host; nothing is cached here and nothing is guarded, so a missing class
/// or method raises in the caller. The calls without a bridge are class-wide doors over the
/// current runtime's bridge; the shell's components ask through their own runtime's.
/// </summary>
public static class HostAppConstants
{
    /// <summary>The Java name of the host's constants class, the one every call here goes to.</summary>
    public const string ClassName = "com.orvanta.AppConstant";

    /// <summary>The engine's player class, whose static field holds the running activity.</summary>
    public const string PlayerClassName = "com.orvanta.engine.PlayerActivity";

    /// <summary>The environment the host reports, as its number: 0 debug, 1 release (see <see cref="HuanJing"/>).</summary>
    public static int getEvnType() => getEvnType(EngineRuntime.Current.Bridge);

    /// <summary>Whether the host asks for the test gate host instead of the release one.</summary>
    public static bool forceUseTestServer() => forceUseTestServer(EngineRuntime.Current.Bridge);

    /// <summary>The installed application's version name, which names the package's version folder.</summary>
    public static string getBundleVersionName() => getBundleVersionName(EngineRuntime.Current.Bridge);

    /// <summary>Whether the host forces the version check to report a newer application, so the new-version dialog shows.</summary>
    public static bool forceShowNewPackageBtn() => forceShowNewPackageBtn(EngineRuntime.Current.Bridge);

    /// <summary>Asks the host to take the player to the new application package.</summary>
    public static void downNewPackage() => downNewPackage(EngineRuntime.Current.Bridge);

    /// <summary>The running activity, as the host's player class holds it.</summary>
    public static object? currentActivity() => currentActivity(EngineRuntime.Current.Bridge);

    internal static int getEvnType(HostBridge bridge) => bridge.CallStatic<int>(ClassName, nameof(getEvnType));

    internal static bool forceUseTestServer(HostBridge bridge) => bridge.CallStatic<bool>(ClassName, nameof(forceUseTestServer));

    internal static string getBundleVersionName(HostBridge bridge) => bridge.CallStatic<string>(ClassName, nameof(getBundleVersionName)) ?? "";

    internal static bool forceShowNewPackageBtn(HostBridge bridge) => bridge.CallStatic<bool>(ClassName, nameof(forceShowNewPackageBtn));

    internal static void downNewPackage(HostBridge bridge) => bridge.CallStatic(ClassName, nameof(downNewPackage));

    internal static object? currentActivity(HostBridge bridge) => bridge.GetStatic<object>(PlayerClassName, "currentActivity");
}
