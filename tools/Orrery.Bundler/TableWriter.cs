using System.Text;

namespace Orrery.Bundler;

/// <summary>
/// Turns a tab-separated text table into the binary row file: a 32-bit row count, then each row as a string with
/// a 7-bit-group length prefix. Lines starting with "#" and empty lines are skipped. A table whose first line is
/// "#single-row", and the table "WorldRuleC", hold one row without a count.
/// </summary>
internal static class TableWriter
{
    public const string SingleRowDirective = "#single-row";

    public static byte[] Convert(string text, string tableName)
    {
        var lines = text.TrimStart('\uFEFF').Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var single = tableName == "WorldRuleC" || (lines.Count > 0 && lines[0].Trim() == SingleRowDirective);
        var rows = lines.Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            if (single)
            {
                if (rows.Count != 1)
                {
                    throw new BuildException($"Table {tableName} holds a single row but has {rows.Count}.");
                }

                writer.Write(rows[0]);
            }
            else
            {
                writer.Write(rows.Count);
                foreach (var row in rows)
                {
                    writer.Write(row);
                }
            }
        }

        return stream.ToArray();
    }
}
