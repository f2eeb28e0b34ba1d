namespace Orvanta.SampleGame.Texts;

/// <summary>Every text the game shows or reports to the shell.</summary>
public enum TextKey
{
    LoadingStarMap,
    Starting,
    Title,
    Tagline,
    Play,
    PlayAgain,
    Score,
    Best,
    Combo,
    TimeUp,
    FinalScore,
    NewBest,
    Services,
}
