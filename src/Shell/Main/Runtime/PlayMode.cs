namespace Orvanta.Shell;

/// <summary>How the asset package is served; also handed to the game assembly at start.</summary>
public enum PlayMode
{
    /// <summary>Simulated package of a development editor; the shell has no parameter set for it.</summary>
    EditorSimulate = 0,

    /// <summary>Only the files shipped inside the application.</summary>
    Offline = 1,

    /// <summary>Shipped files plus files downloaded from the resource server into a local cache.</summary>
    Host = 2,

    /// <summary>Files served by a web server, with the resource server as remote source.</summary>
    Web = 3,

    /// <summary>No parameter set in the shell.</summary>
    Custom = 4,
}
