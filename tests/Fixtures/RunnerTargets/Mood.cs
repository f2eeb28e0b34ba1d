namespace Game;

/// <summary>A game enumeration, which runner field values must name by its assembly-qualified name.</summary>
public enum Mood
{
    Calm,
    Angry,
}
