using Orvanta.Engine.Scenes;

namespace Orvanta.Packages.Tests.Support;

/// <summary>A component that object templates in the tests set a field on.</summary>
public sealed class TemplateMarker : Component
{
    public string Label = "";
}
