namespace Orvanta.Engine.Hosting;

/// <summary>How much of the window a frame has to draw.</summary>
public enum FrameDamageKind
{
    /// <summary>The picture did not change and the window kept it: nothing is drawn.</summary>
    Nothing,

    /// <summary>Only the <see cref="FrameDamage.Regions"/> changed; the rest of the last picture stands.</summary>
    Regions,

    /// <summary>The whole picture is drawn again.</summary>
    Everything,

    /// <summary>The picture did not change, but the window may have lost it (covered, restored, refocused): show the last one again.</summary>
    WindowOnly,
}
