namespace Orvanta.Shell;

/// <summary>How the asset package is served; also handed to the game code at start.</summary>
public enum PlayMode
{
    EditorSimulate = 0,
    Offline = 1,
    Host = 2,
    Web = 3,
    Custom = 4,
}
