namespace Orvanta.Engine.Bridge;

/// <summary>An object living on the host's side, reached by method name.</summary>
public sealed class HostObject
{
    internal HostObject(HostBridge bridge, string className, object instance)
    {
        Bridge = bridge;
        ClassName = className;
        Instance = instance;
    }

    public HostBridge Bridge { get; }

    public string ClassName { get; }

    /// <summary>The host's own object, for host code that receives it back.</summary>
    public object Instance { get; }

    public void Call(string methodName, params object?[] args) => Bridge.Invoke(ClassName, Instance, methodName, args);

    public T Call<T>(string methodName, params object?[] args) => HostBridge.Convert<T>(Bridge.Invoke(ClassName, Instance, methodName, args), ClassName, methodName);

    public T Get<T>(string fieldName) => HostBridge.Convert<T>(Bridge.ReadMember(ClassName, Instance.GetType(), Instance, fieldName), ClassName, fieldName);

    public override string ToString() => $"{ClassName}@{Instance.GetHashCode():x}";
}
