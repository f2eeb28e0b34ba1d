namespace Orvanta.Engine.SceneData;

/// <summary>Scene data that cannot be built: the message names the object, component or field.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string message)
        : base(message)
    {
    }

    public SceneDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
