using System.Text;

namespace Quorvel.Engine.Data;

/// <summary>One record of a table file: the line it starts on, its fields, or why it is unreadable.</summary>
internal readonly record struct CsvRecord(int Line, string[] Fields, string? Error);

/// <summary>
/// Splits table text into records: comma-separated fields, double quotes around fields that hold
/// commas, quotes or line breaks ("" for a quote). Lines starting with '#' and blank lines are
/// not records. A quote that runs over a line break and leaves a broken record (no closing quote,
/// text after it, or another field count than the header's) was never closed: that record is an
/// error and reading goes on from the line after the quote, so one stray quote costs one row.
/// </summary>
internal static class CsvRecords
{
    public static IEnumerable<CsvRecord> Read(string text)
    {
        int i = 0, line = 1;
        int expected = -1; // the header's field count, once read
        var fields = new List<string>();
        var field = new StringBuilder();
        while (i < text.Length)
        {
            // A record starts here: comments and blank lines are skipped whole.
            if (text[i] == '#' || IsBlankLine(text, i))
            {
                SkipLine(text, ref i, ref line);
                continue;
            }

            int startLine = line;
            string? error = null;
            fields.Clear();
            // The first quoted field that runs over a line break: its line, where the next line
            // starts, and the fields read before it.
            int spanLine = -1, spanResume = -1;
            string[]? beforeSpan = null;
            bool endOfRecord = false;
            while (!endOfRecord)
            {
                field.Clear();
                if (i < text.Length && text[i] == '"')
                {
                    int quoteLine = line;
                    i++;
                    bool closed = false;
                    while (i < text.Length)
                    {
                        char c = text[i];
                        if (c == '"')
                        {
                            if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i += 2; continue; }
                            i++;
                            closed = true;
                            break;
                        }
                        if (c == '\n' || (c == '\r' && (i + 1 >= text.Length || text[i + 1] != '\n')))
                        {
                            line++;
                            if (spanLine < 0)
                            {
                                spanLine = quoteLine;
                                spanResume = i + 1;
                                beforeSpan = fields.ToArray();
                            }
                        }
                        field.Append(c);
                        i++;
                    }
                    if (!closed)
                    {
                        error ??= "a quoted field is not closed before the end of the file";
                    }
                    else if (i < text.Length && text[i] != ',' && text[i] != '\r' && text[i] != '\n')
                    {
                        // Text glued to a closing quote is a broken field; keep reading so the next record is found.
                        error ??= "text follows a closing quote in field " + (fields.Count + 1);
                        while (i < text.Length && text[i] != ',' && text[i] != '\r' && text[i] != '\n') i++;
                    }
                }
                else
                {
                    while (i < text.Length && text[i] != ',' && text[i] != '\r' && text[i] != '\n') field.Append(text[i++]);
                }
                fields.Add(field.ToString());

                if (i >= text.Length) endOfRecord = true;
                else if (text[i] == ',') i++;
                else
                {
                    EndLine(text, ref i, ref line);
                    endOfRecord = true;
                }
            }

            if (spanLine >= 0 && (error != null || (expected >= 0 && fields.Count != expected)))
            {
                // The quote swallowed the rows after it: only this record is lost.
                yield return new CsvRecord(startLine, beforeSpan!,
                    "the quote opened on line " + spanLine + " is not closed on its line; the lines after it are read as rows");
                i = spanResume;
                line = spanLine + 1;
                continue;
            }
            if (expected < 0) expected = fields.Count;
            yield return new CsvRecord(startLine, fields.ToArray(), error);
        }
    }

    private static bool IsBlankLine(string text, int i)
    {
        for (; i < text.Length && text[i] != '\n' && text[i] != '\r'; i++)
            if (!char.IsWhiteSpace(text[i])) return false;
        return true;
    }

    private static void SkipLine(string text, ref int i, ref int line)
    {
        while (i < text.Length && text[i] != '\n' && text[i] != '\r') i++;
        EndLine(text, ref i, ref line);
    }

    // Accepts "\r\n", "\n" and a lone "\r".
    private static void EndLine(string text, ref int i, ref int line)
    {
        if (i >= text.Length) return;
        if (text[i] == '\r') i++;
        if (i < text.Length && text[i] == '\n') i++;
        line++;
    }
}
