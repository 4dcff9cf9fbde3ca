/*
 * Uses Google.Protobuf as the judge of Lua's pb module. The cases come in three kinds: messages
 * built in C#, hex input in unusual but valid wire forms, and hex input that must be refused. For
 * the valid ones PbHarness decodes the bytes into a Lua table, PbReference turns that table and
 * the C# message into comparable text, and the table is encoded again for a byte comparison. The
 * harness keeps the last decoded table in a Lua global, so Decode has to come before Result and
 * Reencode.
 */
using Google.Protobuf;
using Orrery.Lua.Tests.Conformance;
using Orrery.Lua.Tests.Conformance2;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests;

/// <summary>
/// The pb module against Google.Protobuf on one descriptor set made by protoc: the same bytes in both directions,
/// the same decoded values, the same accept or reject for hostile and mutated input.
/// </summary>
public sealed class PbConformanceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with a
    /// fresh state and no table left from another case.
    /// </summary>
    private readonly PbHarness pb = new();

    public void Dispose() => pb.Dispose();

    /// <summary>
    /// Finds the C# parser for the type name in a hex row. The keys are the full protobuf names
    /// that pb.decode takes as well, so a row for a further message type needs an entry here or the
    /// lookup throws.
    /// </summary>
    internal static readonly Dictionary<string, MessageParser> Parsers = new()
    {
        ["conf.Scalars"] = Scalars.Parser,
        ["conf.Repeats"] = Repeats.Parser,
        ["conf.Maps"] = Maps.Parser,
        ["conf.Choice"] = Choice.Parser,
        ["conf.Node"] = Node.Parser,
        ["conf.Everything"] = Everything.Parser,
        ["conf2.Legacy"] = Legacy.Parser,
    };

    /// <summary>
    /// Builds the chain from the innermost node outwards, because each node needs its finished
    /// child. Deep(2) starts with value 2, wraps it in 1 and then in 0, and gives each wrapper one
    /// kid with the negated value, so single and repeated nesting are both covered.
    /// </summary>
    private static IMessage Deep(int levels)
    {
        var node = new Node { Value = levels };
        for (var i = levels - 1; i >= 0; i--)
        {
            node = new Node { Value = i, Next = node, Kids = { new Node { Value = -i } } };
        }

        return node;
    }

    /// <summary>
    /// The values sit where a conversion through Lua numbers goes wrong. 9_007_199_254_740_993 is
    /// 2^53 + 1, the first whole number a double cannot hold, and the 64-bit limits lie far beyond
    /// it. Negative zero equals zero but has different bits and must be written. Optional and oneof
    /// members set to zero or empty must be written too, because their presence is itself
    /// information, while a plain zero field is left out.
    /// </summary>
    public static TheoryData<string, IMessage> Messages() => new()
    {
        { "empty scalars", new Scalars() },
        {
            "every scalar kind", new Scalars
            {
                FDouble = 1.5, FFloat = 0.25f, FInt32 = -5, FInt64 = -9_007_199_254_740_993, FUint32 = uint.MaxValue, FUint64 = ulong.MaxValue,
                FSint32 = int.MinValue, FSint64 = long.MinValue, FFixed32 = 123, FFixed64 = 1UL << 60, FSfixed32 = -7, FSfixed64 = -(1L << 62),
                FBool = true, FString = "héllo ✓ 😀", FBytes = ByteString.CopyFrom(0, 255, 1, 0x80), FEnum = Color.Dark,
                OInt32 = 0, OString = string.Empty, OEnum = Color.None,
            }
        },
        {
            "edge numbers", new Scalars
            {
                FDouble = double.PositiveInfinity, FFloat = float.NegativeInfinity, FInt32 = int.MaxValue, FInt64 = 1L << 53, FUint64 = (1UL << 53) + 1,
                FSint32 = -1, FSint64 = long.MaxValue, FFixed64 = ulong.MaxValue, FSfixed64 = long.MinValue, FSfixed32 = int.MinValue,
            }
        },
        { "negative zero and tiny values", new Scalars { FDouble = -0.0, FFloat = -0.0f, OInt32 = -1, FInt64 = -(1L << 53) } },
        { "nan and epsilon", new Scalars { FDouble = double.NaN, FFloat = float.Epsilon, FUint32 = 1 } },
        { "largest double", new Scalars { FDouble = double.MaxValue, FFloat = float.MaxValue, FInt64 = long.MinValue } },
        {
            "packed and unpacked", new Repeats
            {
                PInt32 = { 1, -1, int.MaxValue, 0 }, PSint64 = { long.MinValue, 0, 5 }, PDouble = { 0.5, -0.0, double.NegativeInfinity },
                PFixed32 = { 0, uint.MaxValue }, PBool = { true, false, true }, PEnum = { Color.Red, (Color)99, Color.Dark },
                UInt32 = { -3, 7 }, UFloat = { 1.25f, 0 }, UUint64 = { ulong.MaxValue, 0 }, RString = { "a", string.Empty, "ü" },
                RBytes = { ByteString.Empty, ByteString.CopyFrom(1, 2) }, RMsg = { new Scalars { FInt32 = 1 }, new Scalars() },
                PSfixed64 = { -1, 1L << 60 },
            }
        },
        {
            "maps of every key kind", new Maps
            {
                StrInt = { ["b"] = 2, ["a"] = 1, [string.Empty] = 0, ["é"] = 3, ["z"] = -4 },
                IntStr = { [-1] = "neg", [5] = "five", [0] = string.Empty },
                LongMsg = { [1L << 60] = new Scalars { FInt32 = 1 }, [-1] = new Scalars(), [3] = new Scalars { FString = "x" } },
                BoolBool = { [true] = false, [false] = true },
                UintEnum = { [1] = Color.Red, [7] = (Color)42, [uint.MaxValue] = Color.None },
                StrBytes = { ["k"] = ByteString.CopyFrom(0, 1), ["\u00ff"] = ByteString.Empty },
                SintDouble = { [-5] = 0.5, [1L << 62] = 0, [long.MinValue] = double.NegativeInfinity },
                FixedFloat = { [ulong.MaxValue] = 1.5f, [0] = -2f },
            }
        },
        { "negative zero in map values is written", new Maps { SintDouble = { [1] = -0.0, [2] = 0.0 }, FixedFloat = { [1] = -0.0f, [2] = 0f } } },
        { "negative zero in repeated fields is written", new Repeats { PDouble = { -0.0 }, UFloat = { -0.0f } } },
        { "oneof with a zero int", new Choice { A = 0 } },
        { "oneof string", new Choice { B = "x", After = 3 } },
        { "oneof empty message", new Choice { C = new Scalars() } },
        { "oneof zero enum", new Choice { D = Color.None } },
        { "oneof unset", new Choice { After = -1 } },
        { "nesting", Deep(6) },
        {
            "everything", new Everything
            {
                S = new Scalars { FString = "s", FEnum = Color.Green }, R = new Repeats { PInt32 = { 1, 2 }, RMsg = { new Scalars { FBool = true } } },
                M = new Maps { StrInt = { ["q"] = 1 }, LongMsg = { [2] = new Scalars { OString = "o" } } }, C = new Choice { C = new Scalars { FInt32 = 9 } },
                N = new Node { Next = new Node { Data = new Scalars { FBytes = ByteString.CopyFrom(7) } } },
            }
        },
        { "proto2 nothing set", new Legacy() },
        {
            "proto2 defaults written when present", new Legacy
            {
                I32 = -7, I64 = 9_007_199_254_740_993, U64 = ulong.MaxValue, DInf = double.PositiveInfinity, DNinf = double.NegativeInfinity,
                B = ByteString.CopyFrom(1, 255, 97, 34, 98, 92), S = "hé", Flag = true, Mode = Mode.Slow, Sf64 = -9_007_199_254_740_993,
                Plain = 0, PlainS = string.Empty, PlainMode = Mode.Fast, FSmall = 0.1f,
            }
        },
        { "proto2 negative zero with presence", new Legacy { Plain = -0.0, Pa = 0 } },
        {
            "proto2 repeated and nested", new Legacy
            {
                Nums = { 1, -2 }, PackedNums = { 3, 4 }, Child = new Legacy { I32 = 5, Child = new Legacy() }, Pb = "p",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Messages_BothWays_MatchGoogleProtobuf(string name, IMessage message)
    {
        var type = message.Descriptor.FullName;
        // Map entries have no fixed order on the wire, so both sides need one agreed order before
        // bytes can be compared; Sorted supplies it for the reference.
        var bytes = PbReference.Sorted(message).ToByteArray();
        // Expected values come from the parsed bytes and not from the message itself, so both
        // libraries are compared on the same input.
        var decoded = message.Descriptor.Parser.ParseFrom(bytes);

        // Google.Protobuf's bytes decode to the values Google.Protobuf holds.
        Assert.True(pb.Decode(type, bytes), name + ": " + pb.Failure);
        // Result reads the table that the Decode just above stored; another Decode in between
        // would replace it.
        Assert.Equal(PbReference.Expected(decoded), pb.Result());

        // A Lua table of those values encodes to Google.Protobuf's bytes, and so does the decoded table.
        var literal = pb.Lua.Eval<byte[]>($"return pb.encode('{type}', {PbReference.LuaLiteral(message)})");
        // Hex text makes a failing comparison show the differing bytes legibly.
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(literal!));
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(pb.Reencode(type)));

        // Google.Protobuf reads the pb module's bytes back to the same message.
        Assert.Equal(decoded, message.Descriptor.Parser.ParseFrom(literal));
    }

    /// <summary>
    /// Both rows must give the same text: a decoded message in which only i32 was present, and the
    /// table of defaults asked for directly. The check leaves i32 out, since the first row sets it.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('conf2.Legacy', pb.encode('conf2.Legacy', { i32 = 3 }))")]
    [InlineData("pb.defaults('conf2.Legacy')")]
    public void Proto2Defaults_ReadAsGoogleProtobufReadsThem(string table)
    {
        var reference = new Legacy();
        // Special values are turned into text that can be compared: infinities are tested against
        // math.huge, NaN is recognised by being unequal to itself, and the bytes field becomes hex
        // so that unprintable bytes survive. An empty string is shown as 'empty', because a blank
        // between two bars would be hard to tell from a missing value.
        var text = pb.Lua.Eval<string>($$"""
            local t = {{table}}
            return table.concat({ t.i64, t.u64, tostring(t.d_inf == math.huge), tostring(t.d_ninf == -math.huge), tostring(t.f_nan ~= t.f_nan),
                (t.b:gsub('.', function(c) return string.format('%02X', c:byte()) end)), t.s, tostring(t.flag), t.mode, t.sf64, string.format('%.17g', t.f_small), t.plain_mode, t.plain, t.plain_s == '' and 'empty' or '?' }, '|')
            """);
        // The float is widened to double and printed with 17 significant digits on both sides,
        // enough to tell any two doubles apart, and the invariant culture keeps the decimal point
        // the same on every machine.
        Assert.Equal(string.Join('|', reference.I64, reference.U64, "true", "true", "true", Convert.ToHexString(reference.B.ToByteArray()), reference.S, "true", "SLOW",
            reference.Sf64, ((double)reference.FSmall).ToString("G17", System.Globalization.CultureInfo.InvariantCulture), "FAST", "0", "empty"), text);
    }

    [Fact]
    public void Proto2Decode_ThenEncode_WritesOnlyThePresentFields()
    {
        // Only i32 is set, so these bytes hold a single field. If decoding copied the defaults
        // into the table as ordinary values, encoding would write them out and the hex would grow.
        var bytes = new Legacy { I32 = 3 }.ToByteArray();
        Assert.True(pb.Decode("conf2.Legacy", bytes));
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(pb.Reencode("conf2.Legacy")));
        // The absent field still reads as its default -7, even from empty input, so a default has
        // to be readable without counting as present.
        Assert.Equal(-7, pb.Lua.Eval<int>("return pb.decode('conf2.Legacy', '').i32"));
    }

    /// <summary>Wire forms Google.Protobuf never writes but must read, as hex: type, input.</summary>
    public static TheoryData<string, string, string> WireForms() => new()
    {
        { "known field with another wire type is unknown and kept", "conf.Scalars", "1D01020304" + "1805" + "2080" + "00" },
        { "unknown fields of every wire type, re-ordered as Google.Protobuf keeps them", "conf.Scalars", "A80101" + "B50101020304" + "A80102" + "B00107" + "B9010102030405060708" + "BA0102AAAA" + "BB01" + "0801" + "BC01" },
        { "unknown group holding a group", "conf.Node", "0B" + "1005" + "1B1C" + "0C" + "0802" },
        { "largest field number", "conf.Scalars", "F8FFFFFF0F01" },
        { "non-minimal varints and tag", "conf.Scalars", "9880800001" + "188180808000" + "E80002" },
        { "int32 as a ten-byte varint", "conf.Scalars", "18FFFFFFFFFFFFFFFFFF01" },
        { "int32 from a five-byte varint drops the high bits", "conf.Scalars", "18FFFFFFFF7F" },
        { "ten-byte varint with high bits in the last byte", "conf.Scalars", "20" + "808080808080808080" + "7F" },
        { "bool from any non-zero varint", "conf.Scalars", "6802" },
        { "enum value the schema does not know", "conf.Scalars", "8001F403" },
        { "repeated message field merges", "conf.Node", "12020801" + "12022200" + "0803" },
        { "singular message merges across occurrences", "conf.Node", "22021801" + "22022002" + "22027001" },
        { "scalar field seen twice keeps the last", "conf.Scalars", "1801" + "1802" + "720161" + "720162" },
        { "oneof: the last member wins and clears the other", "conf.Choice", "1A021801" + "0805" + "1A022002" },
        { "oneof message members merge", "conf.Choice", "1A021801" + "1A022002" },
        { "oneof last wins over a message", "conf.Choice", "1A021801" + "1201" + "78" },
        { "map entry without its value", "conf.Maps", "0A03" + "0A0161" + "1A02" + "0807" + "2A02" + "0801" },
        { "map entry without its key", "conf.Maps", "0A02" + "1005" + "12021005" },
        { "map entry with a key seen before replaces it", "conf.Maps", "0A050A01611001" + "0A050A01611002" },
        { "map entry value message twice keeps the last", "conf.Maps", "1A0A" + "0800" + "12021801" + "12022002" },
        { "map entry key with another wire type is skipped", "conf.Maps", "0A07" + "0D01020304" + "1007" },
        { "map entry with unknown fields and wire types 6 and 7", "conf.Maps", "0A05" + "0E" + "0F" + "0A0178" },
        { "map entry with an unknown group", "conf.Maps", "0A06" + "1B0801" + "1C" + "1001" },
        { "empty map entry", "conf.Maps", "1A00" + "0A00" + "2200" },
        { "packed field sent unpacked", "conf.Repeats", "0801" + "0802" + "2005" + "1D00002040" },
        { "unpacked field sent packed", "conf.Repeats", "3A03010203" + "4A020101" },
        { "empty packed run", "conf.Repeats", "0A00" + "2200" },
        { "packed and unpacked mixed", "conf.Repeats", "0A020102" + "0803" + "0A0104" },
        { "proto2 packed field sent unpacked", "conf2.Legacy", "6001" + "6202" + "0203" },
        { "proto2 unpacked field sent packed", "conf2.Legacy", "5A020506" },
        { "proto2 message and oneof", "conf2.Legacy", "6A020803" + "9801" + "05" + "A2010171" },
        { "string field that is valid UTF-8", "conf.Scalars", "7204F09F9880" },
    };

    /// <summary>
    /// Each input goes through both decoders, then values and re-encoded bytes are compared. In
    /// "1801" + "1802" the tag 18 is field 3 as a varint, so the field is seen as 1 and then 2, and
    /// 2 must remain. In "1D01020304" the same field comes with the 32-bit wire type, so it must be
    /// kept as unknown. "18FFFFFFFF7F" carries 35 set bits, of which the low 32 give -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireForms))]
    public void WireForms_Decode_MatchGoogleProtobufValuesAndBytes(string name, string type, string hex)
    {
        // The rows are joined from pieces so that each field can be read on its own; the joined
        // text needs an even number of digits or the conversion throws.
        var bytes = Convert.FromHexString(hex);
        var expected = Parsers[type].ParseFrom(bytes);
        Assert.True(pb.Decode(type, bytes), name + ": " + pb.Failure);
        Assert.Equal(PbReference.Expected(expected), pb.Result());
        var again = pb.Reencode(type);
        // The re-encoded bytes are compared with what the reference writes and not with the input,
        // because the input may use longer or unordered forms that neither side writes back.
        Assert.Equal(Convert.ToHexString(PbReference.Sorted(expected).ToByteArray()), Convert.ToHexString(again));
    }

    /// <summary>Input both must reject, as hex: type, input.</summary>
    public static TheoryData<string, string, string> HostileInputs() => new()
    {
        { "truncated varint", "conf.Scalars", "1880" },
        { "truncated length", "conf.Scalars", "7205616263" },
        { "truncated fixed64", "conf.Scalars", "0901020304" },
        { "truncated tag", "conf.Scalars", "80" },
        { "varint of eleven bytes", "conf.Scalars", "1880808080808080808080" + "01" },
        { "wire type 6", "conf.Scalars", "0E" },
        { "wire type 7 on a known field", "conf.Scalars", "1F" },
        { "field number zero", "conf.Scalars", "0001" },
        { "stray end-group", "conf.Scalars", "0C" },
        { "end-group inside a nested message", "conf.Node", "12010C" },
        { "group closed by another field", "conf.Scalars", "FB01" + "1C" },
        { "group never closed", "conf.Scalars", "FB010801" },
        { "string that is not UTF-8", "conf.Scalars", "7201FF" },
        { "map key that is not UTF-8", "conf.Maps", "0A030A01C0" },
        { "negative length", "conf.Scalars", "72FFFFFFFF0F" },
        { "length past the end", "conf.Node", "2205" + "1801" },
        { "packed run cut inside a value", "conf.Repeats", "2203010203" },
        { "packed varint cut by its length", "conf.Repeats", "0A0180" },
        { "map entry with an end-group", "conf.Maps", "0A010C" },
        { "map entry with a group closed by another field", "conf.Maps", "0A021B24" },
        { "wire type 7 inside a message of a map value", "conf.Maps", "1A04" + "1202" + "0F00" },
    };

    /// <summary>
    /// The inputs break off early, close a group wrongly, or hold an invalid tag, length or string.
    /// In "1880" the tag is followed by 80, whose top bit promises another byte that never comes.
    /// In "7205616263" the length says 5 but only 3 bytes follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileInputs))]
    public void HostileInputs_Decode_AreRejectedWithCleanErrors(string name, string type, string hex)
    {
        var bytes = Convert.FromHexString(hex);
        // Confirms first that the reference refuses the input too, so a row that is in fact valid
        // fails here instead of demanding a wrong refusal from pb.
        Assert.Throws<InvalidProtocolBufferException>(() => Parsers[type].ParseFrom(bytes));
        Assert.False(pb.Decode(type, bytes), name);
        // Decodes again inside a named chunk to check the position and type name in the message.
        // The result goes into a local first: a direct return would be a tail call, which drops
        // the calling frame and with it the "probe:1:" prefix.
        Assert.StartsWith($"probe:1: pb.decode({type}): ", pb.Lua.Eval<string>("local ok, e = pcall(function() local r = pb.decode(t, s) return r end) return e", chunk: "=probe", type, bytes));
    }
}

/// <summary>
/// The extra Eval takes four arguments, so calls with fewer still go to the method of LuaState
/// itself; an extension method is used only where no instance method fits.
/// </summary>
internal static class LuaStateTestExtensions
{
    /// <summary>Runs <paramref name="code"/> as one line with the globals t and s set.</summary>
    public static T? Eval<T>(this LuaState lua, string code, string chunk, string t, byte[] s)
    {
        // The input is passed in globals and not spliced into the code, so any bytes reach Lua
        // without escaping. Both globals stay set after the call.
        lua.SetGlobal("t", t);
        lua.SetGlobal("s", s);
        return lua.Eval<T>(code, chunk);
    }
}

/// <summary>A Lua state with the conformance descriptor set loaded, and the calls the pb tests make into it.</summary>
internal sealed class PbHarness : IDisposable
{
    /// <summary>
    /// Each field holds a reference in the Lua state, so both functions stay callable without a
    /// lookup by name for every decode.
    /// </summary>
    private readonly LuaFunction tryDecode;
    private readonly LuaFunction reencode;

    public PbHarness(LuaStateOptions? options = null)
    {
        Lua = new LuaState(options);
        // Has to be set before the script below runs, because pb.load reads it there; the assert
        // makes a bad descriptor set fail in the constructor and not later in some test.
        Lua.SetGlobal("desc", PbReference.DescriptorSet());
        // try_decode turns a raised error into a return value and sets both globals each time:
        // success stores the table and clears failure, while an error stores its message and
        // clears result. A failed decode therefore never leaves an older table behind for
        // reencode.
        Lua.DoString("""
            pb = require('pb')
            assert(pb.load(desc))
            function try_decode(t, s)
                local ok, r = pcall(pb.decode, t, s)
                result = ok and r or nil
                failure = (not ok) and r or nil
                return ok
            end
            function reencode(t) return pb.encode(t, result) end
            """);
        tryDecode = Lua.GetFunction("try_decode")!;
        reencode = Lua.GetFunction("reencode")!;
    }

    public LuaState Lua { get; }

    /// <summary>The error of the last failed <see cref="Decode"/>.</summary>
    public string Failure => Lua.Eval<string>("return tostring(failure)")!;

    /// <summary>pb.decode in protected mode; the table is kept for <see cref="Result"/> and <see cref="Reencode"/>.</summary>
    public bool Decode(string type, byte[] bytes) => tryDecode.Invoke<string, byte[], bool>(type, bytes);

    /// <summary>
    /// Encodes whatever the last Decode stored, so it is meaningful only after a Decode that
    /// returned true, and the type should be the one used there.
    /// </summary>
    public byte[] Reencode(string type) => reencode.Invoke<string, byte[]>(type)!;

    /// <summary>The canonical text of the last decoded table.</summary>
    public string Result()
    {
        var L = Lua.Handle;
        // Saved before the global is pushed, so restoring it removes the table along with anything
        // that walking it leaves above.
        var top = lua_gettop(L);
        lua_getglobal(L, "result");
        try
        {
            // Index -1 is the table just pushed; it must still be on top when Actual starts.
            return PbReference.Actual(L, -1);
        }
        finally
        {
            // Runs even when Actual throws, so a failed comparison cannot leave the stack higher
            // for the next call.
            lua_settop(L, top);
        }
    }

    public void Dispose()
    {
        // The functions are released while their state still exists; closing the state first would
        // leave them referring to one that is gone.
        tryDecode.Dispose();
        reencode.Dispose();
        Lua.Dispose();
    }
}
