namespace Quorvel.Plugin;

/// <summary>The kind every token carries. The numeric values are persisted nowhere but are kept stable anyway.</summary>
public enum JType
{
    None = 0,
    Null = 1,
    Bool = 2,
    Number = 3,
    String = 4,
    Object = 5,
    Array = 6,
}
