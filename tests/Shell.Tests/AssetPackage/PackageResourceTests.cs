/*
 * Publishes a small package, runs the start sequence of the update test bed to its end, and then
 * loads objects through the runtime's resource lookup. Publish has to come before Start, and the
 * lookups after WaitForStart, since the package serves as a resource source only once the update
 * is done.
 */
using System.Text;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.Shell.Tests.Context;
using Orvanta.Shell.Tests.Support;

namespace Orvanta.Shell.Tests.AssetPackage;

/// <summary>After the update, what the game loads by resource path comes from the package's Assets/Resources folder.</summary>
public sealed class PackageResourceTests
{
    private const string Box = """{ "objects": [ { "name": "Box", "children": [ { "name": "Lid" } ] } ] }""";

    [Fact]
    public void TheUpdatedPackageServesResourcesByPathOnce()
    {
        using var bed = new UpdateTestBed();
        bed.Publish("1", w =>
        {
            // The lookup path leaves out the "Assets/Resources/" folder and the extension, so this
            // asset is asked for as "Things/Box".
            w.AddAsset("assets_resources_things", "Assets/Resources/Things/Box.prefab", AssetType.ObjectTemplate, Encoding.UTF8.GetBytes(Box));
            w.AddText("assets_resources_things", "Assets/Resources/Things/Note", "not an object");
        });

        bed.Start();
        bed.WaitForStart();
        var resources = bed.Context.Runtime.ObjectResources;
        var box = resources.Load("Things/Box");

        Assert.NotNull(box);
        Assert.Equal(("Box", "Lid"), (box.Name, box.Children.Single().Name));
        // What Load returns is a template and not a live object, so it must be inactive.
        Assert.False(box.ActiveInHierarchy);
        // A second load has to return the same instance, so a change made to the template is seen
        // by later callers.
        Assert.Same(box, resources.Load("Things/Box"));
        // An asset of another kind at the path and a path with no asset both give null, not an
        // exception.
        Assert.Null(resources.Load("Things/Note"));
        Assert.Null(resources.Load("Things/Missing"));
        // The start sequence must register the package as a source exactly once.
        Assert.Single(resources.Sources.OfType<PackageResourceSource>(), s => ReferenceEquals(s.Package, StartLoadAssetResource._package));
    }

    [Fact]
    public void ABrokenTemplateIsLoggedAndLoadsAsNothing()
    {
        using var bed = new UpdateTestBed();
        // The JSON itself is valid; loading fails only on the component type, which does not
        // exist.
        bed.Publish("1", w => w.AddAsset("assets_resources", "Assets/Resources/Broken.prefab", AssetType.ObjectTemplate,
            Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "X", "components": [ { "type": "No.Such.Type" } ] } ] }""")));

        bed.Start();
        bed.WaitForStart();

        Assert.Null(bed.Context.Runtime.ObjectResources.Load("Broken"));
        // The warning names the full asset path, not the shorter "Broken" that was asked for.
        Assert.Contains(bed.Context.Log.Messages(Orvanta.Engine.Logging.LogLevel.Warning), m => m.Contains("Assets/Resources/Broken.prefab", StringComparison.Ordinal));
    }
}
