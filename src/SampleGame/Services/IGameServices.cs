using Orvanta.Engine.Scenes;

namespace Orvanta.SampleGame.Services;

/// <summary>
/// What the game asks of the shell, in the game's own terms. <see cref="ShellServices"/> answers
/// through the shell's public classes as any game team's code would; tests hand in a recording
/// stand-in. Every answer reaches the game on the engine's main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>The gate's service address.</summary>
    string GateAddress { get; }

    /// <summary>The game server's base address.</summary>
    string GameServerAddress { get; }

    /// <summary>The statistics address; empty before the shell fixed its endpoints.</summary>
    string StatisticsAddress { get; }

    /// <summary>The application's releases in release order, the installed one last.</summary>
    IReadOnlyList<string> ReleaseHistory { get; }

    /// <summary>The web page of the game that a share links to.</summary>
    string GamePage { get; }

    /// <summary>
    /// Has the toolkit's late atlas requests answered while <paramref name="root"/> lives: a sprite
    /// naming an atlas by package location gets it from the package.
    /// </summary>
    void AnswerAtlasRequests(SceneObject root);

    /// <summary>Instantiates the package's object template with <paramref name="assetGuid"/> under <paramref name="slot"/> once it has loaded, without blocking.</summary>
    void PlaceFromPackage(SceneObject slot, string assetGuid);

    /// <summary>Shares a link through the social bridge; the outcome comes back once, on the main thread.</summary>
    void ShareLink(string link, Action<ShareOutcome> done);

    /// <summary>Takes the player to the game's store page (the store's app when the desktop has one, else the web page).</summary>
    void OpenStorePage();
}
