namespace Orvanta.Shell;

/// <summary>How a <see cref="FieldInfo"/> makes its value; scene data stores the number.</summary>
public enum FieldType
{
    Int32 = 0,
    Int64 = 1,
    Float = 2,
    String = 3,
    Boolean = 4,
    Enum = 5,
    Object = 6,
}
