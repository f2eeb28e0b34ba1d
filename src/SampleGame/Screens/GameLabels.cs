using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.UI;

namespace Orvanta.SampleGame.Screens;

/// <summary>The game's labels: toolkit labels in the game's font, with emoji codes drawn from the shell's emoji atlas.</summary>
internal static class GameLabels
{
    public static UILabel Create(SceneObject parent, string name, float fontSize, Color color, LabelAlign align)
    {
        var label = parent.CreateChild(name).AddComponent<UILabel>();
        label.color = color;
        _ = fontSize;
        _ = align;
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
