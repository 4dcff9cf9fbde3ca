/*
 * Checks the pb module's everyday use: loading descriptors, encoding, decoding, enum lookup and
 * defaults. Descriptors are built in code or taken from Google.Protobuf, serialized as a
 * FileDescriptorSet and handed to Lua by Load, which has to run before a test names one of their
 * types. Expected bytes are written by hand through Write or by Google.Protobuf's own messages, so
 * pb's encoder is not merely compared with its own decoder. The tests share one Lua state per
 * instance, where pb, desc and wire are globals.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Orrery.Lua.Tests;

public sealed class PbModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    /// <summary>
    /// pb is a global because each Eval runs as its own chunk and could not see a local from this
    /// one.
    /// </summary>
    public PbModuleTests() => lua.DoString("pb = require('pb')");

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Serializes the files as one set and loads them. pb.load reports failure by returning false
    /// and a message, so the Lua assert turns that into an error carrying the message.
    /// </summary>
    private void Load(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        lua.SetGlobal("desc", set.ToByteArray());
        Assert.True(lua.Eval<bool>("local ok, err = pb.load(desc) assert(ok, err) return ok"));
    }

    /// <summary>
    /// TypeName is set only when given, since generated protobuf setters throw on null. Message and
    /// enum fields need it, with a leading dot for a fully qualified name.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName is not null)
        {
            f.TypeName = typeName;
        }

        return f;
    }

    private static FileDescriptorProto SampleFile()
    {
        var file = new FileDescriptorProto { Name = "sample.proto", Package = "test", Syntax = "proto3" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "SMALL", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "BIG", Number = 2 });
        file.EnumType.Add(kind);
        var msg = new DescriptorProto { Name = "Sample" };
        msg.NestedType.Add(new DescriptorProto { Name = "Child", Field = { Field("f", 1, Type.Fixed32) } });
        // This is how descriptors express map<string, int32>: a nested entry type flagged MapEntry
        // with key 1 and value 2, which the repeated field "counts" refers to. Without the flag,
        // counts would be a plain list of messages.
        msg.NestedType.Add(new DescriptorProto
        {
            Name = "CountsEntry",
            Options = new MessageOptions { MapEntry = true },
            Field = { Field("key", 1, Type.String), Field("value", 2, Type.Int32) },
        });
        msg.Field.Add(Field("id", 1, Type.Int32));
        msg.Field.Add(Field("name", 2, Type.String));
        msg.Field.Add(Field("nums", 3, Type.Int32, Label.Repeated));
        msg.Field.Add(Field("delta", 4, Type.Sint64));
        msg.Field.Add(Field("blob", 5, Type.Bytes));
        msg.Field.Add(Field("kind", 6, Type.Enum, typeName: ".test.Kind"));
        msg.Field.Add(Field("child", 7, Type.Message, typeName: ".test.Sample.Child"));
        msg.Field.Add(Field("tags", 8, Type.String, Label.Repeated));
        msg.Field.Add(Field("ratio", 9, Type.Double));
        msg.Field.Add(Field("counts", 10, Type.Message, Label.Repeated, ".test.Sample.CountsEntry"));
        msg.Field.Add(Field("zero", 11, Type.Int32));
        file.MessageType.Add(msg);
        return file;
    }

    /// <summary>
    /// Returns the bytes the callback wrote. Calls are nested for packed lists, submessages and map
    /// entries, because their length must be known before their content is written.
    /// </summary>
    private static byte[] Write(Action<CodedOutputStream> write)
    {
        using var memory = new MemoryStream();
        var o = new CodedOutputStream(memory);
        write(o);
        o.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// Fields and map keys are listed out of order on purpose of the comparison: the encoder must
    /// sort them itself. zero and counts.y hold 0, and blob has embedded zero bytes.
    /// </summary>
    private const string SampleTable = "{ zero = 0, ratio = 0.25, tags = { 'a', 'b' }, id = -3, name = 'h\\195\\169', nums = { 1, 2, 300 }, delta = -5, blob = '\\0\\1\\0', kind = 'BIG', child = { f = 7 }, counts = { y = 0, x = 1 } }";

    [Fact]
    public void Encode_SampleMessage_MatchesBytesWrittenWithCodedOutputStream()
    {
        Load(SampleFile());
        // Fields follow ascending number, whatever order the table uses. Field 11 is absent
        // because proto3 does not write a plain scalar that equals its default.
        var expected = Write(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(-3);
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteString("hé");
            o.WriteTag(3, WireFormat.WireType.LengthDelimited);
            // Repeated numbers are packed in proto3: one tag and length, then 01 02 AC 02 for 1, 2
            // and 300. The strings in field 8 cannot be packed and repeat their tag.
            o.WriteBytes(ByteString.CopyFrom(Write(p =>
            {
                p.WriteInt32(1);
                p.WriteInt32(2);
                p.WriteInt32(300);
            })));
            o.WriteTag(4, WireFormat.WireType.Varint);
            o.WriteSInt64(-5);
            o.WriteTag(5, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(0, 1, 0));
            o.WriteTag(6, WireFormat.WireType.Varint);
            o.WriteEnum(2);
            o.WriteTag(7, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(Write(c =>
            {
                c.WriteTag(1, WireFormat.WireType.Fixed32);
                c.WriteFixed32(7);
            })));
            o.WriteTag(8, WireFormat.WireType.LengthDelimited);
            o.WriteString("a");
            o.WriteTag(8, WireFormat.WireType.LengthDelimited);
            o.WriteString("b");
            o.WriteTag(9, WireFormat.WireType.Fixed64);
            o.WriteDouble(0.25);
            o.WriteTag(10, WireFormat.WireType.LengthDelimited);
            // Map entries are expected in key order, x before y.
            o.WriteBytes(ByteString.CopyFrom(Write(e =>
            {
                e.WriteTag(1, WireFormat.WireType.LengthDelimited);
                e.WriteString("x");
                e.WriteTag(2, WireFormat.WireType.Varint);
                e.WriteInt32(1);
            })));
            o.WriteTag(10, WireFormat.WireType.LengthDelimited);
            // The entry for y has only its key, as its value 0 is the default and is omitted.
            o.WriteBytes(ByteString.CopyFrom(Write(e =>
            {
                e.WriteTag(1, WireFormat.WireType.LengthDelimited);
                e.WriteString("y");
            })));
        });
        Assert.Equal(expected, lua.Eval<byte[]>($"return pb.encode('test.Sample', {SampleTable})"));
    }

    [Fact]
    public void Decode_EncodedSample_RoundTripsWithDefaultsAndEnumNames()
    {
        Load(SampleFile());
        // With $$ only doubled braces interpolate, so single braces remain Lua tables. Decoding
        // uses the name with a leading dot and encoding without, so both forms must resolve.
        // table.concat raises on nil, so a missing field fails instead of going unnoticed.
        var text = lua.Eval<string>($$"""
            local t = pb.decode('.test.Sample', pb.encode('test.Sample', {{SampleTable}}))
            return table.concat({ t.id, t.name, table.concat(t.nums, ','), t.delta, #t.blob, t.kind, t.child.f, table.concat(t.tags, ','), t.ratio, t.counts.x, t.counts.y, t.zero }, '|')
            """);
        // The 3 is the length of blob, which shows its zero bytes survived. The last two zeros,
        // counts.y and zero, were not on the wire and come from defaults.
        Assert.Equal("-3|hé|1,2,300|-5|3|BIG|7|a,b|0.25|1|0|0", text);
    }

    [Fact]
    public void EnumAndDefaults_Lookups_Work()
    {
        Load(SampleFile());
        // The lookup works both ways: a name gives the number, a number gives the name.
        Assert.Equal(2, lua.Eval<int>("return pb.enum('test.Kind', 'BIG')"));
        Assert.Equal("SMALL", lua.Eval<string>("return pb.enum('test.Kind', 1)"));
        Assert.Equal("0||NONE|0", lua.Eval<string>("local d = pb.defaults('test.Sample') return table.concat({ d.id, d.name, d.kind, d.ratio }, '|')"));
        Assert.Contains("unknown message type", lua.Eval<string>("local ok, e = pcall(pb.encode, 'test.Nope', {}) return e"));
    }

    [Fact]
    public void Encode_WellKnownStruct_MatchesGoogleProtobuf()
    {
        Load(Struct.Descriptor.File.ToProto());
        var expected = new Struct();
        // MapField writes entries in insertion order, so these keys must be added sorted to match
        // pb's output; the Lua table lists them in reverse.
        expected.Fields.Add("a", Value.ForNumber(1.5));
        expected.Fields.Add("b", Value.ForString("x"));
        // False, null and an empty struct are members of a oneof, so they must be written even
        // though they equal their defaults.
        expected.Fields.Add("c", Value.ForList(Value.ForBool(false), Value.ForNull(), Value.ForStruct(new Struct())));
        var bytes = lua.Eval<byte[]>("""
            return pb.encode('google.protobuf.Struct', { fields = {
                c = { list_value = { values = { { bool_value = false }, { null_value = 'NULL_VALUE' }, { struct_value = {} } } } },
                b = { string_value = 'x' },
                a = { number_value = 1.5 },
            } })
            """);
        Assert.Equal(expected.ToByteArray(), bytes);
        lua.SetGlobal("wire", expected.ToByteArray());
        // tostring separates a decoded false from a missing field, which would print as nil.
        Assert.Equal("1.5 x false", lua.Eval<string>("local s = pb.decode('google.protobuf.Struct', wire) local c = s.fields.c.list_value.values return s.fields.a.number_value .. ' ' .. s.fields.b.string_value .. ' ' .. tostring(c[1].bool_value)"));
    }

    [Fact]
    public void Encode_TimestampWithImportedWellKnownType_MatchesGoogleProtobuf()
    {
        // The set loaded here holds only event.proto, so the import of timestamp.proto has to be
        // resolved without its descriptor being passed in.
        var file = new FileDescriptorProto { Name = "event.proto", Package = "test", Syntax = "proto3", Dependency = { "google/protobuf/timestamp.proto" } };
        file.MessageType.Add(new DescriptorProto { Name = "Event", Field = { Field("at", 1, Type.Message, typeName: ".google.protobuf.Timestamp"), Field("big", 2, Type.Int64) } });
        Load(file);
        var stamp = new Timestamp { Seconds = 1_700_000_000, Nanos = 5 };
        var expected = Write(o =>
        {
            o.WriteTag(1, WireFormat.WireType.LengthDelimited);
            o.WriteMessage(stamp);
            o.WriteTag(2, WireFormat.WireType.Varint);
            // This is 2^53 + 1, the first whole number a double cannot hold. The Lua side
            // therefore passes it as a string, and decoding must return all its digits.
            o.WriteInt64(9_007_199_254_740_993);
        });
        Assert.Equal(expected, lua.Eval<byte[]>("return pb.encode('test.Event', { at = { seconds = 1700000000, nanos = 5 }, big = '9007199254740993' })"));
        lua.SetGlobal("wire", expected);
        Assert.Equal("9007199254740993", lua.Eval<string>("return pb.decode('test.Event', wire).big"));
    }

    /// <summary>
    /// There is no pcall around the load, so an error raised instead of returned would not satisfy
    /// the test. Load relies on the same convention.
    /// </summary>
    [Fact]
    public void Load_MalformedBytes_ReturnsFalseAndMessage()
    {
        Assert.True(lua.Eval<bool>("local ok, err = pb.load('\\255\\255garbage') return ok == false and type(err) == 'string'"));
    }
}
