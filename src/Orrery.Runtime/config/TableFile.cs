using System.Text;

/// <summary>
/// The binary table format: a little-endian 32-bit row count, then each row as a length-prefixed UTF-8 string (the
/// byte length in 7-bit groups, least significant first). Any thread.
/// </summary>
internal static class TableFile
{
    /// <summary>Reads the rows; a file that ends early or is damaged gives the rows read so far and an error text.</summary>
    public static List<string> ReadRows(byte[] bytes, out string? error)
    {
        var rows = new List<string>();
        error = null;
        using var reader = new BinaryReader(new MemoryStream(bytes, false), Encoding.UTF8);
        int count;
        try
        {
            count = reader.ReadInt32();
        }
        catch (EndOfStreamException)
        {
            error = "the file is too short to hold a row count";
            return rows;
        }

        if (count < 0)
        {
            error = "negative row count " + count;
            return rows;
        }

        for (var i = 0; i < count; i++)
        {
            if (ReadRow(reader, out var row, out error))
            {
                rows.Add(row);
            }
            else
            {
                error = "row " + (i + 1) + " of " + count + ": " + error;
                break;
            }
        }

        return rows;
    }

    /// <summary>Reads the single row of a file without a row count.</summary>
    public static string? ReadSingleRow(byte[] bytes, out string? error)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes, false), Encoding.UTF8);
        return ReadRow(reader, out var row, out error) ? row : null;
    }

    private static bool ReadRow(BinaryReader reader, out string row, out string? error)
    {
        try
        {
            row = reader.ReadString();
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException or IOException)
        {
            row = string.Empty;
            error = "the file ends inside a row or its length is damaged";
            return false;
        }
    }
}
