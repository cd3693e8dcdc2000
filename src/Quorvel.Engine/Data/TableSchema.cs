using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Quorvel.Engine.Data;

internal enum ColumnKind { Int, Bool, Double, Text, IntList }

/// <summary>
/// The values an int column may hold. A value outside is a fault of the table and reads as the
/// nearest bound, so a row can never hand the game a value it must not start from.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ColumnRangeAttribute(int min, int max = int.MaxValue) : Attribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;
}

internal sealed record TableColumn(string Name, ColumnKind Kind, PropertyInfo Property, ColumnRangeAttribute? Range = null)
{
    /// <summary>The column's value for a property left out of the file.</summary>
    public object DefaultValue => Kind switch
    {
        ColumnKind.Int => 0,
        ColumnKind.Bool => false,
        ColumnKind.Double => 0.0,
        ColumnKind.Text => "",
        _ => Array.Empty<int>(),
    };

    /// <summary>
    /// Reads one field of a table file; null with <paramref name="error"/> set when the text does
    /// not fit. A number outside the column's range gives the nearest bound, with the error set.
    /// </summary>
    public object? Parse(string text, out string? error)
    {
        error = null;
        switch (Kind)
        {
            case ColumnKind.Int:
                if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                {
                    if (Range is { } r && (i < r.Min || i > r.Max))
                    {
                        error = i + (i < r.Min ? " is below the least allowed value " + r.Min : " is above the greatest allowed value " + r.Max);
                        return Math.Clamp(i, r.Min, r.Max);
                    }
                    return i;
                }
                error = Quote(text) + " is not an integer";
                return null;
            case ColumnKind.Bool:
                switch (text.Trim().ToLowerInvariant())
                {
                    case "true" or "1": return true;
                    case "false" or "0": return false;
                }
                error = Quote(text) + " is not true or false";
                return null;
            case ColumnKind.Double:
                if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
                error = Quote(text) + " is not a number";
                return null;
            case ColumnKind.Text:
                return text;
            default:
                var list = ParseList(text);
                if (list != null) return list;
                error = Quote(text) + " is not a list of integers separated by spaces";
                return null;
        }
    }

    /// <summary>How a value read in place of a bad field is written in a fault.</summary>
    public static string Describe(object value) => value switch
    {
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        int[] { Length: 0 } => "an empty list",
        int[] list => string.Join(' ', list),
        string { Length: 0 } => "empty text",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    // Tabs count as spaces: a sheet program pasting a list may put either between the numbers.
    private static readonly char[] ListSeparators = [' ', '\t'];

    /// <summary>Integers separated by spaces or tabs; empty text is the empty list.</summary>
    public static int[]? ParseList(string text)
    {
        var parts = text.Split(ListSeparators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var values = new int[parts.Length];
        for (int k = 0; k < parts.Length; k++)
            if (!int.TryParse(parts[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[k])) return null;
        return values;
    }

    private static string Quote(string text) => "\"" + (text.Length > 40 ? text[..40] + "…" : text) + "\"";
}

/// <summary>
/// The table of a row class: named after the class, one column per public read-write property
/// in declaration order. Names come from code only and are checked before they reach SQL.
/// </summary>
internal sealed class TableSchema
{
    private static readonly ConcurrentDictionary<Type, TableSchema> Cache = new();

    private TableSchema(Type rowType)
    {
        RowType = rowType;
        Name = rowType.Name;
        if (!IsIdentifier(Name))
        {
            Faults.Add(new TableFault(Name, 0, null, null, "the row class name cannot name a table"));
            return;
        }
        var columns = new List<TableColumn>();
        var props = rowType.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetGetMethod() != null && p.GetSetMethod() != null)
            .OrderBy(p => p.MetadataToken);
        foreach (var p in props)
        {
            ColumnKind? kind = p.PropertyType == typeof(int) ? ColumnKind.Int
                : p.PropertyType == typeof(bool) ? ColumnKind.Bool
                : p.PropertyType == typeof(double) ? ColumnKind.Double
                : p.PropertyType == typeof(string) ? ColumnKind.Text
                : p.PropertyType == typeof(int[]) ? ColumnKind.IntList
                : null;
            if (kind == null || !IsIdentifier(p.Name))
            {
                // The property keeps its default; the other columns still load.
                Faults.Add(new TableFault(Name, 0, null, p.Name, "the property type " + p.PropertyType.Name + " cannot be a column"));
                continue;
            }
            columns.Add(new TableColumn(p.Name, kind.Value, p, kind == ColumnKind.Int ? p.GetCustomAttribute<ColumnRangeAttribute>() : null));
        }
        Columns = columns.ToArray();
        IdIndex = Array.FindIndex(Columns, c => c.Name == "Id");
        if (IdIndex < 0) Faults.Add(new TableFault(Name, 0, null, "Id", "the row class has no Id column"));
    }

    public static TableSchema Of(Type rowType) => Cache.GetOrAdd(rowType, t => new TableSchema(t));

    public Type RowType { get; }
    public string Name { get; }
    public TableColumn[] Columns { get; } = [];
    public int IdIndex { get; } = -1;

    /// <summary>Faults of the class itself; a table with a bad name is not built at all.</summary>
    public List<TableFault> Faults { get; } = new();

    public bool Usable => Columns.Length > 0;

    public static string QuoteName(string name) => "\"" + name + "\"";

    // Only plain ASCII names reach SQL, so quoting them can never be broken out of.
    private static bool IsIdentifier(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
