using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Quorvel.Engine.Data;

/// <summary>
/// Fills rows of one class from a query. Setters are delegates bound straight to the property
/// setters: reflection's SetValue would compile a stub for every property on first use, which
/// costs more at start-up than reading all the tables.
/// </summary>
internal sealed class RowSetters<T> where T : new()
{
    private static readonly ConcurrentDictionary<TableColumn[], RowSetters<T>> Cache = new();

    private readonly Action<T, SqliteDataReader, int>[]? _setters;
    private readonly TableColumn[] _columns;

    private RowSetters(TableColumn[] columns)
    {
        _columns = columns;
        // A struct row is set through its box, which needs reflection; row classes take the fast path.
        if (!typeof(T).IsValueType) _setters = columns.Select(Bind).ToArray();
    }

    public static RowSetters<T> For(TableColumn[] columns) => Cache.GetOrAdd(columns, c => new RowSetters<T>(c));

    public T Read(SqliteDataReader reader)
    {
        if (_setters != null)
        {
            var row = new T();
            for (int k = 0; k < _setters.Length; k++) _setters[k](row, reader, k);
            return row;
        }
        object boxed = new T();
        for (int k = 0; k < _columns.Length; k++) _columns[k].Property.SetValue(boxed, ReadBoxed(reader, k, _columns[k].Kind));
        return (T)boxed;
    }

    private static Action<T, SqliteDataReader, int> Bind(TableColumn column)
    {
        var set = column.Property.GetSetMethod()!;
        switch (column.Kind)
        {
            case ColumnKind.Int:
                var setInt = set.CreateDelegate<Action<T, int>>();
                return (row, r, i) => setInt(row, r.GetInt32(i));
            case ColumnKind.Bool:
                var setBool = set.CreateDelegate<Action<T, bool>>();
                return (row, r, i) => setBool(row, r.GetInt64(i) != 0);
            case ColumnKind.Double:
                var setDouble = set.CreateDelegate<Action<T, double>>();
                return (row, r, i) => setDouble(row, r.GetDouble(i));
            case ColumnKind.Text:
                var setText = set.CreateDelegate<Action<T, string>>();
                return (row, r, i) => setText(row, r.GetString(i));
            default:
                var setList = set.CreateDelegate<Action<T, int[]>>();
                return (row, r, i) => setList(row, TableColumn.ParseList(r.GetString(i)) ?? []);
        }
    }

    private static object ReadBoxed(SqliteDataReader reader, int ordinal, ColumnKind kind) => kind switch
    {
        ColumnKind.Int => reader.GetInt32(ordinal),
        ColumnKind.Bool => reader.GetInt64(ordinal) != 0,
        ColumnKind.Double => reader.GetDouble(ordinal),
        ColumnKind.Text => reader.GetString(ordinal),
        _ => TableColumn.ParseList(reader.GetString(ordinal)) ?? [],
    };
}
