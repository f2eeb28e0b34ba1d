/*
 * Checks how HostBridge finds classes, members and overloads by name, using fixture classes
 * registered under dotted host names. A fresh bridge is filled before each test, and calls then
 * pass through CallStatic, GetStatic and New, or through the HostObject those return. The later
 * tests register an object in place of a type, so that static calls land on an instance whose call
 * record can be read. Failures fall into two groups: exceptions thrown by the host's own code
 * arrive as they are, while lookups and conversions that fail become a HostBridgeException naming
 * the culprit.
 */
using Orvanta.Engine.Bridge;

namespace Orvanta.Engine.Tests.Bridge;

public sealed class HostBridgeTests
{
    private const string Constants = "com.orvanta.AppConstant";
    private const string Player = "com.orvanta.Player";

    /// <summary>
    /// xUnit builds a new test class instance for each test, so a class registered in one test is
    /// unknown to the next.
    /// </summary>
    private readonly HostBridge _bridge = new();

    public HostBridgeTests()
    {
        _bridge.Register(Constants, typeof(FakeConstants));
        _bridge.Register(Player, typeof(FakePlayer));
    }

    [Fact]
    public void CallsStaticMethodsByNameWithArguments()
    {
        // Twice doubles its int, so 21 comes back as 42; the two Join calls after it differ only
        // in argument count, which selects the overload.
        Assert.Equal(42, _bridge.CallStatic<int>(Constants, "Twice", 21));
        Assert.Equal("a-b", _bridge.CallStatic<string>(Constants, "Join", "a", "b"));
        Assert.Equal("a-b-c", _bridge.CallStatic<string>(Constants, "Join", "a", "b", "c"));
        // The brackets pass one argument that is null, and Describe answers "nothing" only for a
        // null value.
        Assert.Equal("nothing", _bridge.CallStatic<string>(Constants, "Describe", [null]));
    }

    [Fact]
    public void ReadsStaticFieldsAndConstants()
    {
        Assert.Equal("1.2.3", _bridge.GetStatic<string>(Constants, "VERSION_NAME"));
        Assert.Equal(7, _bridge.GetStatic<int>(Constants, "BUILD"));
        // BUILD is an int constant of 7, so asking for a string makes the bridge convert the
        // number to text.
        Assert.Equal("7", _bridge.GetStatic<string>(Constants, "BUILD"));
    }

    [Fact]
    public void HostObjectsAreReachedByMethodAndFieldName()
    {
        var player = _bridge.GetStatic<HostObject>(Constants, "currentPlayer");

        Assert.Equal("host player greets you", player.Call<string>("Greet", "you"));
        Assert.Equal("host player", player.Get<string>("Name"));
        // The wrapper holds the very object in the static field, not a copy of it.
        Assert.Same(FakeConstants.currentPlayer, player.Instance);
    }

    [Fact]
    public void CreatedObjectKeepsItsStateAndCanBeHandedBack()
    {
        var player = _bridge.New(Player, "guest");

        Assert.Equal("guest greets host", player.Call<string>("Greet", "host"));
        // SameAs takes a FakePlayer and compares references, so it is true only if the bridge
        // unwraps the HostObject argument to its instance.
        Assert.True(player.Call<bool>("SameAs", player));
    }

    [Fact]
    public void ProxyImplementsAHostInterfaceByMethodName()
    {
        var listener = new RecordingListener();
        var player = _bridge.New(Player, "guest");

        // Notify calls Invoke with "onResult" and the arguments "paid" and 3; what the listener
        // returns travels back through Notify as the answer.
        var answer = player.Call<string>("Notify", listener, "paid");

        Assert.Equal("handled onResult", answer);
        Assert.Equal(["onResult(paid, 3)"], listener.Calls);
        Assert.Equal("com.example.PayListener", listener.InterfaceName);
    }

    [Fact]
    public void HostFailureReachesTheCallerUnchanged()
    {
        // Assert.Throws accepts the exact type only, so a reflection wrapper or a
        // HostBridgeException around the host's exception would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => _bridge.CallStatic(Constants, "Fail"));

        Assert.Equal("host refused", error.Message);
    }

    /// <summary>
    /// Both rows read a property whose getter throws, one static and one on an instance, because
    /// each goes through a different read path.
    /// </summary>
    public static TheoryData<string, Action<HostBridge>, string> ThrowingGetters => new()
    {
        { "static property", bridge => bridge.GetStatic<string>(Constants, "Unavailable"), "host has no such value yet" },
        { "property of a host object", bridge => bridge.GetStatic<HostObject>(Constants, "currentPlayer").Get<string>("Session"), "player not signed in" },
    };

    [Theory]
    [MemberData(nameof(ThrowingGetters))]
    public void AGetterThatThrowsReachesTheCallerWithTheHostsOwnMessage(string name, Action<HostBridge> read, string message)
    {
        _ = name;
        var error = Assert.Throws<InvalidOperationException>(() => read(_bridge));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Each row pairs a failing call with the name its message must hold. Besides unknown names,
    /// two rows fail on arguments: text for the int of Twice, and two values for FakePlayer's
    /// one-string constructor.
    /// </summary>
    public static TheoryData<Action<HostBridge>, string> MissingMembers => new()
    {
        { b => b.CallStatic("com.example.Missing", "run"), "com.example.Missing" },
        { b => b.GetStatic<string>("com.example.Missing", "NAME"), "com.example.Missing" },
        { b => b.New("com.example.Missing"), "com.example.Missing" },
        { b => b.CallStatic(Constants, "launchRocket"), "launchRocket" },
        { b => b.CallStatic(Constants, "Twice", "not a number"), "Twice" },
        { b => b.GetStatic<string>(Constants, "NO_SUCH_FIELD"), "NO_SUCH_FIELD" },
        { b => b.New(Player, 1, 2), Player },
        { b => b.New(Player, "guest").Call("dance"), "dance" },
        { b => b.New(Player, "guest").Get<string>("age"), "age" },
    };

    [Theory]
    [MemberData(nameof(MissingMembers))]
    public void CallIntoWhatTheHostLacksNamesIt(Action<HostBridge> call, string name)
    {
        var error = Assert.Throws<HostBridgeException>(() => call(_bridge));

        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void ResultOfTheWrongTypeIsABridgeError()
    {
        // The text "1.2.3" cannot become an int, unlike BUILD, which converts to a string.
        var error = Assert.Throws<HostBridgeException>(() => _bridge.GetStatic<int>(Constants, "VERSION_NAME"));

        Assert.Contains("VERSION_NAME", error.Message);
    }

    [Fact]
    public void ClassServedByAnObjectAnswersStaticCallsFromIt()
    {
        var manager = new FakeSdkManager("handed in");
        // Registering an object instead of a type makes "static" calls run on that object, so the
        // instance method getInstance answers with the manager itself.
        _bridge.Register("com.example.SdkManager", manager);

        var instance = _bridge.CallStatic<HostObject>("com.example.SdkManager", "getInstance");
        instance.Call("share", "a.png", new RecordingListener());

        Assert.Same(manager, instance.Instance);
        Assert.Equal("handed in", _bridge.GetStatic<string>("com.example.SdkManager", "Name"));
        Assert.Equal(["share(String a.png)"], manager.Calls);
    }

    [Fact]
    public void TypedNullPicksTheOverloadOfItsType()
    {
        var manager = new FakeSdkManager("m");
        _bridge.Register("com.example.SdkManager", manager);
        var instance = _bridge.CallStatic<HostObject>("com.example.SdkManager", "getInstance");

        // Both share overloads would accept a plain null, so the typed null carries the parameter
        // type that decides between them.
        instance.Call("share", HostNull.Of<byte[]>(), new RecordingListener());
        instance.Call("share", HostNull.Of<string>(), new RecordingListener());
        // With a value present, Or passes the value itself, and the record shows b.png rather than
        // null.
        instance.Call("share", HostNull.Or<string>("b.png"), new RecordingListener());

        Assert.Equal(["share(byte[] null)", "share(String null)", "share(String b.png)"], manager.Calls);
    }

    [Fact]
    public void ProxyOfAnotherInterfaceIsRefusedWhereTheHostNamesOne()
    {
        var manager = new FakeSdkManager("m");
        _bridge.Register("com.example.SdkManager", manager);
        var instance = _bridge.CallStatic<HostObject>("com.example.SdkManager", "getInstance");

        // The listener parameter of share is marked with com.example.PayListener, so a proxy made
        // for another interface does not fit it.
        var error = Assert.Throws<HostBridgeException>(() => instance.Call("share", "a.png", new RecordingListener("com.example.Other")));

        Assert.Contains("proxy of com.example.Other", error.Message);
        // An empty record proves that the refusal came before the host method ran.
        Assert.Empty(manager.Calls);
    }

    private sealed class RecordingListener : HostProxy
    {
        public RecordingListener(string interfaceName = "com.example.PayListener")
            : base(interfaceName)
        {
        }

        public List<string> Calls { get; } = new();

        /// <summary>
        /// Records the call as name and joined arguments, such as "onResult(paid, 3)", and returns
        /// a text holding the method name so a test can follow the answer back.
        /// </summary>
        public override object? Invoke(string methodName, object?[] args)
        {
            Calls.Add($"{methodName}({string.Join(", ", args)})");
            return "handled " + methodName;
        }
    }
}
