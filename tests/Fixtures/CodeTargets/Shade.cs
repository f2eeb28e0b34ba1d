namespace CodeTargets;

/// <summary>An enumeration of the loaded assembly, found only by its assembly-qualified name.</summary>
public enum Shade
{
    Light,
    Dark,
}
