using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Quorvel.Engine.Data;

/// <summary>
/// The static tables: one CSV file per row class ("Data/ItemData.csv"), built into an in-memory
/// SQLite database the first time a table is asked for, and read back as row objects in file
/// order. The database lives in memory, so nothing is written beside the assets and it can never
/// be stale; building all 13 tables takes about 4 ms once warm. Faults are logged once, when the
/// table is built; a bad value reads as its column's default and the rest of its row loads, a row
/// that cannot be split into the header's fields is left out. Nothing here throws.
/// </summary>
public sealed class TableLoader : IDisposable
{
    private static readonly ConditionalWeakTable<ResourceStore, TableLoader> PerStore = new();

    private readonly object _gate = new();
    private readonly Dictionary<Type, BuiltTable> _tables = new();
    private SqliteConnection? _connection;
    private bool _disposed;

    public TableLoader(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
    }

    /// <summary>The folder holding the table files.</summary>
    public string DataFolder { get; }

    /// <summary>The one loader of an assets root, reading its "Data" folder.</summary>
    public static TableLoader For(ResourceStore resources) =>
        PerStore.GetValue(resources, r => new TableLoader(Path.Combine(r.Root, "Data")));

    /// <summary>
    /// Every row of the table named after <typeparamref name="T"/>, in file order. A missing
    /// table gives an empty list.
    /// </summary>
    public List<T> LoadAll<T>() where T : new()
    {
        var result = new List<T>();
        lock (_gate)
        {
            var table = Build(typeof(T));
            if (!table.Exists || _connection == null) return result;
            var columns = table.Schema.Columns;
            try
            {
                var setters = RowSetters<T>.For(columns);
                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT " + string.Join(", ", columns.Select(c => TableSchema.QuoteName(c.Name)))
                    + " FROM " + TableSchema.QuoteName(table.Schema.Name) + " ORDER BY rowid";
                using var reader = command.ExecuteReader();
                while (reader.Read()) result.Add(setters.Read(reader));
            }
            catch (Exception e)
            {
                // A platform facility under the frame loop: report and hand back what was read.
                Log.Error("Table " + table.Schema.Name + ": reading failed after " + result.Count + " rows: " + e.Message);
            }
        }
        return result;
    }

    /// <summary>Everything wrong with the tables of these row classes (empty when all is well).</summary>
    public List<TableFault> Check(IEnumerable<Type> rowTypes)
    {
        var faults = new List<TableFault>();
        lock (_gate)
            foreach (var type in rowTypes)
                faults.AddRange(Build(type).Faults);
        return faults;
    }

    public List<TableFault> Check(params Type[] rowTypes) => Check((IEnumerable<Type>)rowTypes);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
    }

    private sealed class BuiltTable(TableSchema schema)
    {
        public TableSchema Schema { get; } = schema;
        public bool Exists { get; set; }
        public List<TableFault> Faults { get; } = new();
    }

    private BuiltTable Build(Type rowType)
    {
        if (_tables.TryGetValue(rowType, out var built)) return built;
        var schema = TableSchema.Of(rowType);
        built = new BuiltTable(schema);
        _tables[rowType] = built;
        built.Faults.AddRange(schema.Faults);
        try
        {
            if (schema.Usable) Fill(built);
        }
        catch (Exception e)
        {
            // Includes a missing native SQLite library: the game goes on without this table.
            built.Exists = false;
            built.Faults.Add(new TableFault(schema.Name, 0, null, null, "building the table failed: " + e.Message));
        }
        foreach (var fault in built.Faults) Log.Error(fault.ToString());
        return built;
    }

    private void Fill(BuiltTable built)
    {
        var schema = built.Schema;
        var path = Path.Combine(DataFolder, schema.Name + ".csv");
        if (!File.Exists(path))
        {
            built.Faults.Add(new TableFault(schema.Name, 0, null, null, "no table file " + path));
            return;
        }
        string text;
        try
        {
            using var stream = new StreamReader(path, new UTF8Encoding(false, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: true);
            text = stream.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            built.Faults.Add(new TableFault(schema.Name, 0, null, null, "the file is not UTF-8 text"));
            return;
        }

        var rows = ParseRows(schema, text, built.Faults);
        if (rows == null) return;

        var connection = Connection();
        var columns = schema.Columns;
        using var transaction = connection.BeginTransaction();
        using (var create = connection.CreateCommand())
        {
            create.Transaction = transaction;
            create.CommandText = "CREATE TABLE " + TableSchema.QuoteName(schema.Name) + " ("
                + string.Join(", ", columns.Select(c => TableSchema.QuoteName(c.Name) + " " + SqlType(c.Kind))) + ")";
            create.ExecuteNonQuery();
        }
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO " + TableSchema.QuoteName(schema.Name) + " VALUES ("
                + string.Join(", ", columns.Select((_, k) => "$p" + k)) + ")";
            var parameters = columns.Select((_, k) => insert.Parameters.Add("$p" + k, SqliteTypeOf(columns[k].Kind))).ToArray();
            insert.Prepare();
            foreach (var values in rows)
            {
                for (int k = 0; k < columns.Length; k++)
                    parameters[k].Value = ToSql(values[k], columns[k].Kind);
                insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();
        built.Exists = true;
    }

    /// <summary>The rows of a table file as column values in class order; null when the file has no header.</summary>
    private static List<object[]>? ParseRows(TableSchema schema, string text, List<TableFault> faults)
    {
        var columns = schema.Columns;
        string[]? header = null;
        int[] columnOfField = [];
        int idField = -1;
        var rows = new List<object[]>();
        foreach (var record in CsvRecords.Read(text))
        {
            if (header == null)
            {
                header = record.Fields.Select(f => f.Trim()).ToArray();
                columnOfField = MapHeader(schema, header, record.Line, faults);
                idField = schema.IdIndex < 0 ? -1 : Array.IndexOf(columnOfField, schema.IdIndex);
                continue;
            }

            string? rowId = idField >= 0 && idField < record.Fields.Length ? record.Fields[idField].Trim() : null;
            if (record.Error != null)
            {
                faults.Add(new TableFault(schema.Name, record.Line, rowId, null, record.Error, RowSkipped: true));
                continue;
            }
            if (record.Fields.Length != header.Length)
            {
                // Name the first column that has no field, or the last one when there are too many fields.
                string column = record.Fields.Length < header.Length ? header[record.Fields.Length] : header[^1];
                faults.Add(new TableFault(schema.Name, record.Line, rowId, column,
                    record.Fields.Length + " fields where the header has " + header.Length, RowSkipped: true));
                continue;
            }

            // A bad value costs only itself: it reads as its column's default (or nearest allowed
            // value) and the rest of the row loads. Without a readable Id the row cannot be keyed.
            var values = columns.Select(c => c.DefaultValue).ToArray();
            var rowFaults = new List<TableFault>();
            bool badId = false;
            for (int f = 0; f < header.Length; f++)
            {
                int c = columnOfField[f];
                if (c < 0) continue;
                var value = columns[c].Parse(record.Fields[f], out var error);
                if (value != null) values[c] = value;
                if (error == null) continue;
                if (c == schema.IdIndex && value == null)
                {
                    badId = true;
                    faults.Add(new TableFault(schema.Name, record.Line, rowId, columns[c].Name, error, RowSkipped: true));
                    break;
                }
                rowFaults.Add(new TableFault(schema.Name, record.Line, rowId, columns[c].Name, error, ReadAs: TableColumn.Describe(values[c])));
            }
            if (badId) continue;
            faults.AddRange(rowFaults);
            rows.Add(values);
        }
        if (header == null)
        {
            faults.Add(new TableFault(schema.Name, 0, null, null, "the file has no header line"));
            return null;
        }
        return rows;
    }

    /// <summary>For each header field, the class column it fills (−1 for none); faults for every mismatch.</summary>
    private static int[] MapHeader(TableSchema schema, string[] header, int line, List<TableFault> faults)
    {
        var map = new int[header.Length];
        var seen = new HashSet<int>();
        for (int f = 0; f < header.Length; f++)
        {
            int c = Array.FindIndex(schema.Columns, col => col.Name == header[f]);
            if (c < 0)
            {
                faults.Add(new TableFault(schema.Name, line, null, header[f], "the header names a column the row class does not have"));
            }
            else if (!seen.Add(c))
            {
                faults.Add(new TableFault(schema.Name, line, null, header[f], "the header names this column twice; the first is used"));
                c = -1;
            }
            map[f] = c;
        }
        for (int c = 0; c < schema.Columns.Length; c++)
            if (!seen.Contains(c))
                faults.Add(new TableFault(schema.Name, line, null, schema.Columns[c].Name, "the header lacks this column; every row gets its default"));
        return map;
    }

    private SqliteConnection Connection()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connection != null) return _connection;
        // No pooling: an in-memory database lives exactly as long as its one connection.
        _connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        _connection.Open();
        return _connection;
    }

    private static string SqlType(ColumnKind kind) => kind switch
    {
        ColumnKind.Int or ColumnKind.Bool => "INTEGER",
        ColumnKind.Double => "REAL",
        _ => "TEXT",
    };

    private static SqliteType SqliteTypeOf(ColumnKind kind) => kind switch
    {
        ColumnKind.Int or ColumnKind.Bool => SqliteType.Integer,
        ColumnKind.Double => SqliteType.Real,
        _ => SqliteType.Text,
    };

    private static object ToSql(object value, ColumnKind kind) => kind switch
    {
        ColumnKind.Bool => (bool)value ? 1L : 0L,
        ColumnKind.IntList => string.Join(' ', (int[])value),
        _ => value,
    };
}
