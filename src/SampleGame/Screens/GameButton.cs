using Orvanta.UI;

namespace Orvanta.SampleGame.Screens;

/// <summary>A button of the game's screens: its face (which takes the pointer), its pointer events, and its icon and caption.</summary>
internal sealed class GameButton(UISprite face, UIEventListener events, UISprite? icon, UILabel? caption)
{
    public UISprite Face { get; } = face;

    public UISprite? Icon { get; } = icon;

    public UILabel? Caption { get; } = caption;

    public event Action Clicked
    {
        add => events.onClick += value;
        remove => events.onClick -= value;
    }

    public string Text
    {
        set
        {
            if (Caption is not null)
            {
                Caption.text = value;
            }
        }
    }
}
