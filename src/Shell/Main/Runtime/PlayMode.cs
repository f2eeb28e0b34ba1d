namespace Orvanta.Shell;

/// <summary>How the asset package is served; also handed to the game code at start.</summary>
public enum PlayMode
{
    /// <summary>A development editor's simulated package; the shell has no parameters for it and takes the game from the assemblies already loaded.</summary>
    EditorSimulate = 0,
    /// <summary>Only the files shipped inside the application.</summary>
    Offline = 1,
    /// <summary>The files shipped inside the application plus those downloaded from the content server into the cache; the default.</summary>
    Host = 2,
    /// <summary>Files served by a web server, with the content server as the remote source.</summary>
    Web = 3,
    /// <summary>Served by a package system of the game's own; the shell has no parameters for it.</summary>
    Custom = 4,
}
