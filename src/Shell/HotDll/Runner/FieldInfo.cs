namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these fields by these names

/// <summary>One field value for a component that <see cref="AddComponentRunner"/> adds, authored as text or as an object reference.</summary>
public sealed class FieldInfo
{
    /// <summary>Name of an instance field of the component type.</summary>
    public string? fieldName;

    /// <summary>The value as text, for every kind but <see cref="FieldType.Object"/>.</summary>
    public string? fieldValue;

    /// <summary>The value for the kind <see cref="FieldType.Object"/>: a scene object, a component or another engine object.</summary>
    public object? fieldObject;

    /// <summary>How <see cref="fieldValue"/> is turned into the field's value, or that <see cref="fieldObject"/> is taken as it is.</summary>
    public FieldType fieldType;
}
