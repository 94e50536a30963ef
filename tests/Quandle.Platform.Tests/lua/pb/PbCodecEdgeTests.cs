using Google.Protobuf;
using Quandle.Platform.Lua.Pb;
using static Quandle.Platform.Tests.Lua.Pb.PbKit;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>Wire details the decoder must accept, and bad values and bad data that must fail with a clear message.</summary>
public sealed class PbCodecEdgeTests
{
    [Fact]
    public void Lists_read_packed_or_unpacked_whatever_the_schema_says()
    {
        var kit = new PbKit("legacy.proto", "game.proto");
        // unpacked (field 6) sent packed, packed (field 7) sent unpacked, in one message.
        byte[] data = [0x28, 0x01, 0x32, 0x02, 0x05, 0x06, 0x38, 0x07, 0x38, 0x08];
        var t = kit.Decode("legacy.Settings", data);
        Assert.Equal("{1=5, 2=6}", t.Table("unpacked").ToString());
        Assert.Equal("{1=7, 2=8}", t.Table("packed").ToString());
        Assert.Equal(new byte[] { 0x28, 0x01, 0x30, 0x05, 0x30, 0x06, 0x3A, 0x02, 0x07, 0x08 }, kit.Encode("legacy.Settings", t));
    }

    [Fact]
    public void A_known_field_with_a_foreign_wire_type_is_skipped_like_an_unknown_one()
    {
        var kit = new PbKit("game.proto");
        // name (2) as a varint, id (1) as fixed32, then chips (3) properly, and an unknown group 50.
        byte[] data = [0x10, 0x05, 0x0D, 1, 2, 3, 4, 0x18, 0x07, 0x93, 0x03, 0x08, 0x01, 0x94, 0x03];
        Assert.Equal("{chips=7}", PbProtocPeerTests.Strip(kit.Decode("game.Player", data)));
    }

    [Fact]
    public void A_later_oneof_member_replaces_the_earlier_one_and_a_repeated_message_merges()
    {
        var kit = new PbKit("game.proto");
        var first = kit.Encode("game.Player", T(("table", 4), ("favourite", T(("rank", 2)))));
        var second = kit.Encode("game.Player", T(("lobby", "west"), ("favourite", T(("suit", "HEARTS")))));
        var t = kit.Decode("game.Player", [.. first, .. second]);
        Assert.Equal("west", t["lobby"]);
        Assert.Equal("lobby", t["seat"]);
        Assert.Null(t.Get("table"));
        Assert.Equal("{rank=2, suit=\"HEARTS\"}", t.Table("favourite").ToString());
    }

    [Fact]
    public void Decoding_into_a_given_table_keeps_its_other_keys_and_appends_to_its_lists()
    {
        var kit = new PbKit("game.proto");
        var target = T(("mine", "kept"), ("tags", PbTable.List("old")));
        var t = kit.Decode("game.Player", kit.Encode("game.Player", T(("tags", PbTable.List("new")))), new PbTreeSink(target));
        Assert.Same(target, t);
        Assert.Equal("kept", t["mine"]);
        Assert.Equal("{1=\"old\", 2=\"new\"}", t.Table("tags").ToString());
    }

    [Fact]
    public void Map_entries_may_come_with_the_value_first_or_without_key_or_value()
    {
        var kit = new PbKit("game.proto");
        // cards_by_slot (22): {value {rank 5}, key 3}, {key 4}, {value {rank 1}}
        byte[] data = [0xB2, 0x01, 0x06, 0x12, 0x02, 0x10, 0x05, 0x08, 0x03, 0xB2, 0x01, 0x02, 0x08, 0x04, 0xB2, 0x01, 0x04, 0x12, 0x02, 0x10, 0x01];
        Assert.Equal("{0={rank=1, suit=\"SUIT_NONE\"}, 3={rank=5, suit=\"SUIT_NONE\"}, 4={rank=0, suit=\"SUIT_NONE\"}}",
            kit.Decode("game.Player", data).Table("cards_by_slot").ToString());
    }

    public static TheoryData<PbTable, string> BadValues => new()
    {
        { T(("hand", PbTable.List(T(("rank", 1)), T(("rank", "high"))))), "field 'hand[2].rank': integer expected for int32, got string \"high\"" },
        { T(("id", 1.5)), "field 'id': number 1.5 has no integer representation" },
        { T(("chips", 1L << 33)), "field 'chips': 8589934592 does not fit in uint32" },
        { T(("name", true)), "field 'name': string expected for string, got boolean" },
        { T(("ready", "yes")), "field 'ready': boolean expected, got string" },
        { T(("ratio", "much")), "field 'ratio': number expected, got string \"much\"" },
        { T(("favourite", 3)), "field 'favourite': table expected for message '.game.Card', got number" },
        { T(("hand", "all")), "field 'hand': table expected for repeated field, got string" },
        { T(("suits", PbTable.List("CLUBS"))), "field 'suits[1]': \"CLUBS\" is not a value of enum '.game.Suit'" },
        { T(("table", 1), ("lobby", "x")), "'table' and 'lobby' of oneof 'seat' are both set" },
        { T(("tags", new PbTable { [1L] = "a", [2L] = null, [3L] = "c" })), "nil in the middle of a list" },
        { T(("stats", T(("wins", "many")))), "field 'stats': integer expected for int32, got string \"many\"" },
        { T(("name", new object())), "string expected for string, got userdata" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_values_fail_naming_the_type_the_field_and_what_was_wrong(PbTable value, string message)
    {
        var kit = new PbKit("game.proto");
        var e = Assert.Throws<PbException>(() => kit.Encode("game.Player", value));
        Assert.StartsWith("encoding '.game.Player'", e.Message);
        Assert.Contains(message, e.Message);
        // The encoder is whole again after a failure.
        Assert.Equal(new byte[] { 0x08, 0x01 }, kit.Encode("game.Player", T(("id", 1))));
    }

    [Fact]
    public void A_table_that_contains_itself_fails_at_the_nesting_limit_instead_of_overflowing_the_stack()
    {
        var kit = new PbKit("game.proto");
        var node = T(("value", 1));
        node["next"] = node;
        var e = Assert.Throws<PbException>(() => kit.Encode("game.Node", node));
        Assert.Contains("nest deeper than 100 levels", e.Message);
    }

    [Fact]
    public void Deeply_nested_data_fails_at_the_nesting_limit()
    {
        var kit = new PbKit("game.proto");
        byte[] inner = [0x08, 0x01];
        for (int i = 0; i < 150; i++)
        {
            var size = CodedOutputStream.ComputeLengthSize(inner.Length);
            var outer = new byte[1 + size + inner.Length];
            outer[0] = 0x12;
            var o = new CodedOutputStream(outer);
            o.WriteRawTag(0x12);
            o.WriteLength(inner.Length);
            o.Flush();
            inner.CopyTo(outer, 1 + size);
            inner = outer;
        }
        var e = Assert.Throws<PbException>(() => kit.Decode("game.Node", inner));
        Assert.Contains("nest deeper than 100 levels", e.Message);
        Assert.Equal(99L, Depth(kit.Decode("game.Node", Chain(kit, 99))));
    }

    private static byte[] Chain(PbKit kit, int depth)
    {
        var root = T(("value", 0));
        var at = root;
        for (int i = 1; i <= depth; i++)
        {
            var next = T(("value", i));
            at["next"] = next;
            at = next;
        }
        return kit.Encode("game.Node", root);
    }

    private static long Depth(PbTable node)
    {
        while (node.Get("next") is PbTable next) node = next;
        return (long)node["value"]!;
    }

    public static TheoryData<byte[], string> BadData => new()
    {
        { new byte[] { 0x12, 0x05, 0x61 }, "invalid data" },                        // name longer than the data
        { new byte[] { 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, "invalid data" }, // varint too long
        { new byte[] { 0x00 }, "invalid data" },                                    // tag 0
        { new byte[] { 0xA2, 0x01, 0x03, 0x10, 0x01 }, "invalid data" },            // truncated inside a sub-message
        { new byte[] { 0x0C }, "unexpected end of group 1" },
        { new byte[] { 0x93, 0x03, 0x08, 0x01 }, "invalid data" },                  // unknown group never closed
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Damaged_data_fails_with_a_message_instead_of_half_a_table(byte[] data, string message)
    {
        var kit = new PbKit("game.proto");
        var e = Assert.Throws<PbException>(() => kit.Decode("game.Player", data));
        Assert.StartsWith("decoding '.game.Player'", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Float_fields_round_to_single_precision_and_keep_special_values()
    {
        var kit = new PbKit("game.proto");
        foreach (var value in new[] { 0.1, double.PositiveInfinity, double.NegativeInfinity, 3.4e39 })
        {
            var back = (double)kit.Decode("game.Player", kit.Encode("game.Player", T(("scale", value))))["scale"]!;
            Assert.Equal((double)(float)value, back);
        }
        Assert.True(double.IsNaN((double)kit.Decode("game.Player", kit.Encode("game.Player", T(("ratio", double.NaN))))["ratio"]!));
    }
}
