namespace Orvanta.SampleGame.Screens;

/// <summary>Which of the game's screens is up.</summary>
public enum GameScreen
{
    Title,
    Playing,
    Paused,
    GameOver,
    About,
}
