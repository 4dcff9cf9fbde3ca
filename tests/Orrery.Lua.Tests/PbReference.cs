/*
 * Renders protobuf messages and Lua values as text that tests can compare, and produces the inputs
 * for checking the encode direction. Expected walks a message by its descriptor, recursing through
 * Single and Scalar, while Actual walks a value on the Lua stack. Both build their text from
 * Number, Str and Table, so a change to one of those helpers alters both sides alike. LuaLiteral
 * makes the same descriptor walk but emits Lua source, and Sorted gives a copy whose maps are in a
 * known order. Nothing is kept between calls, and Actual leaves the Lua stack as it found it.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests;

/// <summary>
/// Puts Google.Protobuf messages and the pb module's Lua tables side by side: both become one canonical text of
/// the Lua value the pb module is meant to give (fields by name, 64-bit values past 2^53 as decimal text, enums by
/// name, implicit-presence fields with their defaults, present fields only otherwise), so any difference in a
/// decoded value shows as a text difference.
/// </summary>
internal static class PbReference
{
    /// <summary>
    /// Up to 2^53 in magnitude a double holds each integer exactly. The limit itself still counts
    /// as a number: 9007199254740992 stays numeric, while 9007199254740993 becomes text, because as
    /// a double it would round to its neighbour and hide an error of one.
    /// </summary>
    private const long ExactLimit = 1L << 53;

    /// <summary>The bytes of the descriptor set protoc made from Conformance/*.proto at build time.</summary>
    public static byte[] DescriptorSet() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "conformance", "conformance.pb"));

    /// <summary>
    /// Compares by bit pattern rather than printed digits, so 1 is n:3ff0000000000000 and negative
    /// zero (n:8000000000000000) differs from zero (n:0). NaN gets one fixed text because its bits
    /// can vary.
    /// </summary>
    public static string Number(double d) => double.IsNaN(d) ? "n:nan" : "n:" + BitConverter.DoubleToInt64Bits(d).ToString("x", CultureInfo.InvariantCulture);

    /// <summary>
    /// Hex keeps bytes that are not valid UTF-8 intact and stops commas, braces or equals signs in
    /// the data from being read as table syntax: "ab" gives s:6162.
    /// </summary>
    private static string Str(ReadOnlySpan<byte> bytes) => "s:" + Convert.ToHexString(bytes);

    private static string Str(string s) => Str(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Sorting by key text is needed because lua_next promises no order. The order only has to be
    /// the same on both sides, so it need not be numeric.
    /// </summary>
    private static string Table(IEnumerable<(string Key, string Value)> entries) =>
        "{" + string.Join(",", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value)) + "}";

    /// <summary>What the pb module should decode <paramref name="message"/> to.</summary>
    public static string Expected(IMessage message)
    {
        var entries = new List<(string, string)>();
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            var value = field.Accessor.GetValue(message);
            // Maps must be tested first, since a map field also reports itself as repeated.
            if (field.IsMap)
            {
                var map = (IDictionary)value;
                // An empty map adds no entry at all, so a decoder that stores an empty table for
                // it shows up as a difference. Empty lists follow the same rule.
                if (map.Count > 0)
                {
                    // Protobuf models a map as repeated entry messages with the key in field 1 and
                    // the value in field 2.
                    var keyField = field.MessageType.FindFieldByNumber(1);
                    var valueField = field.MessageType.FindFieldByNumber(2);
                    var items = new List<(string, string)>();
                    foreach (var (key, v) in Entries(map))
                    {
                        items.Add((Scalar(keyField, key), Single(valueField, v)));
                    }

                    entries.Add((Str(field.Name), Table(items)));
                }
            }
            else if (field.IsRepeated)
            {
                var list = (IList)value;
                if (list.Count > 0)
                {
                    // Lua lists start at 1, hence i + 1: the int32 list [7] becomes
                    // {n:3ff0000000000000=n:401c000000000000}.
                    entries.Add((Str(field.Name), Table(list.Cast<object>().Select((v, i) => (Number(i + 1), Single(field, v))))));
                }
            }
            else if (field.HasPresence ? field.Accessor.HasValue(message) : true)
            {
                // The presence test also keeps an unset submessage, whose value is null, from
                // reaching Expected. A field without presence is written even when unset, so such
                // an int32 gives n:0.
                entries.Add((Str(field.Name), Single(field, value)));
            }
        }

        return Table(entries);
    }

    private static string Single(FieldDescriptor field, object value) =>
        field.FieldType == FieldType.Message ? Expected((IMessage)value) : Scalar(field, value);

    /// <summary>
    /// The casts unbox, so value must have the exact CLR type the accessor returns for the field.
    /// Floats widen without loss, and an enum number with no declared name falls back to a number.
    /// Groups are not handled and throw.
    /// </summary>
    private static string Scalar(FieldDescriptor field, object value) => field.FieldType switch
    {
        FieldType.Double => Number((double)value),
        FieldType.Float => Number((float)value),
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => Number((int)value),
        FieldType.UInt32 or FieldType.Fixed32 => Number((uint)value),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => Wide((long)value),
        FieldType.UInt64 or FieldType.Fixed64 => (ulong)value <= ExactLimit ? Number((ulong)value) : Str(((ulong)value).ToString(CultureInfo.InvariantCulture)),
        FieldType.Bool => (bool)value ? "b:1" : "b:0",
        FieldType.String => Str((string)value),
        FieldType.Bytes => Str(((ByteString)value).Span),
        FieldType.Enum => field.EnumType.FindValueByNumber(Convert.ToInt32(value, CultureInfo.InvariantCulture)) is { } v ? Str(v.Name) : Number(Convert.ToInt32(value, CultureInfo.InvariantCulture)),
        _ => throw new NotSupportedException(field.FieldType.ToString()),
    };

    private static string Wide(long v) => v >= -ExactLimit && v <= ExactLimit ? Number(v) : Str(v.ToString(CultureInfo.InvariantCulture));

    private static List<(object Key, object Value)> Entries(IDictionary map) =>
        map.Keys.Cast<object>().Select(k => (k, map[k]!)).ToList();

    /// <summary>The canonical text of the Lua value at <paramref name="idx"/> (raw fields only: metatable defaults are not values).</summary>
    public static string Actual(nint L, int idx)
    {
        // The index is made absolute because a relative one such as -1 would point elsewhere once
        // the loop pushes keys and values.
        idx = AbsIndex(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                return Number(lua_tonumber(L, idx));
            case LUA_TSTRING:
                return Str(ToSpan(L, idx));
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? "b:1" : "b:0";
            case LUA_TTABLE:
                var entries = new List<(string, string)>();
                // A nil key starts the traversal. The final lua_next pops the last key and pushes
                // nothing, which leaves the stack balanced.
                lua_pushnil(L);
                while (lua_next(L, idx) != 0)
                {
                    // Reads the key from a copy, so the original stays untouched for the next
                    // lua_next. The first lua_settop drops that copy and the second drops the
                    // value.
                    lua_pushvalue(L, -2);
                    var key = Actual(L, -1);
                    lua_settop(L, -2);
                    entries.Add((key, Actual(L, -1)));
                    lua_settop(L, -2);
                }

                return Table(entries);
            default:
                // Expected never produces text starting with a question mark, so functions,
                // userdata and the like cannot match.
                return "?" + lua_type(L, idx);
        }
    }

    /// <summary>A copy with every map's entries in the pb module's order (keys by value, strings by their UTF-8 bytes).</summary>
    public static T Sorted<T>(T message)
        where T : IMessage
    {
        // The round trip through bytes gives a separate message, so sorting leaves the caller's
        // one unchanged.
        var copy = (T)message.Descriptor.Parser.ParseFrom(message.ToByteArray());
        Sort(copy);
        return copy;
    }

    private static void Sort(IMessage m)
    {
        foreach (var field in m.Descriptor.Fields.InDeclarationOrder())
        {
            var value = field.Accessor.GetValue(m);
            if (field.IsMap)
            {
                var map = (IDictionary)value;
                var entries = Entries(map).OrderBy(e => e.Key, KeyOrder.Instance).ToList();
                // The entries are already held in a list, so the map can be emptied, and it must
                // be, because adding a key that is present throws. The result relies on the map
                // enumerating in insertion order.
                map.Clear();
                foreach (var (key, v) in entries)
                {
                    if (v is IMessage inner)
                    {
                        Sort(inner);
                    }

                    map.Add(key, v);
                }
            }
            else if (field.FieldType == FieldType.Message && value is IList list)
            {
                foreach (IMessage inner in list)
                {
                    Sort(inner);
                }
            }
            else if (value is IMessage single)
            {
                // An unset submessage reads as null, fails the pattern and is skipped.
                Sort(single);
            }
        }
    }

    private sealed class KeyOrder : IComparer<object>
    {
        public static readonly KeyOrder Instance = new();

        /// <summary>
        /// UTF-8 byte order can differ from .NET's ordinal order: U+FF5E sorts before U+1F600 by
        /// bytes but after it by UTF-16 units. Other key types use their natural order, with false
        /// before true.
        /// </summary>
        public int Compare(object? x, object? y) => (x, y) switch
        {
            (string a, string b) => Encoding.UTF8.GetBytes(a).AsSpan().SequenceCompareTo(Encoding.UTF8.GetBytes(b)),
            _ => Comparer<object>.Default.Compare(x, y),
        };
    }

    /// <summary>A Lua table constructor that pb.encode should turn into the bytes of <paramref name="message"/>.</summary>
    public static string LuaLiteral(IMessage message)
    {
        // Leaves out the same fields as Expected. Field names are written as bare keys, so they
        // must be valid Lua identifiers.
        var parts = new List<string>();
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            var value = field.Accessor.GetValue(message);
            if (field.IsMap)
            {
                var map = (IDictionary)value;
                if (map.Count > 0)
                {
                    var keyField = field.MessageType.FindFieldByNumber(1);
                    var valueField = field.MessageType.FindFieldByNumber(2);
                    var items = Entries(map).Select(e => $"[{LuaScalar(keyField, e.Key)}] = {LuaSingle(valueField, e.Value)}");
                    parts.Add($"{field.Name} = {{ {string.Join(", ", items)} }}");
                }
            }
            else if (field.IsRepeated)
            {
                var list = (IList)value;
                if (list.Count > 0)
                {
                    parts.Add($"{field.Name} = {{ {string.Join(", ", list.Cast<object>().Select(v => LuaSingle(field, v)))} }}");
                }
            }
            else if (field.HasPresence ? field.Accessor.HasValue(message) : true)
            {
                parts.Add($"{field.Name} = {LuaSingle(field, value)}");
            }
        }

        return "{ " + string.Join(", ", parts) + " }";
    }

    private static string LuaSingle(FieldDescriptor field, object value) =>
        field.FieldType == FieldType.Message ? LuaLiteral((IMessage)value) : LuaScalar(field, value);

    /// <summary>
    /// 64-bit integers are quoted decimal text at every size, so 5 becomes '5' here although
    /// Expected gives a number for it. This keeps large values away from double rounding.
    /// </summary>
    private static string LuaScalar(FieldDescriptor field, object value) => field.FieldType switch
    {
        FieldType.Double => LuaNumber((double)value),
        FieldType.Float => LuaNumber((float)value),
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => ((int)value).ToString(CultureInfo.InvariantCulture),
        FieldType.UInt32 or FieldType.Fixed32 => ((uint)value).ToString(CultureInfo.InvariantCulture),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => $"'{(long)value}'",
        FieldType.UInt64 or FieldType.Fixed64 => $"'{(ulong)value}'",
        FieldType.Bool => (bool)value ? "true" : "false",
        FieldType.String => LuaString(Encoding.UTF8.GetBytes((string)value)),
        FieldType.Bytes => LuaString(((ByteString)value).ToByteArray()),
        FieldType.Enum => field.EnumType.FindValueByNumber(Convert.ToInt32(value, CultureInfo.InvariantCulture)) is { } v ? $"'{v.Name}'" : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        _ => throw new NotSupportedException(field.FieldType.ToString()),
    };

    /// <summary>
    /// Lua has no literals for NaN or the infinities, so divisions stand for them. Negative zero is
    /// spelled out to keep its sign, and "R" prints digits that parse back to the same double.
    /// </summary>
    private static string LuaNumber(double d) => double.IsNaN(d) ? "(0/0)" : double.IsPositiveInfinity(d) ? "(1/0)" : double.IsNegativeInfinity(d) ? "(-1/0)"
        : d == 0 && double.IsNegative(d) ? "(-0.0)" : "(" + d.ToString("R", CultureInfo.InvariantCulture) + ")";

    /// <summary>
    /// Escapes each byte in decimal, so quotes, newlines and zero bytes need no special case. A
    /// short escape stays unambiguous because a backslash or the closing quote follows it: bytes 1
    /// and 50 give '\1\50'.
    /// </summary>
    private static string LuaString(byte[] bytes) => "'" + string.Concat(bytes.Select(b => "\\" + b.ToString(CultureInfo.InvariantCulture))) + "'";
}
