using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Quorvel.Plugin;

/// <summary>
/// Base of every JSON value. Opt readers never throw and fall back to the caller's default;
/// As readers and indexers on the wrong kind throw <see cref="JInvalidTypeException"/>.
/// </summary>
public abstract class JToken
{
    protected JToken(JType type)
    {
        Type = type;
    }

    /// <summary>Member name this token was last stored under, or the looked-up name of a <see cref="JNone"/>.</summary>
    public string Name { get; set; } = "";

    public JType Type { get; }

    public bool Is(JType type) => Type == type;

    public bool IsNone => Type == JType.None;

    public bool IsNull => Type == JType.Null;

    public bool IsValid => Type != JType.None && Type != JType.Null;

    public bool IsObject => Type == JType.Object;

    public bool IsArray => Type == JType.Array;

    [AllowNull]
    public virtual JToken this[int index]
    {
        get => throw new JInvalidTypeException(this, "Get[int]");
        set => throw new JInvalidTypeException(this, "Set[int]");
    }

    [AllowNull]
    public virtual JToken this[string name]
    {
        get => throw new JInvalidTypeException(this, "Get[string]");
        set => throw new JInvalidTypeException(this, "Set[string]");
    }

    public virtual int Count => throw new JInvalidTypeException(this, "Count");

    /// <summary>A deep copy that keeps <see cref="Name"/>; storing it somewhere renames it anyway.</summary>
    public abstract JToken Copy();

    public virtual int AsInt() => throw new JInvalidTypeException(this, "AsInt");

    public virtual JArray AsArray() => throw new JInvalidTypeException(this, "AsArray");

    public virtual JObject AsObject() => throw new JInvalidTypeException(this, "AsObject");

    public T AsEnum<T>() where T : struct, Enum => IntToEnum<T>(AsInt());

    public T OptEnum<T>(T def) where T : struct, Enum => IntToEnum<T>(OptInt(EnumToInt(def)));

    public virtual bool OptBool(bool def) => def;

    public bool OptBool() => OptBool(false);

    public virtual int OptInt(int def) => def;

    public int OptInt() => OptInt(0);

    public virtual long OptLong(long def) => def;

    public long OptLong() => OptLong(0L);

    public virtual float OptFloat(float def) => def;

    public float OptFloat() => OptFloat(0f);

    public virtual double OptDouble(double def) => def;

    public double OptDouble() => OptDouble(0d);

    [return: NotNullIfNotNull(nameof(def))]
    public virtual string? OptString(string? def) => def;

    public string OptString() => OptString("");

    [return: NotNullIfNotNull(nameof(def))]
    public virtual JArray? OptArray(JArray? def) => def;

    public JArray OptArray() => OptArray(null) ?? new JArray();

    [return: NotNullIfNotNull(nameof(def))]
    public virtual JObject? OptObject(JObject? def) => def;

    public JObject OptObject() => OptObject(null) ?? new JObject();

    /// <summary>Appends the compact JSON text of this token.</summary>
    public abstract void Write(JWriter writer);

    /// <summary>Compact JSON text; plain values override this with their value's own text.</summary>
    public override string ToString()
    {
        using var writer = new JWriter();
        Write(writer);
        return writer.ToString();
    }

    /// <summary>Reads the first complete value of the text; anything after it is ignored.</summary>
    public static JToken Parse(string json) => JReader.Read(json);

    /// <summary>Like <see cref="Parse"/>, but text after the value (other than white space and comments) is an error: for files only we write, where more text means damage.</summary>
    public static JToken ParseWhole(string json) => JReader.Read(json, whole: true);

    [return: NotNullIfNotNull(nameof(def))]
    public static JToken? OptParse(string? json, JToken? def)
    {
        if (json is null)
        {
            return def;
        }

        try
        {
            return JReader.Read(json);
        }
        catch (Exception)
        {
            return def;
        }
    }

    public static JToken Create(object? value)
    {
        switch (value)
        {
            case null:
                return new JNull();
            case JToken token:
                return token;
            case string s:
                return new JString(s);
            case bool b:
                return new JBool(b);
            case int i:
                return new JInt(i);
            case float f:
                return new JFloat(f);
            case long l:
                return new JLong(l);
            case double d:
                return new JDouble(d);
            case IEnumerable list:
                return new JArray(list);
            default:
                throw new JInvalidTypeException(value, typeof(JToken));
        }
    }

    public static implicit operator JToken(bool value) => new JBool(value);

    public static implicit operator JToken(int value) => new JInt(value);

    public static implicit operator JToken(long value) => new JLong(value);

    public static implicit operator JToken(float value) => new JFloat(value);

    public static implicit operator JToken(double value) => new JDouble(value);

    public static implicit operator JToken(string? value) => value is null ? new JNull() : new JString(value);

    public static implicit operator JToken(bool? value) => value.HasValue ? new JBool(value.GetValueOrDefault()) : new JNull();

    public static implicit operator JToken(int? value) => value.HasValue ? new JInt(value.GetValueOrDefault()) : new JNull();

    public static implicit operator JToken(long? value) => value.HasValue ? new JLong(value.GetValueOrDefault()) : new JNull();

    public static implicit operator JToken(float? value) => value.HasValue ? new JFloat(value.GetValueOrDefault()) : new JNull();

    public static implicit operator JToken(double? value) => value.HasValue ? new JDouble(value.GetValueOrDefault()) : new JNull();

    /// <summary>Value equality where the kind defines it (same class, equal value), identity otherwise.</summary>
    public static bool operator ==(JToken? left, JToken? right)
    {
        if (ReferenceEquals(left, right))
        {
            return true;
        }

        return left is not null && right is not null && left.Equals(right);
    }

    public static bool operator !=(JToken? left, JToken? right) => !(left == right);

    // Containers compare by identity; value kinds override both members.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    // Reinterpret by the enum's underlying size so enums of any width convert without boxing
    // and behave like a C# cast in an unchecked context.
    private static T IntToEnum<T>(int value) where T : struct, Enum
    {
        switch (System.Type.GetTypeCode(typeof(T)))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
                {
                    byte b = unchecked((byte)value);
                    return Unsafe.As<byte, T>(ref b);
                }
            case TypeCode.Int16:
            case TypeCode.UInt16:
                {
                    short s = unchecked((short)value);
                    return Unsafe.As<short, T>(ref s);
                }
            case TypeCode.Int64:
            case TypeCode.UInt64:
                {
                    long l = value;
                    return Unsafe.As<long, T>(ref l);
                }
            default:
                return Unsafe.As<int, T>(ref value);
        }
    }

    private static int EnumToInt<T>(T value) where T : struct, Enum
    {
        return System.Type.GetTypeCode(typeof(T)) switch
        {
            TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
            TypeCode.Byte => Unsafe.As<T, byte>(ref value),
            TypeCode.Int16 => Unsafe.As<T, short>(ref value),
            TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
            TypeCode.Int64 or TypeCode.UInt64 => unchecked((int)Unsafe.As<T, long>(ref value)),
            _ => Unsafe.As<T, int>(ref value),
        };
    }
}
