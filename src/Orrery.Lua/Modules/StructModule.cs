/*
 * Converts between Lua values and packed byte strings under a format string that is read one item
 * at a time. Pack, Unpack and Size each walk the format through their own Format cursor, which
 * carries the byte order and alignment in force from item to item. Pack gathers bytes in a list,
 * and Unpack moves an offset over a copy of the data and pushes a Lua value per item read. All
 * three take alignment from Format.Padding, so a layout measured by one matches the others. Bad
 * formats and arguments leave as ArgumentException.
 */
using System.Buffers.Binary;
using System.Text;
using Orrery.Lua.Binding;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Modules;

/// <summary>
/// The "struct" module: <c>pack(fmt, ...)</c>, <c>unpack(fmt, s [, pos])</c> and <c>size(fmt)</c>.
/// Format: "&lt;" little-endian, "&gt;" big-endian, "=" native, "!n" maximum alignment (none by default);
/// "x" padding, "b"/"B" char, "h"/"H" short, "l"/"L" long (8 bytes), "T" size_t, "in"/"In" n-byte integer (4 by default),
/// "f" float, "d" double, "s" zero-terminated string, "cn" n chars ("c0": the whole string, or the length unpacked just before).
/// </summary>
internal static class StructModule
{
    public static void Open(LuaState state) =>
        state.RegisterModule("struct", [("pack", Pack), ("unpack", Unpack), ("size", Size)]);

    /// <summary>
    /// A mutable cursor over the format: Next moves it forward and changes its settings, so it must
    /// stay in one local variable, as a copy would advance separately.
    /// </summary>
    private ref struct Format(string fmt)
    {
        private readonly string text = fmt;
        private int pos;

        public bool Little { get; private set; } = BitConverter.IsLittleEndian;

        /// <summary>
        /// The cap on alignment for the items that follow. At 1, Padding returns 0 for every size,
        /// so items are packed tightly until a "!" is read.
        /// </summary>
        public int MaxAlign { get; private set; } = 1;

        /// <summary>Next item: its letter and size (or count for "c"); false at the end.</summary>
        public bool Next(out char letter, out int size)
        {
            // Spaces and settings loop on without returning, so a caller sees only real items.
            // Settings at the very end of the format are still consumed before the method returns
            // false.
            while (pos < text.Length)
            {
                var c = text[pos++];
                switch (c)
                {
                    case ' ':
                        continue;
                    case '<':
                        Little = true;
                        continue;
                    case '>':
                        Little = false;
                        continue;
                    case '=':
                        Little = BitConverter.IsLittleEndian;
                        continue;
                    case '!':
                        // A bare "!" means 8, while "!1" or "!0" turns alignment off again.
                        MaxAlign = Number(8);
                        continue;
                    case 'x' or 'b' or 'B':
                        letter = c;
                        size = 1;
                        return true;
                    case 'h' or 'H':
                        letter = c;
                        size = 2;
                        return true;
                    case 'l' or 'L' or 'T':
                        letter = c;
                        size = 8;
                        return true;
                    case 'i' or 'I':
                        letter = c;
                        size = Number(4);
                        // The limit matches the 8-byte buffer and the 64-bit value that integers
                        // pass through.
                        if (size is < 1 or > 8)
                        {
                            throw new ArgumentException($"integral size {size} is out of limits [1,8]");
                        }

                        return true;
                    case 'f':
                        letter = c;
                        size = 4;
                        return true;
                    case 'd':
                        letter = c;
                        size = 8;
                        return true;
                    case 's':
                        letter = c;
                        // The 0 is a placeholder, since the length depends on the data; Unpack
                        // replaces it once it has found the terminator.
                        size = 0;
                        return true;
                    case 'c':
                        letter = c;
                        size = Number(1);
                        return true;
                    default:
                        throw new ArgumentException($"invalid format option '{c}'");
                }
            }

            letter = '\0';
            size = 0;
            return false;
        }

        /// <summary>
        /// Bytes to insert so that the offset becomes a multiple of the smaller of size and
        /// MaxAlign. With an alignment of 4, offset 5 gives (4 - 1) &amp; 3 = 3, and offset 8 gives
        /// (4 - 0) &amp; 3 = 0; the outer mask turns a full step of 4 into none.
        /// </summary>
        public readonly int Padding(int offset, int size)
        {
            var align = Math.Min(size, MaxAlign);
            // The masks below work only for powers of two, so an item such as "i3" under "!4" gets
            // no padding.
            if (align <= 1 || (align & (align - 1)) != 0)
            {
                return 0;
            }

            return (align - (offset & (align - 1))) & (align - 1);
        }

        /// <summary>
        /// Reads the decimal digits at the cursor, or returns the fallback without moving when
        /// there are none. A number too large for an int makes int.Parse throw OverflowException.
        /// </summary>
        private int Number(int fallback)
        {
            var start = pos;
            while (pos < text.Length && char.IsAsciiDigit(text[pos]))
            {
                pos++;
            }

            return pos == start ? fallback : int.Parse(text.AsSpan(start, pos - start), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static int Pack(nint L)
    {
        var fmt = new Format(ToStringValue(L, 1) ?? throw new ArgumentException("bad argument #1 to 'pack' (string expected)"));
        var output = new List<byte>();
        var arg = 2;
        Span<byte> buffer = stackalloc byte[8];
        while (fmt.Next(out var letter, out var size))
        {
            var isNumeric = letter is not ('s' or 'c' or 'x');
            // Alignment counts from the start of the output: for "!4bi" the integer would begin at
            // 1, so three zero bytes come first.
            for (var p = isNumeric ? fmt.Padding(output.Count, size) : 0; p > 0; p--)
            {
                output.Add(0);
            }

            switch (letter)
            {
                case 'x':
                    output.Add(0);
                    break;
                case 'f':
                    // The float's bit pattern is widened to a long, and only its low four bytes
                    // are written.
                    WriteFloat(output, BitConverter.SingleToInt32Bits((float)NumberArg(L, arg++)), 4, fmt.Little, buffer);
                    break;
                case 'd':
                    WriteFloat(output, BitConverter.DoubleToInt64Bits(NumberArg(L, arg++)), 8, fmt.Little, buffer);
                    break;
                case 's':
                    {
                        var bytes = StringArg(L, arg++);
                        output.AddRange(bytes.ToArray());
                        output.Add(0);
                        break;
                    }

                case 'c':
                    {
                        var bytes = StringArg(L, arg++);
                        // "c0" takes the whole string and writes no length, so the format must
                        // store one just before it if Unpack is to read it back. With a count, a
                        // longer string is cut: "c3" writes "abc" from "abcde".
                        var n = size == 0 ? bytes.Length : size;
                        if (bytes.Length < n)
                        {
                            throw new ArgumentException($"bad argument #{arg - 1} to 'pack' (string too short)");
                        }

                        output.AddRange(bytes[..n].ToArray());
                        break;
                    }

                default:
                    {
                        var v = NumberArg(L, arg++);
                        // A double of 2^63 or more does not fit in a long, so for unsigned letters
                        // it goes through ulong and keeps its bit pattern. Other values drop their
                        // fraction toward zero, and a negative one keeps its two's complement
                        // bits.
                        var bits = letter is 'B' or 'H' or 'L' or 'T' or 'I' && v >= 9.2233720368547758e18 ? unchecked((long)(ulong)v) : (long)v;
                        WriteFloat(output, bits, size, fmt.Little, buffer);
                        break;
                    }
            }
        }

        PushBytes(L, output.ToArray());
        return 1;
    }

    /// <summary>
    /// Writes the low size bytes of any bit pattern, integers as well as floats. Higher bytes are
    /// dropped without an error: 300 packed as "B" gives 44. The buffer must hold 8 bytes, as the
    /// full long is written to it first.
    /// </summary>
    private static void WriteFloat(List<byte> output, long bits, int size, bool little, Span<byte> buffer)
    {
        if (little)
        {
            BinaryPrimitives.WriteInt64LittleEndian(buffer, bits);
            for (var i = 0; i < size; i++)
            {
                output.Add(buffer[i]);
            }
        }
        else
        {
            BinaryPrimitives.WriteInt64BigEndian(buffer, bits);
            // In big-endian order the low bytes are at the end of the buffer, so a 2-byte item
            // takes indexes 6 and 7.
            for (var i = 8 - size; i < 8; i++)
            {
                output.Add(buffer[i]);
            }
        }
    }

    private static int Unpack(nint L)
    {
        var fmt = new Format(ToStringValue(L, 1) ?? throw new ArgumentException("bad argument #1 to 'unpack' (string expected)"));
        if (lua_type(L, 2) != LUA_TSTRING)
        {
            throw new ArgumentException("bad argument #2 to 'unpack' (string expected)");
        }

        // Copied because the stack is cleared below, after which Lua may collect the string that
        // the span points into.
        var data = ToSpan(L, 2).ToArray();
        // Lua positions start at 1. Position length + 1 is accepted too, so the position returned
        // by an unpack that used up the data can be passed in again.
        var offset = lua_type(L, 3) == LUA_TNUMBER ? (int)lua_tonumber(L, 3) - 1 : 0;
        if (offset < 0 || offset > data.Length)
        {
            throw new ArgumentException("bad argument #3 to 'unpack' (offset out of string)");
        }

        var results = 0;
        // Drops the arguments so that the stack holds nothing but results.
        lua_settop(L, 0);
        var lastInteger = 0L;
        while (fmt.Next(out var letter, out var size))
        {
            if (letter is not ('s' or 'c' or 'x'))
            {
                offset += fmt.Padding(offset, size);
            }

            if (letter == 'c' && size == 0)
            {
                // "c0" takes its length from the latest integer item: "Bc0" on the byte 3 followed
                // by "abc" returns 3, "abc" and then the next position, 5.
                size = (int)lastInteger;
            }

            // "s" is left out because its length is still unknown; the search for its terminator
            // does the check.
            if (letter != 's' && offset + size > data.Length)
            {
                throw new ArgumentException("bad argument #2 to 'unpack' (data string too short)");
            }

            switch (letter)
            {
                case 'x':
                    offset += 1;
                    // Skips the shared steps at the end of the loop, as padding yields no result.
                    continue;
                case 'f':
                    lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)ReadBits(data, offset, 4, fmt.Little)));
                    break;
                case 'd':
                    lua_pushnumber(L, BitConverter.Int64BitsToDouble(ReadBits(data, offset, 8, fmt.Little)));
                    break;
                case 's':
                    {
                        var end = Array.IndexOf(data, (byte)0, offset);
                        if (end < 0)
                        {
                            throw new ArgumentException("unfinished string in data");
                        }

                        PushBytes(L, data.AsSpan(offset, end - offset));
                        // Counts the terminator, so the next item starts after it although the
                        // pushed string leaves it out.
                        size = end - offset + 1;
                        break;
                    }

                case 'c':
                    PushBytes(L, data.AsSpan(offset, size));
                    break;
                default:
                    {
                        var bits = ReadBits(data, offset, size, fmt.Little);
                        var signed = letter is 'b' or 'h' or 'l' or 'i';
                        if (signed && size < 8)
                        {
                            var shift = 64 - (size * 8);
                            // Moves the item's top bit to bit 63 and shifts back arithmetically to
                            // copy the sign: the byte 0xFF is shifted by 56 each way and becomes
                            // -1.
                            bits = (bits << shift) >> shift;
                        }

                        lastInteger = bits;
                        // An unsigned item can be negative here only when it fills all 8 bytes, so
                        // it is read again as ulong. Lua numbers are doubles, so integers beyond
                        // 2^53 may be rounded.
                        lua_pushnumber(L, signed || bits >= 0 ? bits : (double)(ulong)bits);
                        break;
                    }
            }

            offset += size;
            results++;
        }

        // The last result is the position after the data read, counted from 1, ready to be the
        // third argument of another call.
        lua_pushnumber(L, offset + 1);
        return results + 1;
    }

    /// <summary>
    /// Builds the value from its most significant byte down, so little-endian data is read from its
    /// last byte: 01 02 gives 0x0201. Upper bits stay zero, which leaves sign extension to the
    /// caller. The caller must have checked that size bytes remain.
    /// </summary>
    private static long ReadBits(byte[] data, int offset, int size, bool little)
    {
        ulong v = 0;
        for (var i = 0; i < size; i++)
        {
            var b = little ? data[offset + size - 1 - i] : data[offset + i];
            v = (v << 8) | b;
        }

        return unchecked((long)v);
    }

    private static int Size(nint L)
    {
        var fmt = new Format(ToStringValue(L, 1) ?? throw new ArgumentException("bad argument #1 to 'size' (string expected)"));
        var total = 0;
        while (fmt.Next(out var letter, out var size))
        {
            // Both lengths depend on the data, so a format alone cannot give them.
            if (letter == 's' || (letter == 'c' && size == 0))
            {
                throw new ArgumentException("options 'c0' - 's' have undefined sizes");
            }

            // Follows the padding rule of Pack: "!4bi" is 1 + 3 + 4 = 8 bytes.
            total += letter is 'c' or 'x' ? 0 : fmt.Padding(total, size);
            total += size;
        }

        lua_pushnumber(L, total);
        return 1;
    }

    /// <summary>
    /// Accepts only real numbers: a numeric string or a missing argument is an error.
    /// </summary>
    private static double NumberArg(nint L, int idx) =>
        lua_type(L, idx) == LUA_TNUMBER ? lua_tonumber(L, idx) : throw new ArgumentException($"bad argument #{idx} to 'pack' (number expected)");

    /// <summary>
    /// A string comes back as a view of Lua's own memory, so callers copy it at once; a number is
    /// first turned into its text.
    /// </summary>
    private static ReadOnlySpan<byte> StringArg(nint L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? ToSpan(L, idx) : lua_type(L, idx) == LUA_TNUMBER ? Encoding.ASCII.GetBytes(ToStringValue(L, idx)!) : throw new ArgumentException($"bad argument #{idx} to 'pack' (string expected)");
}
