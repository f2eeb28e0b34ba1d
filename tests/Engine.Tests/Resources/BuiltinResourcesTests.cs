/*
 * Looks up texts embedded in this test assembly through BuiltinResources. AddAssembly must come
 * first, since it makes the embedded files known; Add and Remove then change single entries on top
 * of them. LoadText answers null for a path it doesn't know.
 */
using Orvanta.Engine.Resources;

namespace Orvanta.Engine.Tests.Resources;

public sealed class BuiltinResourcesTests
{
    private readonly BuiltinResources _resources = new();

    [Theory]
    [InlineData("Loading/Greeting", "Loading…\n")]
    [InlineData("Data.v2/Table", "{\"v\": 2}")]
    public void EmbeddedTextIsFoundByItsPathWithoutExtension(string path, string expected)
    {
        _resources.AddAssembly(typeof(BuiltinResourcesTests).Assembly);

        Assert.Equal(expected, _resources.LoadText(path));
    }

    /// <summary>
    /// The path must match exactly: no extension, the same letter case, and the folder included.
    /// </summary>
    [Theory]
    [InlineData("Loading/Greeting.txt")]
    [InlineData("loading/greeting")]
    [InlineData("Greeting")]
    public void OtherPathsFindNothing(string path)
    {
        _resources.AddAssembly(typeof(BuiltinResourcesTests).Assembly);

        Assert.Null(_resources.LoadText(path));
    }

    [Fact]
    public void AddedTextReplacesAndRemovedTextIsGone()
    {
        _resources.AddAssembly(typeof(BuiltinResourcesTests).Assembly);

        _resources.Add("Loading/Greeting", "Hello");
        Assert.Equal("Hello", _resources.LoadText("Loading/Greeting"));

        _resources.Remove("Loading/Greeting");
        Assert.Null(_resources.LoadText("Loading/Greeting"));
    }
}
