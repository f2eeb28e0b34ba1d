using Orvanta.Engine.Scenes;
using Orvanta.UI;

namespace Orvanta.Shell;

/// <summary>The sprite atlases a UI panel references, filled from the scene or object template data; the shell itself reads none of it.</summary>
public sealed class PanelManifest : Component
{
    /// <summary>The atlases the panel's sprites draw from, set in the scene or template data.</summary>
    public List<UIAtlas> ReferencesAtlas = new();
}
