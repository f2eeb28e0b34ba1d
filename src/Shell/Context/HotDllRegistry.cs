using System.Reflection;
using Orvanta.Engine.CodeLoading;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the registry's map keeps the name the game code and docs know it by

/// <summary>
/// One run's registry of the code assemblies loaded at run time, by name, behind the class-wide
/// door <see cref="HotDllLoader"/>. A missing method or field is answered quietly; a missing
/// assembly or type is an error, so a misspelt type name never passes as "nothing to do".
/// </summary>
internal sealed class HotDllRegistry
{
    // Keys compare code unit by code unit, so "assembly-csharp" is a different name.
    private readonly Dictionary<string, Assembly> hotDlls = new(StringComparer.Ordinal);

    /// <summary>The names the game start loads, in order. The shell itself never changes it.</summary>
    public List<string> AssemblyNames { get; set; } = [HotDllLoader.DefaultAssemblyName];

    public void AddAssembly(string name, Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(assembly);
        hotDlls[name] = assembly;
    }

    public Assembly? GetAssembly(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return hotDlls.GetValueOrDefault(name);
    }

    public void CallDefaultHotDllStaticMethod(string typeName, string methodName, object?[]? parameters)
    {
        var method = MemberAccess.FindPublicMethod(DefaultType(typeName), methodName);
        if (method is null)
        {
            return;
        }
        MemberAccess.InvokeStatic(method, parameters);
    }

    public T GetDefaultHotDllStaticMethod<T>(string typeName, string methodName, object?[]? parameters)
    {
        var type = DefaultType(typeName);
        var method = MemberAccess.FindPublicMethod(type, methodName);
        if (method is null)
        {
            return default!;
        }
        return ConvertResult<T>(MemberAccess.InvokeStatic(method, parameters), $"the result of {type.FullName}.{methodName}");
    }

    public T GetDefaultHotDllStaticFieldValue<T>(string typeName, string fieldName)
    {
        var type = DefaultType(typeName);
        var field = MemberAccess.FindPublicStaticField(type, fieldName);
        if (field is null)
        {
            return default!;
        }
        return ConvertResult<T>(MemberAccess.ReadStaticField(field), $"the field {type.FullName}.{fieldName}");
    }

    private Type DefaultType(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        var name = HotDllLoader.DefaultAssemblyName;
        var assembly = GetAssembly(name)
            ?? throw new InvalidOperationException(
                $"No assembly is registered under \"{name}\", so its type \"{typeName}\" cannot be reached; the game start registers it once the package is loaded.");
        return MemberAccess.FindType(assembly, typeName)
            ?? throw new TypeLoadException($"The assembly registered under \"{name}\" ({assembly.GetName().Name}) has no type \"{typeName}\".");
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
