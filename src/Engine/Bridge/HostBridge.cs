/*
 * Routes calls by class and member name to host types through reflection. A call runs through
 * Invoke, which finds the target, strips HostObject wrappers from the arguments, picks the first
 * overload whose parameters fit, runs it and wraps the result; Convert then turns that into the
 * type the caller asked for. New and ReadMember follow the same pattern for constructors and for
 * fields or properties. Two dictionaries hold the registrations, so a class must be registered
 * before its static side or constructors are used. Calls on a HostObject come back into the same
 * Invoke with its instance.
 */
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
    /// <summary>
    /// Holds an entry only for classes registered with an object; its presence turns a static call
    /// into an instance call on that object.
    /// </summary>
    private readonly Dictionary<string, object> _classObjects = new(StringComparer.Ordinal);

    public void Register(string className, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(type);
        _classes[className] = type;
        // Drops the object of an earlier registration under this name; Invoke looks here first and
        // would otherwise keep calling the old object.
        _classObjects.Remove(className);
    }

    /// <summary>
    /// Registers a host class whose static side is served by an object: the class's static
    /// methods and fields are that object's public instance methods and members. Lets a host
    /// class be built with its dependencies handed in instead of reaching class-wide state.
    /// </summary>
    public void Register(string className, object classObject)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(classObject);
        // A Type held in a variable declared as object binds to this overload; without the
        // redirect, the class registered would be the runtime's own type for Type.
        if (classObject is Type type)
        {
            Register(className, type);
            return;
        }
        _classes[className] = classObject.GetType();
        _classObjects[className] = classObject;
    }

    public bool HasClass(string className) => _classes.ContainsKey(className);

    public void CallStatic(string className, string methodName, params object?[] args) =>
        Invoke(className, null, methodName, args);

    public T CallStatic<T>(string className, string methodName, params object?[] args) =>
        Convert<T>(Invoke(className, null, methodName, args), className, methodName);

    public T GetStatic<T>(string className, string fieldName) =>
        Convert<T>(ReadMember(className, Resolve(className), _classObjects.GetValueOrDefault(className), fieldName), className, fieldName);

    public HostObject New(string className, params object?[] args)
    {
        var type = Resolve(className);
        var unwrapped = Unwrap(args);
        // Fitting is tested while typed nulls are still HostNull, because their type helps to
        // choose the constructor; Values turns them into real nulls only afterwards.
        var constructor = type.GetConstructors().FirstOrDefault(c => Fits(c.GetParameters(), unwrapped))
            ?? throw new HostBridgeException($"Host class '{className}' has no constructor taking {args.Length} argument(s).");
        var values = Values(unwrapped);
        return new HostObject(this, className, Run(() => constructor.Invoke(values), className, "<init>")!);
    }

    internal object? Invoke(string className, object? instance, string methodName, object?[]? args)
    {
        // A null instance means a static call. If the class is served by an object, that object
        // becomes the instance, and the lookup below switches from static to instance methods.
        if (instance is null && _classObjects.TryGetValue(className ?? throw new ArgumentNullException(nameof(className)), out var classObject))
        {
            instance = classObject;
        }
        // For an instance the method is looked up on its runtime type, and className serves only
        // the messages; so an object returned by the host can be called even if its class was
        // never registered.
        var type = instance?.GetType() ?? Resolve(className);
        var unwrapped = Unwrap(args ?? []);
        var flags = BindingFlags.Public | (instance is null ? BindingFlags.Static : BindingFlags.Instance);
        // With overloads Set(string) and Set(Uri), a bare null fits both and the first one
        // reflection lists is taken, while HostNull.Of<string>() fits only Set(string).
        var method = type.GetMethods(flags).FirstOrDefault(m => m.Name == methodName && Fits(m.GetParameters(), unwrapped))
            ?? throw new HostBridgeException(type.GetMethods(flags).Any(m => m.Name == methodName)
                ? $"Host method '{className}.{methodName}' does not take the arguments ({Describe(unwrapped)})."
                : $"Host class '{className}' has no {(instance is null ? "static " : "")}method '{methodName}'.");
        var values = Values(unwrapped);
        var result = Run(() => method.Invoke(instance, values), className, methodName);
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
            // A getter that throws reaches the caller with the host's own exception, as a call does.
            return Wrap(Run(() => property.GetValue(instance), className, name));
        }
        throw new HostBridgeException($"Host class '{className}' has no {(instance is null ? "static " : "")}field '{name}'.");
    }

    internal static T Convert<T>(object? value, string className, string member)
    {
        if (value is null)
        {
            // True for reference types and nullable value types, so a null result is passed on for
            // string or int?, but throws for int.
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
        // Undoes Wrap when the caller wants the host's own type; a caller asking for HostObject
        // has already got the wrapper from the test before.
        if (value is HostObject host && host.Instance is T inner)
        {
            return inner;
        }
        try
        {
            // Allows for number types that differ between the sides: an int 5 asked for as long
            // becomes 5L, while 300 asked for as byte overflows and is reported as a
            // HostBridgeException.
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

    /// <summary>
    /// Simple values cross as they are, and anything else becomes a HostObject. A decimal is not a
    /// primitive to reflection, so it is wrapped too, and Convert unwraps it again.
    /// </summary>
    private object? Wrap(object? value) =>
        value is null or string or HostObject or HostProxy || value.GetType().IsPrimitive || value.GetType().IsEnum
            ? value
            : new HostObject(this, value.GetType().FullName ?? value.GetType().Name, value);

    private static object?[] Unwrap(object?[] args) =>
        args.Select(a => a is HostObject h ? h.Instance : a).ToArray();

    private static string Describe(object?[] args) =>
        string.Join(", ", args.Select(a => a switch
        {
            null => "null",
            HostNull typed => typed.ToString(),
            HostProxy proxy => "proxy of " + proxy.InterfaceName,
            _ => a.GetType().Name,
        }));

    private static object?[] Values(object?[] args) =>
        args.Select(a => a is HostNull ? null : a).ToArray();

    private static bool Fits(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
        {
            return false;
        }
        for (var i = 0; i < args.Length; i++)
        {
            if (!Fits(parameters[i], args[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Fits(ParameterInfo parameter, object? arg)
    {
        var p = parameter.ParameterType;
        switch (arg)
        {
            case null:
                return !p.IsValueType || Nullable.GetUnderlyingType(p) is not null;
            // The match is exact: a null typed as string does not fit an object parameter,
            // although a string value would.
            case HostNull typed:
                // A typed null picks the overload declared for its type, as a host signature would.
                return !p.IsValueType && p == typed.Type;
            case HostProxy proxy when parameter.GetCustomAttribute<HostInterfaceAttribute>() is { } expected:
                return p.IsInstanceOfType(proxy) && string.Equals(proxy.InterfaceName, expected.Name, StringComparison.Ordinal);
            default:
                // No numeric widening happens here: an int argument does not fit a long parameter,
                // so callers must pass the declared type.
                return p.IsInstanceOfType(arg);
        }
    }

    private static object? Run(Func<object?> call, string className, string member)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the host threw; rethrowing the inner exception this way keeps
            // its type and stack trace for the caller.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            // Not reached, since Throw does not return; C# still needs the path to end here.
            throw new HostBridgeException($"Host call '{className}.{member}' failed.", e);
        }
    }
}
