using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Quandle.Platform.Lua.Pb;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>
/// Google.Protobuf's generated messages as the peer: their bytes decode to the right values, and what we encode
/// from those values parses back into an equal message (byte for byte where field order is fixed).
/// </summary>
public sealed class PbGooglePeerTests
{
    private static PbKit KitFor(params FileDescriptor[] files)
    {
        var kit = new PbKit();
        var set = new FileDescriptorSet();
        foreach (var file in files) set.File.Add(file.ToProto());
        kit.Load(set.ToByteArray());
        return kit;
    }

    [Fact]
    public void Descriptor_proto_describing_itself_decodes_and_reencodes_to_the_same_bytes()
    {
        var kit = KitFor(DescriptorReflection.Descriptor);
        var original = DescriptorReflection.Descriptor.ToProto();
        // Give it some source info too: packed repeated ints in a proto2 file, and nested repeated messages.
        original.SourceCodeInfo = new SourceCodeInfo
        {
            Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 10, 2, 40 }, LeadingComments = " hi\n" } },
        };
        var wire = original.ToByteArray();

        var t = kit.Decode(".google.protobuf.FileDescriptorProto", wire);

        Assert.Equal("google/protobuf/descriptor.proto", t["name"]);
        Assert.Equal("google.protobuf", t["package"]);
        var messages = t.Table("message_type");
        Assert.Equal((long)original.MessageType.Count, messages.Border());
        var fileDescriptorProto = (PbTable)messages[2L]!;
        Assert.Equal("FileDescriptorProto", fileDescriptorProto["name"]);
        var firstField = (PbTable)fileDescriptorProto.Table("field")[1L]!;
        Assert.Equal("name", firstField["name"]);
        Assert.Equal("LABEL_OPTIONAL", firstField["label"]);
        Assert.Equal("TYPE_STRING", firstField["type"]);
        var location = (PbTable)t.Table("source_code_info").Table("location")[1L]!;
        Assert.Equal(PbTable.List(4L, 0L, 2L, 1L).ToString(), location.Table("path").ToString());

        var ours = kit.Encode(".google.protobuf.FileDescriptorProto", t);
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(ours));
        Assert.Equal(wire, ours);
    }

    [Fact]
    public void Struct_values_cover_maps_oneofs_enums_and_recursion()
    {
        var kit = KitFor(StructReflection.Descriptor);
        var original = Struct.Parser.ParseJson("""
            {"name": "ada", "chips": 1250.5, "vip": true, "none": null,
             "hand": [1, "two", {"deep": [[]]}], "seat": {"table": 7}}
            """);
        var wire = original.ToByteArray();

        var t = kit.Decode(".google.protobuf.Struct", wire);
        var fields = t.Table("fields");
        Assert.Equal("ada", ((PbTable)fields["name"]!)["string_value"]);
        Assert.Equal("string_value", ((PbTable)fields["name"]!)["kind"]);
        Assert.Equal(1250.5, ((PbTable)fields["chips"]!)["number_value"]);
        Assert.Equal(true, ((PbTable)fields["vip"]!)["bool_value"]);
        Assert.Equal("NULL_VALUE", ((PbTable)fields["none"]!)["null_value"]);
        var hand = ((PbTable)fields["hand"]!).Table("list_value").Table("values");
        Assert.Equal("two", ((PbTable)hand[2L]!)["string_value"]);

        var ours = kit.Encode(".google.protobuf.Struct", t);
        Assert.Equal(original, Struct.Parser.ParseFrom(ours));
    }

    public static TheoryData<IMessage, string, object> Wrappers => new()
    {
        { new Int64Value { Value = long.MinValue }, ".google.protobuf.Int64Value", long.MinValue },
        { new UInt64Value { Value = ulong.MaxValue }, ".google.protobuf.UInt64Value", -1L },
        { new Int32Value { Value = -5 }, ".google.protobuf.Int32Value", -5L },
        { new UInt32Value { Value = uint.MaxValue }, ".google.protobuf.UInt32Value", (long)uint.MaxValue },
        { new FloatValue { Value = 1.5f }, ".google.protobuf.FloatValue", 1.5 },
        { new DoubleValue { Value = -0.1 }, ".google.protobuf.DoubleValue", -0.1 },
        { new BoolValue { Value = true }, ".google.protobuf.BoolValue", true },
        { new StringValue { Value = "héllo" }, ".google.protobuf.StringValue", "héllo" },
        { new BytesValue { Value = ByteString.CopyFrom(0xFF, 0x00, 0xC3) }, ".google.protobuf.BytesValue", new byte[] { 0xFF, 0x00, 0xC3 } },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Scalar_wrappers_decode_to_script_values_and_encode_back(IMessage message, string type, object expected)
    {
        var kit = KitFor(WrappersReflection.Descriptor);
        var t = kit.Decode(type, message.ToByteArray());
        Assert.Equal(expected, t["value"]);
        Assert.Equal(message.ToByteArray(), kit.Encode(type, t));
    }

    [Fact]
    public void Timestamps_and_durations_carry_signed_64_and_32_bit_parts()
    {
        var kit = KitFor(TimestampReflection.Descriptor, DurationReflection.Descriptor);
        var duration = new Duration { Seconds = -315576000000, Nanos = -999999999 };
        var t = kit.Decode("google.protobuf.Duration", duration.ToByteArray());
        Assert.Equal((-315576000000L, -999999999L), ((long)t["seconds"]!, (long)t["nanos"]!));
        Assert.Equal(duration, Duration.Parser.ParseFrom(kit.Encode("google.protobuf.Duration", t)));

        var stamp = Timestamp.FromDateTime(new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        Assert.Equal(stamp, Timestamp.Parser.ParseFrom(kit.Encode("google.protobuf.Timestamp",
            PbKit.T(("seconds", stamp.Seconds), ("nanos", 0)))));
    }
}
