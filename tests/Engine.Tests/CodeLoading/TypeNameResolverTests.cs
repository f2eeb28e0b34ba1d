/*
 * Checks how a type name is turned into a type relative to a home assembly, here the engine's own.
 * A bare name is found in the home or core library, while a type from elsewhere must also name its
 * assembly. Wrong case, an unknown assembly and malformed text give null, not an exception.
 */
using Orvanta.Engine.CodeLoading;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Tests.CodeLoading;

[Collection(CodeLoadingCollection.Name)]
public sealed class TypeNameResolverTests
{
    private static readonly System.Reflection.Assembly Home = typeof(Component).Assembly;

    [Theory]
    [InlineData("System.DayOfWeek", typeof(DayOfWeek))]
    [InlineData("Orvanta.Engine.Scenes.Component", typeof(Component))]
    [InlineData("Orvanta.Engine.Scenes.Component, Orvanta.Engine", typeof(Component))]
    [InlineData("Xunit.FactAttribute", null)]
    [InlineData("Xunit.FactAttribute, xunit.core", typeof(FactAttribute))]
    [InlineData("system.dayofweek", null)]
    [InlineData("System.DayOfWeek, No.Such.Assembly", null)]
    [InlineData("[[", null)]
    public void BareNamesReachOnlyTheHomeAndCoreLibraries(string name, Type? expected) =>
        Assert.Equal(expected, TypeNameResolver.Resolve(name, Home));

    [Fact]
    public void TypeOfALoadedImageNeedsItsAssemblyQualifiedNameAndComesFromTheNewestCopy()
    {
        // The first copy is loaded just to be superseded. Types from separate loads are different
        // objects, so Assert.Same can tell which copy answered.
        CodeTargetsImage.Load();
        var newest = CodeTargetsImage.Load();

        Assert.Null(TypeNameResolver.Resolve("CodeTargets.Shade", Home));
        Assert.Same(newest.GetType("CodeTargets.Shade"), TypeNameResolver.Resolve("CodeTargets.Shade, " + CodeTargetsImage.SimpleName, Home));
    }
}
