using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.UI;

namespace Orvanta.SampleGame.Screens;

/// <summary>The game's labels: toolkit labels in the game's font, with emoji codes drawn from the shell's emoji atlas.</summary>
internal static class GameLabels
{
    // One dynamic font on the installed fonts for every label, so each script finds its glyphs.
    private static readonly UIFont Font = UIFont.Dynamic("Star Catcher");

    public static UILabel Create(SceneObject parent, string name, float fontSize, Color color, LabelAlign align)
    {
        var label = parent.CreateChild(name).AddComponent<UILabel>();
        label.font = Font;
        label.fontSize = (int)MathF.Round(fontSize);
        label.color = color;
        label.alignment = align switch
        {
            LabelAlign.Left => LabelAlignment.Left,
            LabelAlign.Right => LabelAlignment.Right,
            _ => LabelAlignment.Center,
        };
        // Long translations shrink into their rectangle instead of spilling over their neighbours.
        label.overflowMethod = LabelOverflow.ShrinkContent;
        label.useEmojis = true;
        label.emojiAlignment = EmojiAlignment.Center;
        return label;
    }

    /// <summary>A label on a design rectangle of its screen.</summary>
    public static UILabel At(SceneObject parent, string name, float x, float y, float width, float height, float fontSize, Color color,
        LabelAlign align = LabelAlign.Centre, int depth = 5)
    {
        var label = Create(parent, name, fontSize, color, align);
        Toolkit.Place(label, x, y, width, height);
        label.depth = depth;
        return label;
    }
}
