using Orvanta.Engine;

namespace Orvanta.Shell;

/// <summary>
/// The game-service addresses, built on the game server's host and port with the gate's
/// scheme, and the text scramble pair the game code uses. The game code reaches every member
/// by the names below, so they keep their historical spelling. The singleton is the current
/// run's (<see cref="ShellContext"/>); it reads that run's endpoints and scramble offset.
/// </summary>
public sealed class EncryptServiceImpl
{
    private readonly ShellContext _context;

    internal EncryptServiceImpl(ShellContext context)
    {
        _context = context;
    }

    private static ServiceEndpoints Endpoints => ShellContext.Of(EngineRuntime.Current).Endpoints;

    /// <summary>The current run's singleton, made with the run's context and kept for the run.</summary>
    public static EncryptServiceImpl sharedInstance => ShellContext.Of(EngineRuntime.Current).EncryptService;

    /// <summary>Host of the game server; the game code sets it before using the servlet addresses.</summary>
    public static string mGameServer
    {
        get => Endpoints.GameServer;
        set => Endpoints.GameServer = value;
    }

    /// <summary>Port of the game server, as text.</summary>
    public static string mPort
    {
        get => Endpoints.GamePort;
        set => Endpoints.GamePort = value;
    }

    /// <summary>The gate base address: scheme, gate host, port and "/".</summary>
    public static string mDownServer => Endpoints.GateHead;

    /// <summary>The game server follows the gate's scheme.</summary>
    public static string mHttpHead => Endpoints.HttpHead;

    /// <summary>The game server's address: the gate's scheme, <see cref="mGameServer"/> and <see cref="mPort"/>.</summary>
    public string UrlGameServer => _context.Endpoints.HttpHead + _context.Endpoints.GameServer + ":" + _context.Endpoints.GamePort;

    /// <summary>The order servlet on the game server, where payments are ordered.</summary>
    public string UrlOurOrder => UrlGameServer + "/Zorvik/servlet/PayOrder";

    /// <summary>The game servlet on the game server, where the game's own requests go.</summary>
    public string urlZorvikGame => UrlGameServer + "/Zorvik/servlet/ZorvikGame";

    /// <summary>The gate base address, from which the game downloads.</summary>
    public string UrlDownServer() => _context.Endpoints.GateHead;

    /// <summary>The payment statistics servlet on the game server.</summary>
    public string GetStatisticsIP() => UrlGameServer + "/Zorvik/servlet/SaveUserPayInfoServlet";

    /// <summary>Shifts the code unit at position i by K − i, modulo 65536.</summary>
    public string EncryptMystring(string RawStr) => Shift(RawStr, +1);

    /// <summary>Undoes <see cref="EncryptMystring"/>: shifts the code unit at position i by i − K.</summary>
    public string DecryptMystring(string RawStr) => Shift(RawStr, -1);

    /// <summary>A hook the game code calls; there is nothing to log.</summary>
    public void LogEncrypt()
    {
    }

    private string Shift(string text, int direction)
    {
        ArgumentNullException.ThrowIfNull(text);
        var offset = ScrambleOffset();
        return string.Create(text.Length, (text, offset, direction), static (units, state) =>
        {
            for (var i = 0; i < units.Length; i++)
            {
                // Truncating to 16 bits is the modulo 65536, also for negative sums.
                units[i] = (char)(ushort)(state.text[i] + state.direction * (state.offset - i));
            }
        });
    }

    private int ScrambleOffset()
    {
        var offset = _context.Settings.ScrambleOffset;
        if (offset is < 1 or > 127)
        {
            throw new InvalidOperationException(
                $"The setting ScrambleOffset is {offset}; it must be a whole number from 1 to 127, the same for every build that reads the scrambled texts.");
        }
        return offset;
    }
}
