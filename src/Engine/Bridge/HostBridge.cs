using System.Reflection;

namespace Orvanta.Engine.Bridge;

/// <summary>
/// The named-class bridge to the host application: engine code calls static and instance
/// methods by name, reads static fields, creates objects and hands over interface
/// proxies. Only classes registered under their host name are reachable.
/// </summary>
public sealed class HostBridge
{
    private readonly Dictionary<string, Type> _classes = new(StringComparer.Ordinal);

    public void Register(string className, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(type);
        _classes[className] = type;
    }

    public bool HasClass(string className) => _classes.ContainsKey(className);

    public void CallStatic(string className, string methodName, params object?[] args) =>
        Invoke(className, null, methodName, args);

    public T CallStatic<T>(string className, string methodName, params object?[] args) =>
        Convert<T>(Invoke(className, null, methodName, args), className, methodName);

    public T GetStatic<T>(string className, string fieldName) =>
        Convert<T>(ReadMember(className, Resolve(className), null, fieldName), className, fieldName);

    public HostObject New(string className, params object?[] args)
    {
        var type = Resolve(className);
        var unwrapped = Unwrap(args);
        var constructor = type.GetConstructors().FirstOrDefault(c => Fits(c.GetParameters(), unwrapped))
            ?? throw new HostBridgeException($"Host class '{className}' has no constructor taking {args.Length} argument(s).");
        return new HostObject(this, className, Run(() => constructor.Invoke(unwrapped), className, "<init>")!);
    }

    internal object? Invoke(string className, object? instance, string methodName, object?[]? args)
    {
        var type = instance?.GetType() ?? Resolve(className);
        var unwrapped = Unwrap(args ?? []);
        var flags = BindingFlags.Public | (instance is null ? BindingFlags.Static : BindingFlags.Instance);
        var method = type.GetMethods(flags).FirstOrDefault(m => m.Name == methodName && Fits(m.GetParameters(), unwrapped))
            ?? throw new HostBridgeException(type.GetMethods(flags).Any(m => m.Name == methodName)
                ? $"Host method '{className}.{methodName}' does not take {unwrapped.Length} argument(s) of the given types."
                : $"Host class '{className}' has no {(instance is null ? "static " : "")}method '{methodName}'.");
        var result = Run(() => method.Invoke(instance, unwrapped), className, methodName);
        return Wrap(result);
    }

    internal object? ReadMember(string className, Type type, object? instance, string name)
    {
        var flags = BindingFlags.Public | (instance is null ? BindingFlags.Static : BindingFlags.Instance);
        if (type.GetField(name, flags) is { } field)
        {
            return Wrap(field.GetValue(instance));
        }
        if (type.GetProperty(name, flags) is { } property)
        {
            return Wrap(property.GetValue(instance));
        }
        throw new HostBridgeException($"Host class '{className}' has no {(instance is null ? "static " : "")}field '{name}'.");
    }

    internal T Convert<T>(object? value, string className, string member)
    {
        if (value is null)
        {
            if (default(T) is null)
            {
                return default!;
            }
            throw new HostBridgeException($"Host member '{className}.{member}' returned nothing where a {typeof(T).Name} was expected.");
        }
        if (value is T typed)
        {
            return typed;
        }
        if (value is HostObject host && host.Instance is T inner)
        {
            return inner;
        }
        try
        {
            return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new HostBridgeException($"Host member '{className}.{member}' returned a {value.GetType().Name}, not a {typeof(T).Name}.", e);
        }
    }

    private Type Resolve(string className) =>
        _classes.TryGetValue(className ?? throw new ArgumentNullException(nameof(className)), out var type)
            ? type
            : throw new HostBridgeException($"Host class '{className}' is not available.");

    private object? Wrap(object? value) =>
        value is null or string or HostObject or HostProxy || value.GetType().IsPrimitive || value.GetType().IsEnum
            ? value
            : new HostObject(this, value.GetType().FullName ?? value.GetType().Name, value);

    private static object?[] Unwrap(object?[] args) =>
        args.Select(a => a is HostObject h ? h.Instance : a).ToArray();

    private static bool Fits(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
        {
            return false;
        }
        for (var i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            if (args[i] is null ? p.IsValueType && Nullable.GetUnderlyingType(p) is null : !p.IsInstanceOfType(args[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static object? Run(Func<object?> call, string className, string member)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw new HostBridgeException($"Host call '{className}.{member}' failed.", e);
        }
    }
}
