using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

/// <summary>
/// Where one run reaches its services: the gate, the statistics service and the game server,
/// and the version text's address pattern. The class-wide names the game code knows
/// (<see cref="GameLanguageIP"/>, <see cref="EncryptServiceImpl"/>, <see cref="GameVersionChecker"/>)
/// are doors over these values of the current run; they start at the first-use values.
/// </summary>
internal sealed class ServiceEndpoints
{
    public static readonly IReadOnlyList<string> RegionNames = ["America", "Japan", "Singapore", "Germany", "Dubai", "Mumbai", "England"];

    /// <summary><c>GameLanguageIP.isUserHttps</c>: the gate is reached over https.</summary>
    public bool IsUserHttps { get; set; }

    /// <summary><c>GameLanguageIP._urlGateHead</c>: the gate base, scheme, host, port and "/".</summary>
    public string GateHead { get; set; } = "http://127.0.0.1:8080/";

    /// <summary><c>GameLanguageIP._urlDefHost</c>: the gate host alone.</summary>
    public string GateHost { get; set; } = "127.0.0.1";

    /// <summary><c>GameLanguageIP._urlGate</c>: the gate service address, empty until its first read.</summary>
    public string Gate { get; set; } = "";

    /// <summary><c>GameLanguageIP._urlStatistics</c>: the statistics address.</summary>
    public string Statistics { get; set; } = "";

    /// <summary><c>GameLanguageIP.ServNameList</c>: the region names; the shell itself never reads them.</summary>
    public List<string> ServerNames { get; set; } = [.. RegionNames];

    /// <summary><c>EncryptServiceImpl.mGameServer</c>: the game server's host.</summary>
    public string GameServer { get; set; } = "127.0.0.1";

    /// <summary><c>EncryptServiceImpl.mPort</c>: the game server's port, as text.</summary>
    public string GamePort { get; set; } = "80";

    /// <summary>The version text's address without its time query, built on its first use.</summary>
    public string VersionTextPattern { get; set; } = "";

    /// <summary>Fixes the gate base and statistics addresses from the release or, when forced, the test gate address.</summary>
    public void InitData(ShellSettings settings, bool forceUseTestServer)
    {
        var address = forceUseTestServer ? settings.TestGateAddress : settings.ReleaseGateAddress;
        GateHost = address.Replace("https://", "").Replace("http://", "");
        IsUserHttps = address.StartsWith("https://", StringComparison.Ordinal);
        Statistics = IsUserHttps
            ? "https://" + GateHost + ":7912/statistics"
            : "http://" + GateHost + ":7902/statistics";
        GateHead = IsUserHttps
            ? "https://" + GateHost + ":443/"
            : "http://" + GateHost + ":8080/";
    }

    /// <summary>The gate service address, built from the gate base on its first read and kept for the run.</summary>
    public string GateAddress()
    {
        if (Gate.Length == 0)
        {
            Gate = GateHead + "Zorvik/gateSv";
        }
        return Gate;
    }

    /// <summary>The scheme the game server is reached with: the gate's.</summary>
    public string HttpHead => IsUserHttps ? "https://" : "http://";
}
