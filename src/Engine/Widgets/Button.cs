using System.Reflection;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Widgets;

/// <summary>
/// A clickable rectangle. Scene data binds a click to a method of a component
/// (<see cref="ClickTarget"/> and <see cref="ClickMethod"/>); code adds handlers to <see cref="Clicked"/>.
/// </summary>
public sealed class Button : Widget
{
    public Color Color = new(0.2f, 0.45f, 0.85f, 1f);
    public Color HoverColor = new(0.3f, 0.55f, 0.95f, 1f);
    public Color PressedColor = new(0.15f, 0.35f, 0.7f, 1f);
    public bool Interactable = true;
    public Component? ClickTarget;
    public string? ClickMethod;

    public event Action? Clicked;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Runs the bound method, then the code handlers, as a click does.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }
        if (ClickTarget is not null && !string.IsNullOrEmpty(ClickMethod))
        {
            var method = ClickTarget.GetType().GetMethod(ClickMethod, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new MissingMethodException(ClickTarget.GetType().FullName, ClickMethod);
            method.Invoke(ClickTarget, null);
        }
        Clicked?.Invoke();
    }

    protected internal override void Draw(ICanvasRenderer renderer, CanvasTransform transform)
    {
        var color = IsPressed ? PressedColor : IsHovered ? HoverColor : Color;
        renderer.FillRect(transform.ToWindow(DesignRect), color);
    }
}
