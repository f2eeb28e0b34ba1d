using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Engine.Scenes;

/// <summary>
/// Messages by method name: every component of an object (and of its children) that has a
/// parameterless method of that name gets it called. Components without one are passed over
/// quietly, which lets a sender notify whoever cares without knowing their types.
/// </summary>
public static class SceneMessages
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Calls <paramref name="methodName"/> on the components of <paramref name="o"/> and its descendants that are active and enabled.</summary>
    public static void BroadcastMessage(this SceneObject o, string methodName)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in o.Components.ToArray())
        {
            if (component.IsActiveAndEnabled && Find(component.GetType(), methodName) is { } method)
            {
                method.Invoke(component, null);
            }
        }
        foreach (var child in o.Children.ToArray())
        {
            child.BroadcastMessage(methodName);
        }
    }

    private static MethodInfo? Find(Type type, string name) =>
        Methods.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, Instance | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null)
                {
                    return m;
                }
            }
            return null;
        });
}
