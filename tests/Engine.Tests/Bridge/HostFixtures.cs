using System.Globalization;
using Orvanta.Engine.Bridge;

namespace Orvanta.Engine.Tests.Bridge;

/// <summary>Stands in for a host constants class.</summary>
public static class FakeConstants
{
    public const int BUILD = 7;

#pragma warning disable CA2211 // the bridge reads a host class's static fields by name, as it reads the real host's
    public static string VERSION_NAME = "1.2.3";

    public static FakePlayer currentPlayer = new("host player");
#pragma warning restore CA2211

    public static int Twice(int value) => value * 2;

    public static string Join(string a, string b) => a + "-" + b;

    public static string Join(string a, string b, string c) => a + "-" + b + "-" + c;

    public static string Describe(object? value) => value is null ? "nothing" : value.GetType().Name;

    public static void Fail() => throw new InvalidOperationException("host refused");

    public static string Unavailable => throw new InvalidOperationException("host has no such value yet");
}

/// <summary>Stands in for a host object with state and a listener interface.</summary>
public sealed class FakePlayer
{
    public FakePlayer(string name)
    {
        Name = name;
    }

    public string Name;

    public string Greet(string who) => $"{Name} greets {who}";

    public string Session => throw new InvalidOperationException("player not signed in");

    public bool SameAs(FakePlayer other) => ReferenceEquals(this, other);

    /// <summary>Calls the listener back from the host's side, as a plug-in does.</summary>
    public object? Notify(HostProxy listener, string result) => listener.Invoke("onResult", [result, 3]);
}

/// <summary>A host class built with its state handed in; its static side is this object.</summary>
public sealed class FakeSdkManager
{
    public FakeSdkManager(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<string> Calls { get; } = new();

    public FakeSdkManager getInstance() => this;

    public void share(string path, [HostInterface("com.example.PayListener")] HostProxy listener) => Calls.Add($"share(String {path ?? "null"})");

    public void share(byte[] data, [HostInterface("com.example.PayListener")] HostProxy listener) => Calls.Add($"share(byte[] {data?.Length.ToString(CultureInfo.InvariantCulture) ?? "null"})");
}
