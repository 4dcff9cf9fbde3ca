/*
 * Converts small text tables and reads the bytes back with BinaryReader, whose ReadString expects
 * the same length-prefixed UTF-8. Comparing position with length at the end shows that no bytes
 * are left over.
 */
using System.Text;

namespace Orrery.Bundler.Tests;

public class TableWriterTests
{
    [Fact]
    public void Convert_Table_WritesCountAndLengthPrefixedRows()
    {
        var bytes = TableWriter.Convert("# id\ttext\r\n1\tHello\r\n\r\n2\t\u4e16\u754c" + new string('x', 200) + "\n", "LanguageCCfg");

        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        Assert.Equal(2, reader.ReadInt32());
        Assert.Equal("1\tHello", reader.ReadString());
        Assert.Equal("2\t\u4e16\u754c" + new string('x', 200), reader.ReadString());
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
        // The second row is 2 + 6 + 200 = 208 bytes, too long for a one-byte prefix. Its first
        // prefix byte, after count, prefix and 7-byte row, is 0x80 | 80 = 0xD0.
        Assert.Equal(0x80 | (208 & 0x7F), bytes[4 + 1 + 7]);
    }

    /// <summary>
    /// The first row is single by its table name, the second by its marker line.
    /// </summary>
    [Theory]
    [InlineData("15\t10\t3", "WorldRuleC")]
    [InlineData("#single-row\n15\t10\t3\n", "OtherRule")]
    public void Convert_SingleRowTable_HasNoCount(string text, string name)
    {
        var bytes = TableWriter.Convert(text, name);
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        Assert.Equal("15\t10\t3", reader.ReadString());
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
    }

    [Fact]
    public void Convert_SingleRowTableWithTwoRows_Fails()
    {
        Assert.Throws<BuildException>(() => TableWriter.Convert("1\n2\n", "WorldRuleC"));
    }
}
