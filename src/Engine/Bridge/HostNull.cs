namespace Orvanta.Engine.Bridge;

/// <summary>
/// A null argument that still says its type, so the host picks the overload declared for
/// that type (a bare null fits every reference parameter and leaves the choice to chance).
/// </summary>
public sealed class HostNull
{
    private HostNull(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    public static HostNull Of<T>()
        where T : class => new(typeof(T));

    /// <summary>The value itself, or a typed null standing in for it.</summary>
    public static object Or<T>(T? value)
        where T : class => value ?? (object)Of<T>();

    public override string ToString() => $"null ({Type.Name})";
}
