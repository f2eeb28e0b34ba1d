using System.Reflection;
using Orvanta.Engine;

namespace Orvanta.Shell;

/// <summary>
/// The registry of the code assemblies loaded at run time, by name. The game start registers
/// them; the runners look them up; the game code calls public static methods and reads public
/// static fields of "Assembly-CSharp" by name, without a compile-time reference to it. A
/// missing method or field is answered quietly; a missing assembly or type is an error, so a
/// misspelt type name never passes as "nothing to do". A class-wide door over the registry of
/// the current run (<see cref="ShellContext"/>), so a new engine runtime starts with an empty one.
/// </summary>
public static class HotDllLoader
{
    /// <summary>The name the game assembly is registered under, and the one the lookups without an assembly name search.</summary>
    public const string DefaultAssemblyName = "Assembly-CSharp";

    private static HotDllRegistry Registry => ShellContext.Of(EngineRuntime.Current).HotDlls;

    /// <summary>The names the game start loads, in order. The shell itself never changes it.</summary>
    public static List<string> AssemblyNames
    {
        get => Registry.AssemblyNames;
        set => Registry.AssemblyNames = value;
    }

    /// <summary>Stores the assembly under the name, replacing an earlier one of that name.</summary>
    public static void AddAssembly(string name, Assembly assembly) => Registry.AddAssembly(name, assembly);

    /// <summary>The assembly stored under exactly this name, or null.</summary>
    public static Assembly? GetAssembly(string name) => Registry.GetAssembly(name);

    /// <summary>Calls a public static method of the game assembly; a method the type does not have is skipped.</summary>
    public static void CallDefaultHotDllStaticMethod(string typeName, string methodName, object?[]? parameters) =>
        Registry.CallDefaultHotDllStaticMethod(typeName, methodName, parameters);

    /// <summary>Calls a public static method of the game assembly and returns its result as T; default of T when the method is absent.</summary>
    public static T GetDefaultHotDllStaticMethod<T>(string typeName, string methodName, object?[]? parameters) =>
        Registry.GetDefaultHotDllStaticMethod<T>(typeName, methodName, parameters);

    /// <summary>Reads a public static field of the game assembly as T; default of T when the field is absent.</summary>
    public static T GetDefaultHotDllStaticFieldValue<T>(string typeName, string fieldName) =>
        Registry.GetDefaultHotDllStaticFieldValue<T>(typeName, fieldName);
}
