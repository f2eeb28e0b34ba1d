using System.Numerics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// The top of a UI: fixes the design size and how it is scaled to the window. Root space has
/// its origin at the window's centre with y up; one root unit is <see cref="pixelScale"/> window
/// pixels. It also routes the pointer to the widgets below it (see <see cref="UIEventRouter"/>), and the
/// keyboard and pad between its buttons (see <see cref="UIKeyRouter"/>).
/// </summary>
public sealed partial class UIRoot : UIRect, IRenderBatchSource
{
    /// <summary>How the design size becomes window pixels.</summary>
    public enum Scaling
    {
        /// <summary>One root unit is one window pixel.</summary>
        Flexible = 0,

        /// <summary>The design size is kept and scaled by <see cref="fit"/>.</summary>
        Constrained = 1,
    }

    /// <summary>Which side of the design rectangle fills the window while scaling is constrained.</summary>
    public enum Fit
    {
        /// <summary>The design height fills the window height.</summary>
        Height = 0,

        /// <summary>The design width fills the window width.</summary>
        Width = 1,

        /// <summary>The whole design rectangle stays visible.</summary>
        Both = 2,

        /// <summary>The design rectangle covers the window; what sticks out is cut off.</summary>
        Fill = 3,
    }

    /// <summary>Whether the design size is kept and scaled to the window (constrained) or root units are window pixels (flexible).</summary>
    public Scaling scalingStyle = Scaling.Constrained;

    /// <summary>Which side of the design rectangle fills the window while the design size is kept.</summary>
    public Fit fit = Fit.Height;

    /// <summary>The width the UI is designed for, in root units.</summary>
    public int designWidth = 1280;

    /// <summary>The height the UI is designed for, in root units.</summary>
    public int designHeight = 720;

    /// <summary>Roots draw lowest first.</summary>
    public int renderOrder;

    private readonly UIEventRouter _events;
    private readonly UIKeyRouter _keys;
    private readonly List<UIPanel> _panels = new();

    /// <summary>A root with its own pointer router.</summary>
    public UIRoot()
    {
        _events = new UIEventRouter(this);
        _keys = new UIKeyRouter(this);
    }

    /// <summary>Routes the pointer to the hit boxes below this root.</summary>
    public UIEventRouter events => _events;

    /// <summary>Keyboard and pad navigation between this root's buttons, dialogs and text fields.</summary>
    public UIKeyRouter keys => _keys;

    private (int Width, int Height) window => Runtime.WindowSize;

    /// <summary>The window's height measured in root units.</summary>
    public int activeHeight => ActiveHeight(window.Width, window.Height);

    /// <summary>The height in root units of a window of the given size.</summary>
    public int ActiveHeight(int windowWidth, int windowHeight)
    {
        if (scalingStyle == Scaling.Flexible || windowHeight <= 0)
        {
            return Math.Max(windowHeight, 1);
        }
        if (fit == Fit.Height)
        {
            return designHeight;
        }
        var aspect = (float)windowWidth / windowHeight;
        // The stored screen-adaptation offset narrows the width the height is derived from.
        var width = ScaledDesignWidth(GetShiPeiUIRootScaleOffset(Runtime.Preferences));
        var widthAspect = (float)width / designHeight;
        var byWidth = (int)MathF.Round(width / aspect, MidpointRounding.ToEven);
        return fit switch
        {
            Fit.Width => byWidth,
            Fit.Both when widthAspect > aspect => byWidth,
            Fit.Fill when widthAspect < aspect => byWidth,
            _ => designHeight,
        };
    }

    /// <summary>Window pixels per root unit.</summary>
    public float pixelScale => (float)window.Height / Math.Max(activeHeight, 1);

    /// <summary>Where a window pixel (y down, origin top-left) lands in root space.</summary>
    public Vector2 WindowToRoot(Vector2 pixel)
    {
        var (w, h) = window;
        var s = pixelScale;
        return new Vector2((pixel.X - w * 0.5f) / s, (h * 0.5f - pixel.Y) / s);
    }

    /// <summary>Where a root-space point lands in window pixels (y down).</summary>
    public Vector2 RootToWindow(Vector3 point)
    {
        var (w, h) = window;
        var s = pixelScale;
        return new Vector2(w * 0.5f + point.X * s, h * 0.5f - point.Y * s);
    }

    /// <summary>Every active panel below this root, lowest depth first (drawing order).</summary>
    public List<UIPanel> CollectPanels(List<UIPanel>? into = null)
    {
        into ??= new List<UIPanel>();
        into.Clear();
        Collect(SceneObject, into);
        into.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        return into;
    }

    /// <summary>The draw calls of every panel below this root, in drawing order.</summary>
    public List<DrawCall> CollectDrawCalls(List<DrawCall>? into = null)
    {
        into ??= new List<DrawCall>();
        into.Clear();
        foreach (var p in CollectPanels(_panels))
        {
            var calls = p.drawCalls;
            for (var i = 0; i < calls.Count; i++)
            {
                into.Add(calls[i]);
            }
        }
        return into;
    }

    int IRenderBatchSource.RenderOrder => renderOrder;

    Vector4 IRenderBatchSource.GetWindowMapping(int width, int height)
    {
        var s = (float)height / Math.Max(ActiveHeight(width, height), 1);
        return new Vector4(width * 0.5f, height * 0.5f, s, -s);
    }

    void IRenderBatchSource.CollectBatches(List<IRenderBatch> into)
    {
        foreach (var p in CollectPanels(_panels))
        {
            var calls = p.drawCalls;
            for (var i = 0; i < calls.Count; i++)
            {
                into.Add(calls[i]);
            }
        }
    }

    /// <summary>Routes this frame's pointer to the hit boxes, then the keyboard and pad between the buttons.</summary>
    protected override void OnUpdate()
    {
        var pointer = Runtime.Pointer;
        var wentDown = pointer.WentDown;
        _events.Process(pointer);
        _keys.Process(Runtime.Input, wentDown, wentDown ? _events.hovered : null);
    }

    private static void Collect(SceneObject o, List<UIPanel> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIPanel { IsActiveAndEnabled: true } p)
            {
                into.Add(p);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }
}
