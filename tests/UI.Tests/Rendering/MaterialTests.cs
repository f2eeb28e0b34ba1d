/*
 * Checks what a material accepts from its shader, what a copy carries over, and how materials are
 * found by path. Shaders are looked up by name in the shared registry, and the shader's declared
 * properties decide which values a material will hold. The last test also reads the process-wide
 * resources, which follow the runtime created last, so it builds a runtime before using them.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI.Tests;

public class MaterialTests
{
    [Theory]
    [InlineData("Unlit/Transparent Colored", "_Brightness", false)]
    [InlineData("Unlit/Transparent Colored HVS", "_Brightness", true)]
    [InlineData("Unlit/Transparent Colored HVS", "_FlowColor", true)]
    [InlineData("Unlit/UILabelMask", "_AlphaTex", true)]
    [InlineData("Unlit/UILabelMask", "_Outline", false)]
    public void AMaterialHasOnlyThePropertiesItsShaderDeclares(string shader, string property, bool has)
    {
        var m = new Material(ShaderRegistry.Shared.Find(shader)!);
        Assert.Equal(has, m.HasProperty(property));
        // A write to an undeclared property is dropped without an exception. The name alone
        // decides: a float is accepted even for _FlowColor and _AlphaTex, which other tests set as
        // a vector and a texture.
        m.SetFloat(property, 2f);
        Assert.Equal(has, m.IsSet(property));
    }

    /// <summary>
    /// A missing shader gives null, not an exception or a substitute.
    /// </summary>
    [Fact]
    public void UnknownShadersAreNotFound() => Assert.Null(ShaderRegistry.Shared.Find("Unlit/Nothing"));

    [Fact]
    public void ACopyTakesTheShaderAndEveryValue()
    {
        var source = new Material(ShaderRegistry.Shared.Find("Unlit/Transparent Colored HVS")!, "source");
        var texture = new Texture("t", 1, 1);
        source.SetFloat("_Outline", 3f);
        source.SetColor("_TintColor", Color.Black);
        source.SetVector("_FlowColor", Vector4.One);
        source.SetTexture("_AlphaTex", texture);

        var copy = new Material(source);
        // Changed after copying to show that the copy holds its own values: it keeps 3 while the
        // source has 9. The texture is shared by reference.
        source.SetFloat("_Outline", 9f);

        Assert.Same(source.Shader, copy.Shader);
        Assert.Equal(3f, copy.GetFloat("_Outline"));
        Assert.Equal(Color.Black, copy.GetColor("_TintColor"));
        Assert.Equal(Vector4.One, copy.GetVector("_FlowColor"));
        Assert.Same(texture, copy.GetTexture("_AlphaTex"));
    }

    [Fact]
    public void MaterialResourcesAreFoundByPathAndAFailedLoadIsTriedAgain()
    {
        var resources = new MaterialResources();
        Material? made = null;
        // The lambda captures the variable, not its present null, so assigning it later changes
        // what the loader returns.
        resources.Register("Materials/Later", () => made);
        Assert.Null(resources.Load("Materials/Later"));

        made = new Material(ShaderRegistry.Shared.Find("Unlit/Transparent Colored")!);
        // Succeeds only because the earlier null was not remembered; a cached failure would keep
        // the path empty.
        Assert.Same(made, resources.Load("Materials/Later"));
        // Must come before Shared is read: the new runtime's resources become the shared ones, as
        // the last check confirms.
        var runtime = new Orvanta.Engine.EngineRuntime(new Orvanta.Engine.Time.ManualClock());
        Assert.Equal("Unlit/Transparent Colored HVS", MaterialResources.Shared.Load("Materials/HSVMaterials")!.Shader.Name);
        Assert.Same(MaterialResources.Of(runtime), MaterialResources.Shared);
    }
}
