using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Widgets;

/// <summary>
/// Base of the engine's own widgets. Position and size are in design units of the enclosing
/// canvas (1280 × 720 by default), measured from the parent widget's top-left corner.
/// </summary>
public abstract class Widget : Component
{
    public float X;
    public float Y;
    public float Width = 100;
    public float Height = 30;

    /// <summary>The widget's rectangle in design units, from the canvas's top-left corner.</summary>
    public RectF DesignRect
    {
        get
        {
            var x = X;
            var y = Y;
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
            {
                if (p.GetComponent<Widget>() is { } parent)
                {
                    x += parent.X;
                    y += parent.Y;
                }
            }
            return new RectF(x, y, Width, Height);
        }
    }

    protected internal abstract void Draw(ICanvasRenderer renderer, CanvasTransform transform);
}
