using System.Reflection;
using Orvanta.Engine;
using Orvanta.Shell.Tests.Context;
using Orvanta.Shell.Tests.Support;

namespace Orvanta.Shell.Tests.HotDll;

/// <summary>The registry through its class-wide door, each test on a run of its own.</summary>
public sealed class HotDllLoaderTests
{
    private readonly EngineRuntime _runtime = ShellRun.Start().Runtime;

    /// <summary>The three by-name operations, each reaching the given type.</summary>
    public static TheoryData<string> ByNameOperations => new() { "call", "method", "field" };

    /// <summary>
    /// Names a member that the fixture's Game.Calls has, so a failure in these theories comes from
    /// the type or the assembly and not from a missing member.
    /// </summary>
    private static void RunByName(string operation, string typeName)
    {
        switch (operation)
        {
            case "call":
                HotDllLoader.CallDefaultHotDllStaticMethod(typeName, "Ping", null);
                break;
            case "method":
                HotDllLoader.GetDefaultHotDllStaticMethod<int>(typeName, "Answer", null);
                break;
            default:
                HotDllLoader.GetDefaultHotDllStaticFieldValue<int>(typeName, "Seven");
                break;
        }
    }

    [Fact]
    public void FirstUseHoldsTheGameAssemblyNameAndNoAssemblies()
    {
        Assert.Equal("Assembly-CSharp", HotDllLoader.DefaultAssemblyName);
        // The default name is listed from the start although nothing is registered under it, so a
        // listed name does not mean that an assembly is there.
        Assert.Equal(["Assembly-CSharp"], HotDllLoader.AssemblyNames);
        Assert.Null(HotDllLoader.GetAssembly("Assembly-CSharp"));
    }

    [Theory]
    [InlineData("Assembly-CSharp", true)]
    [InlineData("assembly-csharp", false)]
    [InlineData("Assembly-CSharp ", false)]
    [InlineData("Never-Registered", false)]
    public void AssembliesAreFoundByTheirExactName(string name, bool found)
    {
        var assembly = GameImage.Register(_runtime);

        Assert.Equal(found ? assembly : null, HotDllLoader.GetAssembly(name));
    }

    [Fact]
    public void ANewRunStartsWithTheFirstUseRegistry()
    {
        GameImage.Register(_runtime);
        HotDllLoader.AssemblyNames.Add("Second");

        ShellRun.Start();

        Assert.Equal(["Assembly-CSharp"], HotDllLoader.AssemblyNames);
        Assert.Null(HotDllLoader.GetAssembly("Assembly-CSharp"));
    }

    [Fact]
    public void RegisteringUnderATakenNameReplacesTheEarlierAssembly()
    {
        var first = GameImage.Register(_runtime);
        var second = GameImage.Register(_runtime);

        Assert.NotSame(first, second);
        Assert.Same(second, HotDllLoader.GetAssembly("Assembly-CSharp"));
    }

    [Fact]
    public void ByNameOperationsStayOnAssemblyCSharpWhenMoreNamesAreListed()
    {
        var game = GameImage.Register(_runtime);
        var other = GameImage.Load();
        HotDllLoader.AddAssembly("Second", other);
        HotDllLoader.AssemblyNames.Add("Second");

        HotDllLoader.CallDefaultHotDllStaticMethod("Game.Calls", "Ping", null);

        Assert.Equal(1, GameImage.Static(game, "Game.Calls", "PingCount"));
        Assert.Equal(0, GameImage.Static(other, "Game.Calls", "PingCount"));
        Assert.Equal(1, HotDllLoader.GetDefaultHotDllStaticFieldValue<int>("Game.Calls", "PingCount"));
    }

    [Fact]
    public void StaticMethodIsCalledWithItsParametersInOrder()
    {
        GameImage.Register(_runtime);

        Assert.Equal("level3", HotDllLoader.GetDefaultHotDllStaticMethod<string>("Game.Calls", "Join", ["level", 3]));
        Assert.Equal(42, HotDllLoader.GetDefaultHotDllStaticMethod<int>("Game.Calls", "Answer", null));
    }

    [Fact]
    public void CallDropsTheResult()
    {
        var game = GameImage.Register(_runtime);

        HotDllLoader.CallDefaultHotDllStaticMethod("Game.Calls", "Answer", []);

        Assert.Equal(1, GameImage.Static(game, "Game.Calls", "AnswerCount"));
    }

    [Fact]
    public void MissingMethodOrFieldIsAnsweredQuietly()
    {
        var game = GameImage.Register(_runtime);

        HotDllLoader.CallDefaultHotDllStaticMethod("Game.Calls", "NoSuchMethod", null);
        Assert.Equal(0, HotDllLoader.GetDefaultHotDllStaticMethod<int>("Game.Calls", "NoSuchMethod", null));
        Assert.Null(HotDllLoader.GetDefaultHotDllStaticMethod<string>("Game.Calls", "NoSuchMethod", null));
        Assert.Equal(0, HotDllLoader.GetDefaultHotDllStaticFieldValue<int>("Game.Calls", "NoSuchField"));
        Assert.Equal(0, GameImage.Static(game, "Game.Calls", "PingCount"));
    }

    [Fact]
    public void StaticFieldIsReadAsItsValue()
    {
        GameImage.Register(_runtime);

        Assert.Equal(7, HotDllLoader.GetDefaultHotDllStaticFieldValue<int>("Game.Calls", "Seven"));
        Assert.Null(HotDllLoader.GetDefaultHotDllStaticFieldValue<string>("Game.Calls", "Nothing"));
    }

    [Theory]
    [MemberData(nameof(ByNameOperations))]
    public void ByNameOperationFailsForATypeTheAssemblyDoesNotHave(string operation)
    {
        GameImage.Register(_runtime);

        var error = Assert.Throws<TypeLoadException>(() => RunByName(operation, "Game.NoSuchType"));
        Assert.Contains("Game.NoSuchType", error.Message);
    }

    [Theory]
    [MemberData(nameof(ByNameOperations))]
    public void ByNameOperationFailsBeforeTheGameAssemblyIsRegistered(string operation)
    {
        // Registered with a lower-case s, so the exact lookup of the default name finds nothing.
        // The by-name operations then throw, although GetAssembly would answer null.
        HotDllLoader.AddAssembly("Assembly-Csharp", GameImage.Load());

        var error = Assert.Throws<InvalidOperationException>(() => RunByName(operation, "Game.Calls"));
        Assert.Contains("\"Assembly-CSharp\"", error.Message);
    }

    [Fact]
    public void AbsentOrUnfitResultIsAnErrorForATypeThatCannotHoldIt()
    {
        GameImage.Register(_runtime);

        Assert.Throws<InvalidCastException>(() => HotDllLoader.GetDefaultHotDllStaticMethod<int>("Game.Calls", "Ping", null));
        Assert.Throws<InvalidCastException>(() => HotDllLoader.GetDefaultHotDllStaticFieldValue<bool>("Game.Calls", "Nothing"));
        Assert.Throws<InvalidCastException>(() => HotDllLoader.GetDefaultHotDllStaticMethod<string>("Game.Calls", "Answer", null));
        Assert.Null(HotDllLoader.GetDefaultHotDllStaticMethod<object>("Game.Calls", "Ping", null));
    }

    [Fact]
    public void FailuresOfTheCallReachTheCaller()
    {
        GameImage.Register(_runtime);

        Assert.Equal("Explode was called.",
            Assert.Throws<InvalidOperationException>(() => HotDllLoader.CallDefaultHotDllStaticMethod("Game.Calls", "Explode", null)).Message);
        Assert.Throws<TargetException>(() => HotDllLoader.CallDefaultHotDllStaticMethod("Game.Calls", "NeedsInstance", null));
        Assert.Throws<TargetParameterCountException>(() => HotDllLoader.CallDefaultHotDllStaticMethod("Game.Calls", "Join", ["level"]));
    }

    [Fact]
    public void NullNameIsAnError()
    {
        // Null is refused both when registering and when looking up, unlike an unknown name, which
        // the lookup answers with null.
        Assert.Throws<ArgumentNullException>(() => HotDllLoader.AddAssembly(null!, GameImage.Load()));
        Assert.Throws<ArgumentNullException>(() => HotDllLoader.GetAssembly(null!));
    }
}
