using System.Globalization;
using System.Text;

namespace Quelt.Updated;

/// <summary>A record that writes its public fields, in their listed order, as JSON members.</summary>
public interface ICompactRecord
{
    void WriteTo(CompactJsonWriter writer);
}

/// <summary>
/// Writes the record files' JSON: no white space, members in the order given, enumerations as integers,
/// 64-bit integers as numbers, and every character outside printable ASCII as a \u escape.
/// </summary>
public sealed class CompactJsonWriter
{
    private readonly StringBuilder text = new();
    private bool firstMember = true;

    public static string WriteArray<T>(IEnumerable<T> records)
        where T : ICompactRecord
    {
        ArgumentNullException.ThrowIfNull(records);
        var writer = new CompactJsonWriter();
        writer.text.Append('[');
        var first = true;
        foreach (var record in records)
        {
            if (!first)
            {
                writer.text.Append(',');
            }

            first = false;
            writer.text.Append('{');
            writer.firstMember = true;
            record.WriteTo(writer);
            writer.text.Append('}');
        }

        writer.text.Append(']');
        return writer.text.ToString();
    }

    public void Property(string name, string? value)
    {
        Name(name);
        WriteString(text, value);
    }

    public void Property(string name, long value)
    {
        Name(name);
        text.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    public void Property(string name, bool value)
    {
        Name(name);
        text.Append(value ? "true" : "false");
    }

    public void Property(string name, IEnumerable<string>? values)
    {
        Name(name);
        if (values is null)
        {
            text.Append("null");
            return;
        }

        text.Append('[');
        var first = true;
        foreach (var value in values)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            WriteString(text, value);
        }

        text.Append(']');
    }

    /// <summary>Appends a JSON string literal with the record files' escapes.</summary>
    public static void WriteString(StringBuilder text, string? value)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (value is null)
        {
            text.Append("null");
            return;
        }

        JsonEscape.AppendString(text, value);
    }

    private void Name(string name)
    {
        if (!firstMember)
        {
            text.Append(',');
        }

        firstMember = false;
        WriteString(text, name);
        text.Append(':');
    }
}
