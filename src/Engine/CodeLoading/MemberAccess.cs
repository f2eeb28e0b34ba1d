using System.Reflection;

namespace Orvanta.Engine.CodeLoading;

/// <summary>
/// Finds types and members by name and uses them without an instance, for code that reaches
/// into an assembly it was not compiled against. Lookups answer null when a name is absent;
/// invocations pass the invoked code's own exceptions through unwrapped.
/// </summary>
public static class MemberAccess
{
    /// <summary>The type of that full name (namespace and name, case-sensitive), or null.</summary>
    public static Type? FindType(Assembly assembly, string fullName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(fullName);
        return assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
    }

    /// <summary>The public method of that name, static or not, or null.</summary>
    public static MethodInfo? FindPublicMethod(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetMethod(name);
    }

    /// <summary>The public static field of that name, or null.</summary>
    public static FieldInfo? FindPublicStaticField(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetField(name, BindingFlags.Public | BindingFlags.Static);
    }

    /// <summary>The instance field of that name, public or not, or null; static fields are not found.</summary>
    public static FieldInfo? FindInstanceField(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
    }

    /// <summary>
    /// Invokes a method without an instance; the arguments go to the parameters in order.
    /// An instance method or arguments that do not fit fail; a method without result gives null.
    /// </summary>
    public static object? InvokeStatic(MethodInfo method, object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic)
        {
            throw new TargetException($"{method.DeclaringType?.FullName}.{method.Name} is an instance method and cannot be called without an instance.");
        }
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
    }

    public static object? ReadStaticField(FieldInfo field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return field.GetValue(null);
    }

    /// <summary>Sets a field of <paramref name="target"/> (null for a static field); the value must fit the field's type.</summary>
    public static void WriteField(FieldInfo field, object? target, object? value)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.SetValue(target, value);
    }
}
