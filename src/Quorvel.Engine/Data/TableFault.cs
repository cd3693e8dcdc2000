namespace Quorvel.Engine.Data;

/// <summary>
/// One thing wrong with a table file: which table, where (line, row id, column when known) and
/// what. <see cref="RowSkipped"/> tells whether the loader left the row out; <see cref="ReadAs"/>
/// is what a bad value of a kept row was read as.
/// </summary>
public sealed record TableFault(string Table, int Line, string? RowId, string? Column, string Message, bool RowSkipped = false, string? ReadAs = null)
{
    public override string ToString()
    {
        var where = "Table " + Table;
        if (Line > 0) where += ", line " + Line;
        if (RowId != null) where += ", row " + RowId;
        if (Column != null) where += ", column " + Column;
        return where + ": " + Message + (RowSkipped ? "; row skipped" : ReadAs != null ? "; read as " + ReadAs : "");
    }
}
