/*
 * Runs the Lua struct module inside a real LuaState and checks packed bytes, unpacked values and
 * computed sizes. Each test gets its own state, which is disposed after it.
 */
namespace Orrery.Lua.Tests;

public sealed class StructModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The last case shows alignment: with !4 the i4 after one byte starts at offset 4, so three
    /// zero bytes come between.
    /// </summary>
    [Theory]
    [InlineData(">i2", "258", "01 02")]
    [InlineData("<i2", "258", "02 01")]
    [InlineData(">I4", "4294967295", "FF FF FF FF")]
    [InlineData("<i4", "-2", "FE FF FF FF")]
    [InlineData(">b", "-1", "FF")]
    [InlineData(">d", "1.5", "3F F8 00 00 00 00 00 00")]
    [InlineData("<f", "1", "00 00 80 3F")]
    [InlineData(">s", "'ab'", "61 62 00")]
    [InlineData(">c3", "'xyz'", "78 79 7A")]
    [InlineData("!4 >b i4", "1, 2", "01 00 00 00 00 00 00 02")]
    public void Pack_FormatTable_WritesBytes(string fmt, string args, string hex)
    {
        var bytes = lua.Eval<byte[]>($"return require('struct').pack('{fmt}', {args})");
        Assert.Equal(hex, BitConverter.ToString(bytes!).Replace('-', ' '));
    }

    [Fact]
    public void Unpack_RoundTrip_ReturnsValuesAndNextPosition()
    {
        // Positions count from 1: 2 + 4 + 8 + 3 bytes ('hi' and its zero) make 17, so the next
        // position is 18.
        Assert.Equal("-5 70000 2.25 hi 18", lua.Eval<string>("""
            local struct = require('struct')
            local s = struct.pack('<h I4 d s', -5, 70000, 2.25, 'hi')
            local a, b, c, d, nextpos = struct.unpack('<h I4 d s', s)
            return table.concat({ a, b, c, d, nextpos }, ' ')
            """));
        // Reading two bytes from position 3 leaves the next position at 5, and 5 - 2 = 3.
        Assert.Equal(3, lua.Eval<int>("return select(2, require('struct').unpack('>h', '\\0\\0\\0\\7', 3)) - 2"));
    }

    [Fact]
    public void Size_FixedFormat_CountsBytes()
    {
        // Without ! nothing is padded: 4 + 2 + 8 = 14.
        Assert.Equal(14, lua.Eval<int>("return require('struct').size('>i4 h d')"));
        Assert.Contains("undefined sizes", lua.Eval<string>("local ok, e = pcall(require('struct').size, 's') return e"));
    }
}
