namespace Orvanta.Shell.Tests;

#pragma warning disable IDE1006 // host method names as the shell calls them

/// <summary>
/// A host constants class for one test's runtime: registered as the class object, so it answers
/// from its own properties and counts the shell's calls without touching another test's host.
/// </summary>
public sealed class TestHost
{
    public int Environment { get; set; } = 1;

    public bool TestServer { get; set; }

    public string VersionName { get; set; } = "1.0.0";

    public bool ForceNewPackage { get; set; }

    public int EnvironmentCalls { get; private set; }

    public int NewPackageCalls { get; private set; }

    public int getEvnType()
    {
        EnvironmentCalls++;
        return Environment;
    }

    public bool forceUseTestServer() => TestServer;

    public string getBundleVersionName() => VersionName;

    public bool forceShowNewPackageBtn() => ForceNewPackage;

    public void downNewPackage() => NewPackageCalls++;
}
