namespace Orvanta.Shell;

/// <summary>How a <see cref="FieldInfo"/> makes its value; scene data stores the number.</summary>
public enum FieldType
{
    /// <summary><see cref="FieldInfo.fieldValue"/> parsed as a 32-bit signed integer.</summary>
    Int32 = 0,
    /// <summary><see cref="FieldInfo.fieldValue"/> parsed as a 64-bit signed integer.</summary>
    Int64 = 1,
    /// <summary><see cref="FieldInfo.fieldValue"/> parsed as a single-precision number.</summary>
    Float = 2,
    /// <summary><see cref="FieldInfo.fieldValue"/> as it is.</summary>
    String = 3,
    /// <summary><see cref="FieldInfo.fieldValue"/> parsed as "True" or "False", in any letter case.</summary>
    Boolean = 4,
    /// <summary><see cref="FieldInfo.fieldValue"/> as "type;value": the enumeration type's name, then the value parsed for it.</summary>
    Enum = 5,
    /// <summary><see cref="FieldInfo.fieldObject"/>, the scene object or component that scene data wired in.</summary>
    Object = 6,
}
