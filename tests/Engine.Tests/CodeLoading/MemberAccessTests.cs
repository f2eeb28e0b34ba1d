/*
 * Tests MemberAccess, which finds types, methods and fields by name through reflection and then
 * invokes, reads or writes them. A lookup that finds nothing gives null, whereas an invocation
 * that cannot be made throws. xUnit creates a new instance per test and each instance loads its
 * own copy of the fixture, so static state in Counter does not carry over from one test to the
 * next.
 */
using System.Reflection;
using Orvanta.Engine.CodeLoading;

namespace Orvanta.Engine.Tests.CodeLoading;

[Collection(CodeLoadingCollection.Name)]
public sealed class MemberAccessTests
{
    private readonly Assembly _assembly = CodeTargetsImage.Load();

    private Type Counter => MemberAccess.FindType(_assembly, "CodeTargets.Counter")!;

    [Theory]
    [InlineData("CodeTargets.Counter", true)]
    [InlineData("codetargets.counter", false)]
    [InlineData("Counter", false)]
    [InlineData("CodeTargets.Missing", false)]
    public void TypesAreFoundByExactFullName(string name, bool found) =>
        Assert.Equal(found, MemberAccess.FindType(_assembly, name) is not null);

    [Fact]
    public void StaticMethodIsInvokedWithItsArgumentsAndGivesItsResult()
    {
        var add = MemberAccess.FindPublicMethod(Counter, "Add")!;

        // Getting 10 from an argument of 3 depends on Counter's starting state.
        // StaticFieldIsWritten stores 11 in Value, so sharing one loaded copy could change this
        // result.
        Assert.Equal(10, MemberAccess.InvokeStatic(add, [3]));
        Assert.Equal(10, MemberAccess.ReadStaticField(MemberAccess.FindPublicStaticField(Counter, "Value")!));
    }

    [Fact]
    public void AbsentMembersAreNull()
    {
        Assert.Null(MemberAccess.FindPublicMethod(Counter, "Subtract"));
        Assert.Null(MemberAccess.FindPublicStaticField(Counter, "Missing"));
        // Value does exist, but as a static field, so the lookup for instance fields must miss it.
        Assert.Null(MemberAccess.FindInstanceField(Counter, "Value"));
    }

    [Fact]
    public void InstanceFieldsAreFoundPublicOrNotAndWritten()
    {
        var marker = MemberAccess.FindType(_assembly, "CodeTargets.Marker")!;
        var instance = Activator.CreateInstance(marker)!;
        var hidden = MemberAccess.FindInstanceField(marker, "_hidden")!;

        MemberAccess.WriteField(hidden, instance, 9);

        // Read back through the Hidden property with plain reflection, so the write is not checked
        // by the class that made it.
        Assert.Equal(9, marker.GetProperty("Hidden")!.GetValue(instance));
        Assert.NotNull(MemberAccess.FindInstanceField(marker, "Created"));
    }

    [Fact]
    public void StaticFieldIsWritten()
    {
        var value = MemberAccess.FindPublicStaticField(Counter, "Value")!;

        // A static field has no target object, hence the null instance.
        MemberAccess.WriteField(value, null, 11);

        Assert.Equal(11, MemberAccess.ReadStaticField(value));
    }

    [Fact]
    public void ErrorOfTheInvokedMethodArrivesUnwrapped()
    {
        // Reflection normally wraps such an error in TargetInvocationException. Assert.Throws
        // wants the exact type, so this passes when the method's own exception arrives.
        var error = Assert.Throws<InvalidOperationException>(() => MemberAccess.InvokeStatic(MemberAccess.FindPublicMethod(Counter, "Fail")!, null));
        Assert.Equal("Counter.Fail was called.", error.Message);
    }

    [Fact]
    public void InstanceMethodCannotBeInvokedWithoutAnInstance()
    {
        // get_Hidden is the getter behind the Hidden property. The lookup accepts instance methods
        // too, so the error comes at the invocation, which has no target to offer.
        var getHidden = MemberAccess.FindPublicMethod(MemberAccess.FindType(_assembly, "CodeTargets.Marker")!, "get_Hidden")!;
        Assert.Throws<TargetException>(() => MemberAccess.InvokeStatic(getHidden, null));
    }

    [Fact]
    public void ArgumentsThatDoNotFitAreAnError()
    {
        var add = MemberAccess.FindPublicMethod(Counter, "Add")!;
        // Null stands for no arguments while Add takes one, so the count is wrong. In the next
        // call the count is right but a string does not fit the parameter, which gives a different
        // exception.
        Assert.Throws<TargetParameterCountException>(() => MemberAccess.InvokeStatic(add, null));
        Assert.Throws<ArgumentException>(() => MemberAccess.InvokeStatic(add, ["three"]));
    }
}
