using Orvanta.Engine.Preferences;

namespace Orvanta.SampleGame;

/// <summary>The best score of this player, kept in the engine's preference store across runs.</summary>
public static class BestScore
{
    public const string PreferenceKey = "Orvanta.SampleGame.BestScore";

    public static int Read(PreferenceStore preferences) => Math.Max(0, preferences.GetInt(PreferenceKey));

    /// <summary>Stores <paramref name="score"/> when it beats the best so far; returns whether it did.</summary>
    public static bool Offer(PreferenceStore preferences, int score)
    {
        if (score <= Read(preferences))
        {
            return false;
        }
        preferences.SetInt(PreferenceKey, score);
        // Saved at once, so a best score survives a crash or a closed window.
        preferences.Save();
        return true;
    }
}
