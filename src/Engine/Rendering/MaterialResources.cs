namespace Orvanta.Engine.Rendering;

/// <summary>
/// Materials looked up by resource path ("Materials/HSVMaterials"). A path's recipe runs on its
/// first successful load and that material is handed out from then on, as a loaded asset would be.
/// Each runtime has its own (<see cref="Of"/>), so a material one run changes is not another's.
/// </summary>
public sealed class MaterialResources
{
    public const string HsvMaterials = "Materials/HSVMaterials";

    private readonly Dictionary<string, Func<Material?>> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _loaded = new(StringComparer.Ordinal);

    /// <summary>The material resources of the current engine runtime (<see cref="EngineRuntime.Current"/>), for class-wide code.</summary>
    public static MaterialResources Shared => Of(EngineRuntime.Current);

    /// <summary>The material resources of <paramref name="runtime"/>: the built-in ones, made at first use.</summary>
    public static MaterialResources Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => CreateBuiltin(ShaderRegistry.Shared));
    }

    public static MaterialResources CreateBuiltin(ShaderRegistry shaders)
    {
        var resources = new MaterialResources();
        resources.Register(HsvMaterials, () =>
            shaders.Find(BuiltinShaders.TransparentColoredHvs) is { } shader ? new Material(shader, "HSVMaterials") : null);
        return resources;
    }

    public void Register(string path, Func<Material?> recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _recipes[path] = recipe ?? throw new ArgumentNullException(nameof(recipe));
        _loaded.Remove(path);
    }

    public void Remove(string path)
    {
        _recipes.Remove(path);
        _loaded.Remove(path);
    }

    /// <summary>The material at <paramref name="path"/>, the same object on every call, or null when there is none.</summary>
    public Material? Load(string path)
    {
        if (_loaded.TryGetValue(path, out var material))
        {
            return material;
        }
        if (!_recipes.TryGetValue(path, out var recipe) || recipe() is not { } made)
        {
            return null;
        }
        _loaded[path] = made;
        return made;
    }
}
