using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Resources;

/// <summary>
/// Somewhere object resources come from: the application itself or a package it downloaded.
/// A source builds the object for a path under the holder it is given, or answers null when
/// it has nothing at that path.
/// </summary>
public interface IObjectResourceSource
{
    SceneObject? Load(string path, SceneObject holder);
}
