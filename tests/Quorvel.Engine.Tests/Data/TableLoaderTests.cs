/*
 * Checks TableLoader, which turns CSV files into lists of row objects by matching header names to
 * property names. The Loader helper writes a table's text to a temporary folder and opens a loader
 * on it. LoadAll returns the rows and logs what went wrong, while Check returns the same problems
 * as fault objects, so most tests compare the two. A row whose fields or id cannot be read is
 * skipped; any other bad value falls back to a default and its row is kept.
 */
using Quorvel.Engine;
using Quorvel.Engine.Data;

namespace Quorvel.Engine.Tests.Data;

/// <summary>
/// Has one property for each column type the loader reads. The class name is also the table's file
/// name, and the property initialisers give the values a column falls back to.
/// </summary>
public sealed class SampleRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public bool Flag { get; set; }
    public double Price { get; set; }
    public int[] Values { get; set; } = [];
    public int Count { get; set; }
}

/// <summary>
/// The attributes bound the values: Amount has only a least value, 0, while Level must lie between
/// 1 and 100, both included.
/// </summary>
public sealed class RangedRow
{
    public int Id { get; set; }
    [ColumnRange(0)]
    public int Amount { get; set; }
    [ColumnRange(1, 100)]
    public int Level { get; set; }
}

public sealed class OddRow
{
    public int Id { get; set; }
    /// <summary>
    /// A list property cannot be filled from a column; int[] is the supported form for several
    /// numbers.
    /// </summary>
    public List<int> Unsupported { get; set; } = [];
    public int Kept { get; set; }
}

public sealed class TableLoaderTests : IDisposable
{
    /// <summary>
    /// The order matters to the tests below: their rows are written by position, and it decides
    /// which column a fault names.
    /// </summary>
    private const string Header = "Id,Name,Flag,Price,Values,Count\n";
    /// <summary>
    /// The random part gives each test its own folder, so tables of the same name cannot meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tables-" + Guid.NewGuid().ToString("N"));

    public TableLoaderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure; the folder is then
        // left behind.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The file must be on disk under the row type's name before LoadAll or Check looks for it.
    /// </summary>
    private TableLoader Loader(string table, string text)
    {
        File.WriteAllText(Path.Combine(_dir, table + ".csv"), text);
        return new TableLoader(_dir);
    }

    [Fact]
    public void Rows_come_back_in_file_order_with_every_column_type()
    {
        // Mixes what a real file may hold: a byte order mark, comments, a blank line, both kinds
        // of line ending and a last row without one.
        var text = "\uFEFF# a comment line, with a comma\r\n" + Header.Replace("\n", "\r\n")
            + "30,Plain,true,0.99,1001 50 3002 1,7\r\n"
            + "\r\n"
            + "10,\"Comma, \"\"quote\"\" and\nline break\",0,19.5,,-3\r\n"
            + "# between rows\n"
            + "20,'); DROP TABLE SampleRow; --,1,-2.5e1,  -4   5 ,0\n"
            + "25,中文,FALSE,12,7,2147483647";
        using var loader = Loader(nameof(SampleRow), text);
        using var logs = new LogCapture();

        var rows = loader.LoadAll<SampleRow>();

        Assert.Empty(logs.Errors);
        // File order, not sorted by id: 30 comes before 10.
        Assert.Equal([30, 10, 20, 25], rows.Select(r => r.Id));
        Assert.Equal(("Plain", true, 0.99, 7), (rows[0].Name, rows[0].Flag, rows[0].Price, rows[0].Count));
        Assert.Equal([1001, 50, 3002, 1], rows[0].Values);
        // Inside quotes a doubled quote stands for one, and commas and line breaks are plain text.
        Assert.Equal("Comma, \"quote\" and\nline break", rows[1].Name);
        Assert.Equal((false, 19.5, -3), (rows[1].Flag, rows[1].Price, rows[1].Count));
        Assert.NotNull(rows[1].Values);
        // An empty list field is a valid empty array, unlike an empty int field, which is a fault.
        Assert.Empty(rows[1].Values);
        Assert.Equal("'); DROP TABLE SampleRow; --", rows[2].Name);
        // 1 and 0 count as true and false, and -2.5e1 is read as -25.
        Assert.Equal((true, -25.0), (rows[2].Flag, rows[2].Price));
        // Runs of spaces, and spaces at either end, do not produce empty entries.
        Assert.Equal([-4, 5], rows[2].Values);
        Assert.Equal(("中文", false, int.MaxValue), (rows[3].Name, rows[3].Flag, rows[3].Count));
        Assert.Empty(loader.Check(typeof(SampleRow)));
        // A second read gives the same rows again.
        Assert.Equal([30, 10, 20, 25], loader.LoadAll<SampleRow>().Select(r => r.Id));
    }

    [Fact]
    public void A_missing_table_is_an_empty_list_and_one_error_line()
    {
        using var loader = new TableLoader(_dir);
        using var logs = new LogCapture();

        Assert.Empty(loader.LoadAll<SampleRow>());
        // Loading again must not log the missing table a second time.
        Assert.Empty(loader.LoadAll<SampleRow>());

        var error = Assert.Single(logs.Errors);
        Assert.Contains("SampleRow", error);
        // Check still reports the fault after its line has been logged.
        var fault = Assert.Single(loader.Check(typeof(SampleRow)));
        Assert.Equal(nameof(SampleRow), fault.Table);
    }

    public static TheoryData<string, string, string, string> BadRows => new()
    {
        // bad row, row id named, column named, message part
        { "5,Short,true,1", "5", "Values", "4 fields where the header has 6" },
        { "5,Long,true,1,,2,9", "5", "Count", "7 fields where the header has 6" },
        { "5.5,Decimal id,true,1,,2", "5.5", "Id", "\"5.5\" is not an integer" },
        { "x,Text id,true,1,,2", "x", "Id", "\"x\" is not an integer" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_without_its_fields_or_its_id_is_skipped_with_one_line_naming_table_row_and_column(string badRow, string rowId, string column, string message)
    {
        using var loader = Loader(nameof(SampleRow), Header + "1,Before,true,1,,1\n" + badRow + "\n9,After,false,2,3,4\n");
        using var logs = new LogCapture();

        var rows = loader.LoadAll<SampleRow>();

        Assert.Equal([1, 9], rows.Select(r => r.Id));
        var error = Assert.Single(logs.Errors);
        Assert.Contains("SampleRow", error);
        Assert.Contains("row " + rowId, error);
        // A short row names the first column left without a field: with 4 of 6 that is Values. A
        // row that is too long names the last column, Count.
        Assert.Contains("column " + column, error);
        Assert.Contains(message, error);
        Assert.EndsWith("; row skipped", error);
        var fault = Assert.Single(loader.Check(typeof(SampleRow)));
        // RowId is the text as written, so even an id that is not a number, such as "x", can be
        // searched for in the file.
        Assert.Equal((nameof(SampleRow), 3, rowId, column, true), (fault.Table, fault.Line, fault.RowId, fault.Column, fault.RowSkipped));
    }

    public static TheoryData<string, string, string, string> BadValues => new()
    {
        // row with one bad value, column named, message part, what the value reads as
        { "5,Text in int,true,1,,many", "Count", "\"many\" is not an integer", "0" },
        { "5,Bad bool,maybe,1,,2", "Flag", "\"maybe\" is not true or false", "false" },
        { "5,Comma price,true,\"1,5\",,2", "Price", "\"1,5\" is not a number", "0" },
        { "5,Bad list,true,1,1001 x,2", "Values", "is not a list of integers", "an empty list" },
        { "5,Big,true,1,,99999999999", "Count", "is not an integer", "0" },
        { "5,Empty int,true,1,,", "Count", "\"\" is not an integer", "0" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_reads_as_its_default_and_the_rest_of_its_row_loads(string row, string column, string message, string readAs)
    {
        using var loader = Loader(nameof(SampleRow), Header + "1,Before,true,1,,1\n" + row + "\n9,After,false,2,3,4\n");
        using var logs = new LogCapture();

        var rows = loader.LoadAll<SampleRow>();

        // The row with the bad value stays in its place between the others.
        Assert.Equal([1, 5, 9], rows.Select(r => r.Id));
        var kept = rows[1];
        // The name comes before any quoted field, so a plain split finds it even in the row whose
        // price holds a comma.
        Assert.Equal(row.Split(',')[1], kept.Name);
        var fresh = new SampleRow();
        // Expects a new row's default in the bad column and the loaded value in the others. One
        // bad entry empties a whole list: "1001 x" gives no numbers, not just 1001.
        var expected = (column == "Flag" ? fresh.Flag : kept.Flag, column == "Price" ? fresh.Price : kept.Price,
            column == "Count" ? fresh.Count : kept.Count, column == "Values" ? 0 : kept.Values.Length);
        Assert.Equal(expected, (kept.Flag, kept.Price, kept.Count, kept.Values.Length));
        Assert.NotNull(kept.Values);
        var error = Assert.Single(logs.Errors);
        // Cuts the line at its first ": " to compare only the part that says where the fault is;
        // what was wrong with the value follows.
        Assert.Equal($"Table SampleRow, line 3, row 5, column {column}: ", error[..error.IndexOf(": ", StringComparison.Ordinal)] + ": ");
        Assert.Contains(message, error);
        Assert.EndsWith("; read as " + readAs, error);
        var fault = Assert.Single(loader.Check(typeof(SampleRow)));
        // ReadAs holds the same words that end the log line, and RowSkipped is false because the
        // row was kept.
        Assert.Equal((3, "5", column, false, readAs), (fault.Line, fault.RowId, fault.Column, fault.RowSkipped, fault.ReadAs));
    }

    [Fact]
    public void Two_bad_values_of_one_row_are_two_lines_and_the_row_loads()
    {
        // Flag and Price are both unreadable here, so the loader has to go on through the row
        // after its first fault.
        using var loader = Loader(nameof(SampleRow), Header + "7,Seven,maybe,cheap,1 2,3\n");
        using var logs = new LogCapture();

        var row = Assert.Single(loader.LoadAll<SampleRow>());

        Assert.Equal((7, "Seven", false, 0.0, 3), (row.Id, row.Name, row.Flag, row.Price, row.Count));
        Assert.Equal([1, 2], row.Values);
        // Faults of one row come in column order.
        Assert.Equal(["Flag", "Price"], loader.Check(typeof(SampleRow)).Select(f => f.Column));
        Assert.Equal(2, logs.Errors.Count());
    }

    /// <summary>
    /// A quote may run over line ends, so an open one could swallow the rows after it. In the third
    /// case the quote in row 4 would seem to close the one from row 2, yet rows 3 and 4 must still
    /// load.
    /// </summary>
    public static TheoryData<string, int[]> UnclosedQuotes => new()
    {
        // the rows after the header, the ids that load; row 2 (line 3) opens a quote it never closes
        { "1,Before,true,1,,1\n2,\"Open,true,1,,1\n3,x,true,1,,1\n", [1, 3] },
        { "1,Before,true,1,,1\n2,\"Open,true,1,,1\n3,x,true,1,,1", [1, 3] },
        // a later quoted field would close it: the rows between are still rows
        { "1,Before,true,1,,1\n2,\"Open,true,1,,1\n3,x,true,1,,1\n4,\"Quoted, fine\",true,1,,1\n", [1, 3, 4] },
        { "1,Before,true,1,,1\r\n2,\"Open,true,1,,1\r\n3,x,true,1,,1\r\n4,y,true,1,\"5 6\",1\r\n", [1, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(UnclosedQuotes))]
    public void An_unclosed_quote_costs_its_own_row_and_names_its_line(string rows, int[] ids)
    {
        using var loader = Loader(nameof(SampleRow), Header + rows);
        using var logs = new LogCapture();

        Assert.Equal(ids, loader.LoadAll<SampleRow>().Select(r => r.Id));

        var fault = Assert.Single(loader.Check(typeof(SampleRow)));
        // The fault names the line where the quote was opened, not the place where reading gave
        // up.
        Assert.Equal(("2", 3, true), (fault.RowId, fault.Line, fault.RowSkipped));
        Assert.Contains("line 3 is not closed", fault.Message);
        // A single mistake gives a single line, however many rows follow it.
        Assert.Single(logs.Errors);
    }

    [Fact]
    public void A_quoted_text_over_several_lines_is_still_one_field()
    {
        // The counterpart of the unclosed quote: this field does close, three lines further on, so
        // it must stay whole. In the last run of three quotes the first two stand for one and the
        // third ends the field.
        using var loader = Loader(nameof(SampleRow), Header + "1,\"Two\nlines, and\n\"\"three\"\"\",true,1,,1\n2,After,true,1,,1\n");

        var rows = loader.LoadAll<SampleRow>();

        Assert.Equal([1, 2], rows.Select(r => r.Id));
        Assert.Equal("Two\nlines, and\n\"three\"", rows[0].Name);
        Assert.Empty(loader.Check(typeof(SampleRow)));
    }

    [Theory]
    [InlineData("1001\t50", new[] { 1001, 50 })]
    [InlineData("\t1001 \t 50\t3002\t\t1 ", new[] { 1001, 50, 3002, 1 })]
    public void Tabs_in_a_number_list_separate_its_numbers(string list, int[] expected)
    {
        // The list goes in unquoted, since a tab does not end a field; only a comma does.
        using var loader = Loader(nameof(SampleRow), Header + "1,Tabs,true,1," + list + ",1\n");
        using var logs = new LogCapture();

        Assert.Equal(expected, Assert.Single(loader.LoadAll<SampleRow>()).Values);
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void A_number_outside_its_column_range_reads_as_the_nearest_bound_with_one_line()
    {
        // Row 1 is too low in Amount, row 2 too high in Level, and row 3 sits exactly on both
        // least values.
        using var loader = Loader(nameof(RangedRow), "Id,Amount,Level\n1,-500,5\n2,7,150\n3,0,1\n");
        using var logs = new LogCapture();

        var rows = loader.LoadAll<RangedRow>();

        // -500 becomes 0 and 150 becomes 100. Row 3 is unchanged and logs nothing, so a bound is
        // itself allowed.
        Assert.Equal([(1, 0, 5), (2, 7, 100), (3, 0, 1)], rows.Select(r => (r.Id, r.Amount, r.Level)));
        Assert.Equal(
            [
                "Table RangedRow, line 2, row 1, column Amount: -500 is below the least allowed value 0; read as 0",
                "Table RangedRow, line 3, row 2, column Level: 150 is above the greatest allowed value 100; read as 100",
            ],
            logs.Errors);
    }

    [Fact]
    public void Header_columns_are_matched_by_name_and_each_mismatch_is_a_fault()
    {
        // Count is missing, Extra is unknown, Flag comes before Name.
        using var loader = Loader(nameof(SampleRow), "Id,Flag,Name,Price,Values,Extra\n4,true,Four,1.5,8 9,whatever\n");

        var row = Assert.Single(loader.LoadAll<SampleRow>());

        // Flag and Name are swapped in the file but still reach the right properties; Count has no
        // column and keeps its default, 0.
        Assert.Equal((4, true, "Four", 1.5, 0), (row.Id, row.Flag, row.Name, row.Price, row.Count));
        Assert.Equal([8, 9], row.Values);
        var faults = loader.Check(typeof(SampleRow));
        // Sorted by name, so the test does not depend on the order in which the two faults are
        // found.
        Assert.Equal(["Count", "Extra"], faults.Select(f => f.Column).Order());
        Assert.All(faults, f => Assert.Equal(nameof(SampleRow), f.Table));
        // A mismatch in the header concerns the table as a whole and costs no row.
        Assert.All(faults, f => Assert.False(f.RowSkipped));
    }

    [Fact]
    public void A_property_that_cannot_be_a_column_is_reported_and_the_rest_loads()
    {
        using var loader = Loader(nameof(OddRow), "Id,Kept\n1,11\n2,22\n");

        var rows = loader.LoadAll<OddRow>();

        Assert.Equal([11, 22], rows.Select(r => r.Kept));
        // The property gives one fault, not a second one for being absent from the header.
        var fault = Assert.Single(loader.Check(typeof(OddRow)));
        Assert.Equal("Unsupported", fault.Column);
    }

    [Fact]
    public void An_empty_file_is_a_fault_and_an_empty_table()
    {
        // Comments and blank lines do not count as a header, so nothing is left to read columns
        // from.
        using var loader = Loader(nameof(SampleRow), "# nothing but a note\n\n");

        Assert.Empty(loader.LoadAll<SampleRow>());
        Assert.Contains("no header", Assert.Single(loader.Check(typeof(SampleRow))).Message);
    }

    [Fact]
    public void A_resource_store_has_one_loader_reading_its_data_folder()
    {
        // Lies inside the test's own folder, so Dispose removes it as well.
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", nameof(SampleRow) + ".csv"), Header + "3,Three,true,1,,1\n");
        var store = new ResourceStore(root);

        var loader = TableLoader.For(store);

        Assert.Same(loader, TableLoader.For(store));
        // Loaders belong to the store object, not to its path: a second store on the same folder
        // gets its own.
        Assert.NotSame(loader, TableLoader.For(new ResourceStore(root)));
        Assert.Equal(Path.Combine(store.Root, "Data"), loader.DataFolder);
        Assert.Equal("Three", Assert.Single(loader.LoadAll<SampleRow>()).Name);
    }
}
