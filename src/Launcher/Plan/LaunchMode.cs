namespace Orvanta.Launcher;

/// <summary>What a run shows: the game's start, or one of the widget galleries.</summary>
internal enum LaunchMode
{
    Game,
    SpriteGallery,
    LabelGallery,
}
