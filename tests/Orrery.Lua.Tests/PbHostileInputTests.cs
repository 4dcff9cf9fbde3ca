/*
 * Feeds damaged, deeply nested and ill-typed data to the Lua pb module, and for much of it
 * requires the same verdict that Google.Protobuf gives on the same bytes. Decoding goes through a
 * PbHarness: Decode returns whether the bytes were accepted, Failure then holds the error text,
 * and Result and Reencode work on the decoded table, so they are called only after a successful
 * Decode. Encoding tests run Lua chunks on the harness's Lua state and inspect what pcall catches.
 * Seeds and parsers for the mutation test come from PbConformanceTests, so a change there also
 * changes what is mutated here.
 */
using Google.Protobuf;
using Orrery.Lua.Tests.Conformance;

namespace Orrery.Lua.Tests;

/// <summary>
/// Hostile input for the pb module: mutated messages against Google.Protobuf, nesting past the recursion limit,
/// cyclic and deep tables, and values a field cannot hold.
/// </summary>
public sealed class PbHostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so types
    /// loaded or globals set by one case do not reach the next.
    /// </summary>
    private readonly PbHarness pb = new();

    public void Dispose() => pb.Dispose();

    /// <summary>
    /// Mutate picks from this by random index, so changing its length or order changes which
    /// messages the fixed random seed produces.
    /// </summary>
    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0x0B, 0x0C, 0x0E, 0x0F, 0x12, 0x1A, 0x22, 0x08, 0xC0];

    /// <summary>
    /// Applies one to three random edits and returns a new array. A case whose guard fails, such as
    /// deleting from an empty list, lands in the default branch, which does nothing when the list
    /// is empty. An empty seed is therefore valid input, and the result may itself be empty.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] seed, byte[] other)
    {
        // Edits go to a copy because the caller draws the same seed arrays again in later
        // iterations.
        var b = new List<byte>(seed);
        var steps = rng.Next(1, 4);
        for (var s = 0; s < steps; s++)
        {
            var at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(8))
            {
                case 0 when b.Count > 0:
                    b[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when b.Count > 0:
                    b[at] = (byte)rng.Next(256);
                    break;
                case 2:
                    b.Insert(at, Interesting[rng.Next(Interesting.Length)]);
                    break;
                case 3 when b.Count > 0:
                    b.RemoveAt(at);
                    break;
                case 4 when b.Count > 0:
                    // Keeps only the first "at" bytes, which cuts a message off mid-field or, when
                    // at is 0, empties it.
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 5 when b.Count > 0:
                    // The upper bound of Next is exclusive. With 10 bytes and at = 7 it is Min(8,
                    // 3) + 1 = 4, so len is 1 to 3 and GetRange stays inside the list.
                    var len = rng.Next(1, Math.Min(8, b.Count - at) + 1);
                    b.InsertRange(rng.Next(b.Count + 1), b.GetRange(at, len));
                    break;
                case 6 when other.Length > 0:
                    var from = rng.Next(other.Length);
                    // At least one byte is spliced in because from is below other.Length; Take
                    // stops early when fewer bytes remain than it asked for.
                    b.InsertRange(at, other.Skip(from).Take(rng.Next(1, 12)));
                    break;
                default:
                    if (b.Count > 0)
                    {
                        b[at] = Interesting[rng.Next(Interesting.Length)];
                    }

                    break;
            }
        }

        return b.ToArray();
    }

    /// <summary>
    /// Each round mutates one seed, splicing in bytes from a second, then compares three things:
    /// whether both decoders accept the bytes, whether they read the same values, and whether pb
    /// encodes its table back to the reference's sorted bytes. Rejected messages stop after the
    /// first check, as there is no table to compare.
    /// </summary>
    [Fact]
    public void MutatedMessages_BothDecoders_AgreeOnAcceptRejectAndValues()
    {
        // The "is var t" pattern matches whatever it is given and serves only to name the type for
        // the tuple, so the default arm is not reached.
        var seeds = PbConformanceTests.Messages().Select(row => ((IMessage)row[1]).Descriptor.FullName is var t ? (t, PbReference.Sorted((IMessage)row[1]).ToByteArray()) : default)
            .Concat(PbConformanceTests.WireForms().Select(row => ((string)row[1], Convert.FromHexString((string)row[2]))))
            .ToList();
        // A fixed seed repeats the same sequence on each run, so a failing message can be
        // reproduced.
        var rng = new Random(17);
        int accepted = 0, rejected = 0;
        for (var i = 0; i < 4000; i++)
        {
            var (type, seed) = seeds[rng.Next(seeds.Count)];
            var other = seeds[rng.Next(seeds.Count)].Item2;
            var bytes = Mutate(rng, seed, other);
            IMessage? reference;
            try
            {
                // Only InvalidProtocolBufferException counts as a rejection; any other exception
                // escapes the catch and fails the test.
                reference = PbConformanceTests.Parsers[type].ParseFrom(bytes);
            }
            catch (InvalidProtocolBufferException)
            {
                reference = null;
            }

            var ok = pb.Decode(type, bytes);
            var hex = Convert.ToHexString(bytes);
            // The type name and hex in the message are enough to replay a failing case without
            // running the loop.
            Assert.True(ok == (reference is not null), $"{type} {hex}: Google.Protobuf {(reference is null ? "rejects" : "accepts")}, pb {(ok ? "accepts" : "rejects: " + pb.Failure)}");
            if (reference is null)
            {
                rejected++;
                continue;
            }

            accepted++;
            var expected = PbReference.Expected(reference);
            Assert.True(expected == pb.Result(), $"{type} {hex}: values differ\n{expected}\n{pb.Result()}");
            var again = pb.Reencode(type);
            if (expected.Contains("n:nan", StringComparison.Ordinal))
            {
                // LuaJIT keeps a single NaN, so a NaN's payload bits do not come back; the values still must.
                Assert.Equal(expected, PbReference.Expected(PbConformanceTests.Parsers[type].ParseFrom(again)));
            }
            else
            {
                Assert.True(Convert.ToHexString(PbReference.Sorted(reference).ToByteArray()) == Convert.ToHexString(again), $"{type} {hex}: encoding the decoded table differs");
            }
        }

        // The mutations reach both sides of the decoders' decisions.
        Assert.True(accepted > 400 && rejected > 400, $"accepted {accepted}, rejected {rejected}");
    }

    /// <summary>
    /// Wraps an empty message in field 2 once per level. The tag is 2 * 8 + 2 = 0x12, so two levels
    /// give 12 00 and then 12 02 12 00. Zero levels give an empty array, a valid message with
    /// nothing nested.
    /// </summary>
    private static byte[] NestedNodes(int levels)
    {
        // Built from the inside out, as a hostile peer would, without a message object per level.
        var bytes = Array.Empty<byte>();
        for (var i = 0; i < levels; i++)
        {
            using var memory = new MemoryStream();
            var o = new CodedOutputStream(memory);
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(bytes));
            // CodedOutputStream buffers its output, so without the flush ToArray could miss bytes.
            o.Flush();
            bytes = memory.ToArray();
        }

        return bytes;
    }

    /// <summary>
    /// Pins the limit from both sides: 100 levels below the root message pass and 101 do not, in
    /// both decoders. The 14,000 row checks that far deeper input still ends in the ordinary limit
    /// error.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(14_000, false)]
    public void Decode_NestedMessages_FollowTheRecursionLimit(int levels, bool accepted)
    {
        var bytes = NestedNodes(levels);
        var google = Record.Exception(() => Node.Parser.ParseFrom(bytes));
        Assert.Equal(accepted, google is null);
        Assert.Equal(accepted, pb.Decode("conf.Node", bytes));
        if (!accepted)
        {
            Assert.Contains("recursion limit (100 levels)", pb.Failure, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Decode_ValueListsNestedInOnePacket_RaiseACleanError()
    {
        // google.protobuf.Value holding lists of lists: two message levels per list, 16,000 levels in one 64 KB packet.
        var bytes = new Google.Protobuf.WellKnownTypes.Value { NullValue = Google.Protobuf.WellKnownTypes.NullValue.NullValue }.ToByteArray();
        for (var i = 0; i < 8_000; i++)
        {
            // Field 1 is the values list of ListValue and field 6 is list_value of Value, so each
            // pass adds one list holding the previous Value.
            var list = Wrap(1, bytes);
            bytes = Wrap(6, list);
        }

        Assert.True(bytes.Length < 65_536);
        Assert.Throws<InvalidProtocolBufferException>(() => Google.Protobuf.WellKnownTypes.Value.Parser.ParseFrom(bytes));
        // The harness is given struct.proto's descriptor first, because pb must know
        // google.protobuf.Value before it can decode it; otherwise the failure would not be about
        // depth.
        var set = new Google.Protobuf.Reflection.FileDescriptorSet { File = { Google.Protobuf.WellKnownTypes.Struct.Descriptor.File.ToProto() } };
        pb.Lua.SetGlobal("structs", set.ToByteArray());
        Assert.True(pb.Lua.Eval<bool>("return (pb.load(structs))"));
        Assert.False(pb.Decode("google.protobuf.Value", bytes));
        Assert.Contains("recursion limit (100 levels)", pb.Failure, StringComparison.Ordinal);
    }

    private static byte[] Wrap(int field, byte[] inner)
    {
        using var memory = new MemoryStream();
        var o = new CodedOutputStream(memory);
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(inner));
        o.Flush();
        return memory.ToArray();
    }

    [Theory]
    [InlineData(99, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(100_000, false)]
    public void Decode_NestedUnknownGroups_FollowTheRecursionLimit(int levels, bool accepted)
    {
        // The two bytes FB 01 are the varint 251 = 31 * 8 + 3, which starts a group with field
        // number 31; FC 01 is 252, which ends it. Starts and ends balance, so depth is what
        // separates the accepted rows from the rejected ones.
        var bytes = Enumerable.Repeat<byte>(0xFB, levels).SelectMany(b => new byte[] { b, 0x01 })
            .Concat(Enumerable.Repeat<byte>(0xFC, levels).SelectMany(b => new byte[] { b, 0x01 })).ToArray();
        Assert.Equal(accepted, Record.Exception(() => Scalars.Parser.ParseFrom(bytes)) is null);
        Assert.Equal(accepted, pb.Decode("conf.Scalars", bytes));
    }

    /// <summary>
    /// The path is Everything to Maps, Maps to the map entry, and the entry to its Scalars value:
    /// three levels below the root. A limit of 3 therefore just fits and 2 does not, which would
    /// fail if map entries were not counted.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Decode_MapEntriesAndTheirValues_CountAsLevelsLikeGoogleProtobuf(int limit, bool accepted)
    {
        var bytes = new Everything { M = new Maps { LongMsg = { [0] = new Scalars() } } }.ToByteArray();
        var google = Record.Exception(() =>
        {
            var m = new Everything();
            // The limit is set through CreateWithLimits because Parser.ParseFrom on a byte array
            // uses the default one. The 1 << 20 is the size limit, far above this small message.
            m.MergeFrom(CodedInputStream.CreateWithLimits(new MemoryStream(bytes), 1 << 20, limit));
        });
        Assert.Equal(accepted, google is null);
        using var limited = new PbHarness(new LuaStateOptions { PbRecursionLimit = limit });
        Assert.Equal(accepted, limited.Decode("conf.Everything", bytes));
        // The encoder must honour the same limit. The outer parentheses keep only pcall's first
        // result, the success flag.
        var encoded = limited.Lua.Eval<bool>("return (pcall(pb.encode, 'conf.Everything', { m = { long_msg = { [0] = {} } } }))");
        Assert.Equal(accepted, encoded);
    }

    /// <summary>
    /// The first two rows reach the cycle through a single field and through a list. The 101 row is
    /// one level over the limit, the counterpart of the 100 levels that round-trip in the next
    /// test.
    /// </summary>
    [Theory]
    [InlineData("local t = { value = 1 } t.next = t", "contains itself")]
    [InlineData("local t = { value = 1 } t.kids = { {}, t }", "contains itself")]
    [InlineData("local t = {} local n = t for i = 1, 100000 do n.next = {} n = n.next end", "recursion limit (100 levels)")]
    [InlineData("local t = {} local n = t for i = 1, 101 do n.next = {} n = n.next end", "recursion limit (100 levels)")]
    public void Encode_CyclicOrDeepTables_RaiseCleanErrors(string build, string message)
    {
        // The result goes through a local because "return pb.encode(...)" would be a tail call,
        // which drops the calling frame and with it the line in the error. The "=" makes Lua use
        // "probe" as the chunk name unchanged, hence the "probe:1:" prefix.
        var error = pb.Lua.Eval<string>($"{build} local ok, e = pcall(function() local b = pb.encode('conf.Node', t) return b end) return e", "=probe");
        Assert.StartsWith("probe:1: pb.encode(conf.Node): ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Encode_HundredLevels_RoundTrips()
    {
        // Each nested table stores its own depth, and the root stores none. The walk back ends
        // with the value of the deepest node reached, so a lost level would give less than 100.
        var depth = pb.Lua.Eval<int>("""
            local t = {} local n = t
            for i = 1, 100 do n.next = { value = i } n = n.next end
            local d, back = 0, pb.decode('conf.Node', pb.encode('conf.Node', t))
            while back.next do d = back.next.value back = back.next end
            return d
            """);
        Assert.Equal(100, depth);
    }

    /// <summary>
    /// Numeric rows sit just outside a range, such as 2^31 for int32, whose maximum is 2^31 - 1.
    /// Infinity is reported as out of range but NaN as not an integer. 64-bit fields also take
    /// decimal strings, so '-1' fails on range and '12x' on parsing.
    /// </summary>
    [Theory]
    [InlineData("conf.Scalars", "{ f_int32 = 2^31 }", "field 'f_int32' of conf.Scalars: 2147483648 is out of range for int32")]
    [InlineData("conf.Scalars", "{ f_int32 = -2^31 - 1 }", "out of range for int32")]
    [InlineData("conf.Scalars", "{ f_int32 = 1.5 }", "field 'f_int32' of conf.Scalars expects an integer, got 1.5")]
    [InlineData("conf.Scalars", "{ f_uint32 = -1 }", "out of range for uint32")]
    [InlineData("conf.Scalars", "{ f_uint32 = 2^32 }", "out of range for uint32")]
    [InlineData("conf.Scalars", "{ f_fixed32 = 2^32 }", "out of range for fixed32")]
    [InlineData("conf.Scalars", "{ f_uint64 = -1 }", "out of range for uint64")]
    [InlineData("conf.Scalars", "{ f_uint64 = '-1' }", "out of range for uint64")]
    [InlineData("conf.Scalars", "{ f_int64 = 2^63 }", "out of range for int64")]
    [InlineData("conf.Scalars", "{ f_int64 = 1/0 }", "out of range for int64")]
    [InlineData("conf.Scalars", "{ f_int64 = 0/0 }", "expects an integer")]
    [InlineData("conf.Scalars", "{ f_sint64 = '12x' }", "expects an integer, got '12x'")]
    [InlineData("conf.Scalars", "{ f_enum = 'NOPE' }", "'NOPE' is not a value of conf.Color")]
    [InlineData("conf.Scalars", "{ f_enum = 2^31 }", "out of range for enum")]
    [InlineData("conf.Scalars", "{ f_bool = 'yes' }", "expects a boolean")]
    [InlineData("conf.Scalars", "{ f_string = {} }", "expects a string, got table")]
    [InlineData("conf.Node", "{ next = 5 }", "field 'next' of conf.Node expects a table, got number")]
    [InlineData("conf.Maps", "{ str_int = { [{}] = 1 } }", "field 'str_int' of conf.Maps: map key must be a string, got table")]
    [InlineData("conf.Maps", "{ bool_bool = { [1] = true } }", "map key must be a boolean, got number")]
    [InlineData("conf.Maps", "{ int_str = { [1.5] = 'x' } }", "expects an integer, got 1.5")]
    public void Encode_ValueTheFieldCannotHold_RaisesErrorNamingTheField(string type, string table, string message)
    {
        var error = pb.Lua.Eval<string>($"local ok, e = pcall(function() local b = pb.encode('{type}', {table}) return b end) return e", "=probe");
        Assert.StartsWith($"probe:1: pb.encode({type}): ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// These compare the whole message, so the argument number, the wording and the position must
    /// all match.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('conf.Scalars', nil)", "probe:1: bad argument #2 to 'decode' (string expected)")]
    [InlineData("pb.decode('conf.Scalars', {})", "probe:1: bad argument #2 to 'decode' (string expected)")]
    [InlineData("pb.decode(nil, '')", "probe:1: bad argument #1 to 'decode' (message type name expected)")]
    [InlineData("pb.encode('conf.Scalars', 'x')", "probe:1: bad argument #2 to 'encode' (table expected)")]
    [InlineData("pb.encode('conf.Nope', {})", "probe:1: unknown message type 'conf.Nope'")]
    public void BadArguments_RaiseArgumentErrorsAtTheCallersLine(string call, string message)
    {
        Assert.Equal(message, pb.Lua.Eval<string>($"local ok, e = pcall(function() local r = {call} return r end) return e", "=probe"));
    }

    [Fact]
    public void Encode_ByteStringKeysAndFields_KeepTheirBytesAndByteOrder()
    {
        var bytes = pb.Lua.Eval<byte[]>("return pb.encode('conf.Maps', { str_bytes = { ['\\255'] = '\\0\\255', ['\\127'] = '', ['a\\0b'] = 'x' } })")!;
        // Entries come out in unsigned byte order of their keys, 61, 7F, FF, not in the table's
        // order; signed comparison would put FF first. In the first entry, 32 08 is field 6 with 8
        // bytes, and 0A 03 61 00 62 is a key with its embedded zero intact. The empty value under
        // 7F is left out.
        Assert.Equal("32080A03610062120178" + "32030A017F" + "32070A01FF120200FF", Convert.ToHexString(bytes));
        // A lone FF is not valid UTF-8, yet the string field writes it unchanged: tag 72, length
        // 1, byte FF.
        Assert.Equal("7201FF", Convert.ToHexString(pb.Lua.Eval<byte[]>("return pb.encode('conf.Scalars', { f_string = '\\255' })")!));
    }
}
