using System.Reflection;

namespace Orvanta.Engine.CodeLoading;

/// <summary>
/// Records the order in which the process loads assemblies, because the runtime does not
/// promise an order for its own list and the game start takes the first one of a name.
/// </summary>
internal static class LoadOrder
{
    private static readonly List<Assembly> Order = new();
    private static readonly HashSet<Assembly> Known = new();

    static LoadOrder()
    {
        // Subscribing before the snapshot means no load falls between the two; duplicates are dropped.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Add(e.LoadedAssembly);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Add(assembly);
        }
    }

    public static IReadOnlyList<Assembly> Snapshot()
    {
        lock (Order)
        {
            return Order.ToArray();
        }
    }

    private static void Add(Assembly assembly)
    {
        // Loads happen on any thread (thread-pool work loads assemblies too), so this list is locked.
        lock (Order)
        {
            if (Known.Add(assembly))
            {
                Order.Add(assembly);
            }
        }
    }
}
