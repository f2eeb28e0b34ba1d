/*
 * Keeps the host's answers in static fields that tests set directly, and counts calls to
 * getEvnType and downNewPackage. The values outlive a single test until Reset puts the starting
 * ones back.
 */
namespace Orvanta.Shell.Tests;

#pragma warning disable IDE1006 // host method names as the shell calls them

/// <summary>A host constants class that answers from fields and counts the shell's calls.</summary>
public static class TestHost
{
    public static int Environment;
    public static bool TestServer;
    public static string VersionName = "1.0.0";
    public static bool ForceNewPackage;
    public static int EnvironmentCalls;
    public static int NewPackageCalls;

    /// <summary>
    /// Environment becomes 1 here, while the field starts at 0 when the type loads, so the two
    /// states differ until the first Reset.
    /// </summary>
    public static void Reset()
    {
        Environment = 1;
        TestServer = false;
        VersionName = "1.0.0";
        ForceNewPackage = false;
        EnvironmentCalls = 0;
        NewPackageCalls = 0;
    }

    public static int getEvnType()
    {
        EnvironmentCalls++;
        return Environment;
    }

    public static bool forceUseTestServer() => TestServer;

    public static string getBundleVersionName() => VersionName;

    public static bool forceShowNewPackageBtn() => ForceNewPackage;

    public static void downNewPackage() => NewPackageCalls++;
}
