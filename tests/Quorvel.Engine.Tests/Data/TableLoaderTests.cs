using Quorvel.Engine;
using Quorvel.Engine.Data;

namespace Quorvel.Engine.Tests.Data;

public sealed class SampleRow
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public bool Flag { get; set; }
    public double Price { get; set; }
    public int[] Values { get; set; } = [];
    public int Count { get; set; }
}

public sealed class OddRow
{
    public int Id { get; set; }
    public List<int> Unsupported { get; set; } = [];
    public int Kept { get; set; }
}

public sealed class TableLoaderTests : IDisposable
{
    private const string Header = "Id,Name,Flag,Price,Values,Count\n";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tables-" + Guid.NewGuid().ToString("N"));

    public TableLoaderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private TableLoader Loader(string table, string text)
    {
        File.WriteAllText(Path.Combine(_dir, table + ".csv"), text);
        return new TableLoader(_dir);
    }

    [Fact]
    public void Rows_come_back_in_file_order_with_every_column_type()
    {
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
        Assert.Equal([30, 10, 20, 25], rows.Select(r => r.Id));
        Assert.Equal(("Plain", true, 0.99, 7), (rows[0].Name, rows[0].Flag, rows[0].Price, rows[0].Count));
        Assert.Equal([1001, 50, 3002, 1], rows[0].Values);
        Assert.Equal("Comma, \"quote\" and\nline break", rows[1].Name);
        Assert.Equal((false, 19.5, -3), (rows[1].Flag, rows[1].Price, rows[1].Count));
        Assert.NotNull(rows[1].Values);
        Assert.Empty(rows[1].Values);
        Assert.Equal("'); DROP TABLE SampleRow; --", rows[2].Name);
        Assert.Equal((true, -25.0), (rows[2].Flag, rows[2].Price));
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
        Assert.Empty(loader.LoadAll<SampleRow>());

        var error = Assert.Single(logs.Errors);
        Assert.Contains("SampleRow", error);
        var fault = Assert.Single(loader.Check(typeof(SampleRow)));
        Assert.Equal(nameof(SampleRow), fault.Table);
    }

    public static TheoryData<string, string, string, string> BadRows => new()
    {
        // bad row, row id named, column named, message part
        { "5,Short,true,1", "5", "Values", "4 fields where the header has 6" },
        { "5,Long,true,1,,2,9", "5", "Count", "7 fields where the header has 6" },
        { "5,Text in int,true,1,,many", "5", "Count", "\"many\" is not an integer" },
        { "5.5,Decimal id,true,1,,2", "5.5", "Id", "\"5.5\" is not an integer" },
        { "5,Bad bool,yes,1,,2", "5", "Flag", "\"yes\" is not true or false" },
        { "5,Comma price,true,\"1,5\",,2", "5", "Price", "\"1,5\" is not a number" },
        { "5,Bad list,true,1,1001 x,2", "5", "Values", "is not a list of integers" },
        { "5,Big,true,1,,99999999999", "5", "Count", "is not an integer" },
        { "5,Empty int,true,1,,", "5", "Count", "\"\" is not an integer" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_is_skipped_with_one_line_naming_table_row_and_column(string badRow, string rowId, string column, string message)
    {
        using var loader = Loader(nameof(SampleRow), Header + "1,Before,true,1,,1\n" + badRow + "\n9,After,false,2,3,4\n");
        using var logs = new LogCapture();

        var rows = loader.LoadAll<SampleRow>();

        Assert.Equal([1, 9], rows.Select(r => r.Id));
        var error = Assert.Single(logs.Errors);
        Assert.Contains("SampleRow", error);
        Assert.Contains("row " + rowId, error);
        Assert.Contains("column " + column, error);
        Assert.Contains(message, error);
        var fault = Assert.Single(loader.Check(typeof(SampleRow)));
        Assert.Equal((nameof(SampleRow), 3, rowId, column, true), (fault.Table, fault.Line, fault.RowId, fault.Column, fault.RowSkipped));
    }

    [Fact]
    public void An_unclosed_quote_loses_only_the_rows_after_it()
    {
        using var loader = Loader(nameof(SampleRow), Header + "1,Before,true,1,,1\n2,\"Open,true,1,,1\n3,x,true,1,,1\n");
        using var logs = new LogCapture();

        Assert.Equal([1], loader.LoadAll<SampleRow>().Select(r => r.Id));

        var fault = Assert.Single(loader.Check(typeof(SampleRow)));
        Assert.Equal(("2", 3), (fault.RowId, fault.Line));
        Assert.Contains("not closed", fault.Message);
        Assert.Single(logs.Errors);
    }

    [Fact]
    public void Header_columns_are_matched_by_name_and_each_mismatch_is_a_fault()
    {
        // Count is missing, Extra is unknown, Flag comes before Name.
        using var loader = Loader(nameof(SampleRow), "Id,Flag,Name,Price,Values,Extra\n4,true,Four,1.5,8 9,whatever\n");

        var row = Assert.Single(loader.LoadAll<SampleRow>());

        Assert.Equal((4, true, "Four", 1.5, 0), (row.Id, row.Flag, row.Name, row.Price, row.Count));
        Assert.Equal([8, 9], row.Values);
        var faults = loader.Check(typeof(SampleRow));
        Assert.Equal(["Count", "Extra"], faults.Select(f => f.Column).Order());
        Assert.All(faults, f => Assert.Equal(nameof(SampleRow), f.Table));
        Assert.All(faults, f => Assert.False(f.RowSkipped));
    }

    [Fact]
    public void A_property_that_cannot_be_a_column_is_reported_and_the_rest_loads()
    {
        using var loader = Loader(nameof(OddRow), "Id,Kept\n1,11\n2,22\n");

        var rows = loader.LoadAll<OddRow>();

        Assert.Equal([11, 22], rows.Select(r => r.Kept));
        var fault = Assert.Single(loader.Check(typeof(OddRow)));
        Assert.Equal("Unsupported", fault.Column);
    }

    [Fact]
    public void An_empty_file_is_a_fault_and_an_empty_table()
    {
        using var loader = Loader(nameof(SampleRow), "# nothing but a note\n\n");

        Assert.Empty(loader.LoadAll<SampleRow>());
        Assert.Contains("no header", Assert.Single(loader.Check(typeof(SampleRow))).Message);
    }

    [Fact]
    public void A_resource_store_has_one_loader_reading_its_data_folder()
    {
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", nameof(SampleRow) + ".csv"), Header + "3,Three,true,1,,1\n");
        var store = new ResourceStore(root);

        var loader = TableLoader.For(store);

        Assert.Same(loader, TableLoader.For(store));
        Assert.NotSame(loader, TableLoader.For(new ResourceStore(root)));
        Assert.Equal(Path.Combine(store.Root, "Data"), loader.DataFolder);
        Assert.Equal("Three", Assert.Single(loader.LoadAll<SampleRow>()).Name);
    }
}
