using System.Reflection;
using Orvanta.Engine.CodeLoading;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the registry's map keeps the name the game code and docs know it by

/// <summary>
/// The process-wide registry of the code assemblies loaded at run time, by name. The game
/// start registers them; the runners look them up; the game code calls public static methods
/// and reads public static fields of "Assembly-CSharp" by name, without a compile-time
/// reference to it. A missing method or field is answered quietly; a missing assembly or type
/// is an error, so a misspelt type name never passes as "nothing to do".
/// </summary>
public static class HotDllLoader
{
    public const string DefaultAssemblyName = "Assembly-CSharp";

    // Keys compare code unit by code unit, so "assembly-csharp" is a different name.
    private static readonly Dictionary<string, Assembly> hotDlls = new(StringComparer.Ordinal);

    /// <summary>The names the game start loads, in order. The shell itself never changes it.</summary>
    public static List<string> AssemblyNames { get; set; } = new() { DefaultAssemblyName };

    /// <summary>Stores the assembly under the name, replacing an earlier one of that name.</summary>
    public static void AddAssembly(string name, Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(assembly);
        hotDlls[name] = assembly;
    }

    /// <summary>The assembly stored under exactly this name, or null.</summary>
    public static Assembly? GetAssembly(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return hotDlls.GetValueOrDefault(name);
    }

    /// <summary>Calls a public static method of the game assembly; a method the type does not have is skipped.</summary>
    public static void CallDefaultHotDllStaticMethod(string typeName, string methodName, object?[]? parameters)
    {
        var method = MemberAccess.FindPublicMethod(DefaultType(typeName), methodName);
        if (method is null)
        {
            return;
        }
        MemberAccess.InvokeStatic(method, parameters);
    }

    /// <summary>Calls a public static method of the game assembly and returns its result as T; default of T when the method is absent.</summary>
    public static T GetDefaultHotDllStaticMethod<T>(string typeName, string methodName, object?[]? parameters)
    {
        var type = DefaultType(typeName);
        var method = MemberAccess.FindPublicMethod(type, methodName);
        if (method is null)
        {
            return default!;
        }
        return ConvertResult<T>(MemberAccess.InvokeStatic(method, parameters), $"the result of {type.FullName}.{methodName}");
    }

    /// <summary>Reads a public static field of the game assembly as T; default of T when the field is absent.</summary>
    public static T GetDefaultHotDllStaticFieldValue<T>(string typeName, string fieldName)
    {
        var type = DefaultType(typeName);
        var field = MemberAccess.FindPublicStaticField(type, fieldName);
        if (field is null)
        {
            return default!;
        }
        return ConvertResult<T>(MemberAccess.ReadStaticField(field), $"the field {type.FullName}.{fieldName}");
    }

    /// <summary>Forgets every registered assembly and restores the name list, so each test starts from the first-use state.</summary>
    internal static void Reset()
    {
        hotDlls.Clear();
        AssemblyNames = new List<string> { DefaultAssemblyName };
    }

    private static Type DefaultType(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        var assembly = GetAssembly(DefaultAssemblyName)
            ?? throw new InvalidOperationException(
                $"No assembly is registered under \"{DefaultAssemblyName}\", so its type \"{typeName}\" cannot be reached; the game start registers it once the package is loaded.");
        return MemberAccess.FindType(assembly, typeName)
            ?? throw new TypeLoadException($"The assembly registered under \"{DefaultAssemblyName}\" ({assembly.GetName().Name}) has no type \"{typeName}\".");
    }

    private static T ConvertResult<T>(object? value, string what)
    {
        if (value is T result)
        {
            return result;
        }
        if (value is null && default(T) is null)
        {
            return default!;
        }
        var actual = value is null ? "no value" : $"a {value.GetType().FullName}";
        throw new InvalidCastException($"{char.ToUpperInvariant(what[0])}{what[1..]} is {actual}, which cannot be converted to {typeof(T).FullName}.");
    }
}
