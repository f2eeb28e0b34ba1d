/*
 * Loads the fixture assembly from bytes and checks how AssemblyLoader lists it, finds it by simple
 * name and rejects bytes that are no assembly. Loaded copies stay visible to later tests in the
 * process, so the checks compare positions in the list instead of expecting a fixed count. The
 * last test goes one step further and attaches a component type from a loaded image to a scene
 * object.
 */
using System.Text;
using Orvanta.Engine.CodeLoading;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;

namespace Orvanta.Engine.Tests.CodeLoading;

[Collection(CodeLoadingCollection.Name)]
public sealed class AssemblyLoaderTests
{
    [Fact]
    public void LoadedImageIsListedUnderItsSimpleName()
    {
        var assembly = CodeTargetsImage.Load();

        Assert.Equal(CodeTargetsImage.SimpleName, AssemblyLoader.SimpleName(assembly));
        Assert.Contains(assembly, AssemblyLoader.LoadedAssemblies());
        Assert.Contains(assembly, AssemblyLoader.LoadedFromImages());
    }

    [Fact]
    public void SameSimpleNameLoadsAgainAsASeparateAssemblyAndTheFirstOneIsFound()
    {
        var first = CodeTargetsImage.Load();
        var second = CodeTargetsImage.Load();

        Assert.NotSame(first, second);
        Assert.NotSame(first.GetType("CodeTargets.Counter"), second.GetType("CodeTargets.Counter"));
        var loaded = AssemblyLoader.LoadedAssemblies().ToList();
        Assert.True(loaded.IndexOf(first) < loaded.IndexOf(second));
        var found = AssemblyLoader.FindLoadedAssembly(CodeTargetsImage.SimpleName);
        Assert.NotNull(found);
        // An earlier test may already have loaded a copy, so the one found can stand before this
        // test's first copy, but not after it.
        Assert.True(loaded.IndexOf(found) <= loaded.IndexOf(first));
    }

    [Fact]
    public void AssembliesTheProcessStartedWithAreFoundByExactSimpleName()
    {
        Assert.Same(typeof(EngineRuntime).Assembly, AssemblyLoader.FindLoadedAssembly("Orvanta.Engine"));
        // Only the letter case differs, and that is enough for the lookup to return null.
        Assert.Null(AssemblyLoader.FindLoadedAssembly("orvanta.engine"));
    }

    public static TheoryData<string, byte[]> NotAssemblies => new()
    {
        { "no bytes", [] },
        { "text", Encoding.UTF8.GetBytes("Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes") },
        { "a cut-off image", CodeTargetsImage.Read()[..256] },
    };

    [Theory]
    [MemberData(nameof(NotAssemblies))]
    public void BytesThatAreNotAnAssemblyAreAClearError(string what, byte[] bytes)
    {
        _ = what;
        var error = Assert.Throws<BadImageFormatException>(() => AssemblyLoader.LoadFromBytes(bytes));
        Assert.Contains("not an assembly image", error.Message);
    }

    [Fact]
    public void NullBytesAreAnError() => Assert.Throws<ArgumentNullException>(() => AssemblyLoader.LoadFromBytes(null!));

    [Fact]
    public void ComponentOfALoadedAssemblyIsAnEngineComponent()
    {
        var runtime = new EngineRuntime(new ManualClock());
        var type = CodeTargetsImage.Load().GetType("CodeTargets.Marker")!;
        var sceneObject = runtime.Scene.CreateObject("Holder");

        var added = sceneObject.AddComponent(type);

        Assert.IsAssignableFrom<Component>(added);
        // The image's base type must resolve to the engine assembly already running; a second copy
        // of it would make Component a different type and AddComponent could not accept the class.
        Assert.Same(typeof(Component).Assembly, type.BaseType!.Assembly);
        Assert.Same(added, sceneObject.GetComponent<Component>());
        Assert.Equal(true, type.GetField("Created")!.GetValue(added));
    }
}
