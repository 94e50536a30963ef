using Quandle.Platform.Lua.Pb;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>protoc as the peer: messages it encodes from text decode to the right values, and ours decode in it.</summary>
public sealed class PbProtocPeerTests
{
    private const string PlayerText = """
        id: -9000000000 name: "Zoë" chips: 4294967295
        hand { suit: HEARTS rank: 12 } hand { suit: SPADES rank: 1 }
        stats { key: "wins" value: 3 }
        lobby: "east"
        avatar: "\377\000\001" ready: true ratio: 0.25 scale: -2.5
        delta: -3 delta64: -4000000000 f32: 4000000000 f64: 18000000000000000000
        sf32: -7 sf64: -8000000000 big: 18446744073709551615
        scores: 1 scores: -1 scores: 300 tags: "a" tags: ""
        level: 0
        cards_by_slot { key: 2 value { suit: HEARTS rank: 5 } }
        favourite { }
        suits: SPADES suits: SUIT_NONE suits: 9
        ids: 1 ids: -2
        """;

    [Fact]
    public void A_protoc_encoded_player_decodes_to_every_field_value()
    {
        var kit = new PbKit("game.proto");
        var t = kit.Decode("game.Player", Protoc.Encode("game.proto", "game.Player", PlayerText));

        var expected = new (string Field, object? Value)[]
        {
            ("id", -9000000000L), ("name", "Zoë"), ("chips", 4294967295L), ("lobby", "east"), ("seat", "lobby"),
            ("avatar", new byte[] { 0xFF, 0x00, 0x01 }), ("ready", true), ("ratio", 0.25), ("scale", -2.5),
            ("delta", -3L), ("delta64", -4000000000L), ("f32", 4000000000L), ("f64", unchecked((long)18000000000000000000UL)),
            ("sf32", -7L), ("sf64", -8000000000L), ("big", -1L), ("level", 0L),
        };
        foreach (var (field, value) in expected) Assert.True(Equals(value, t.Get(field)) || value is byte[] b && b.SequenceEqual((byte[])t.Get(field)!), $"{field}: {PbTable.Describe(t.Get(field))}");
        Assert.Null(t.Get("table"));
        Assert.Equal("{1={rank=12, suit=\"HEARTS\"}, 2={rank=1, suit=\"SPADES\"}}", t.Table("hand").ToString());
        Assert.Equal("{wins=3}", t.Table("stats").ToString());
        Assert.Equal("{1=1, 2=-1, 3=300}", t.Table("scores").ToString());
        Assert.Equal("{1=\"a\", 2=\"\"}", t.Table("tags").ToString());
        Assert.Equal("{2={rank=5, suit=\"HEARTS\"}}", t.Table("cards_by_slot").ToString());
        Assert.Equal("{rank=0, suit=\"SUIT_NONE\"}", t.Table("favourite").ToString());
        Assert.Equal("{1=\"SPADES\", 2=\"SUIT_NONE\", 3=9}", t.Table("suits").ToString());
        Assert.Equal("{1=1, 2=-2}", t.Table("ids").ToString());
    }

    [Fact]
    public void What_we_encode_is_what_protoc_encodes_and_protoc_reads_it_back()
    {
        var kit = new PbKit("game.proto");
        var theirs = Protoc.Encode("game.proto", "game.Player", PlayerText);
        var ours = kit.Encode("game.Player", kit.Decode("game.Player", theirs));

        Assert.Equal(Protoc.Decode("game.proto", "game.Player", theirs), Protoc.Decode("game.proto", "game.Player", ours));
        Assert.Equal(theirs, ours);
    }

    [Fact]
    public void Proto2_groups_defaults_extensions_and_packing_agree_with_protoc()
    {
        var kit = new PbKit("legacy.proto");
        const string text = """
            id: 42 unpacked: 1 unpacked: 2 packed: 3 packed: 4 mode: SLOW
            Extra { x: -1 } child { id: 43 volume: 0 } [legacy.bonus]: 9
            """;
        var theirs = Protoc.Encode("legacy.proto", "legacy.Settings", text);
        var t = kit.Decode("legacy.Settings", theirs);

        Assert.Equal("{bonus=9, child={id=43, volume=0}, extra={x=-1}, id=42, mode=\"SLOW\", packed={1=3, 2=4}, unpacked={1=1, 2=2}}", t.ToString());
        Assert.Equal(theirs, kit.Encode("legacy.Settings", t));
    }

    [Fact]
    public void A_newer_revision_of_a_message_decodes_with_the_older_schema_skipping_what_it_does_not_know()
    {
        var kit = new PbKit("game.proto");
        var newer = Protoc.Encode("player_v2.proto", "v2.Player", """
            extra_numbers: 1 extra_numbers: 2 id: 77 extra_message { note: "x" }
            extra_fixed: 5 name: "kept" extra_float: 1.5
            """);
        Assert.Equal("{id=77, name=\"kept\"}", Strip(kit.Decode("game.Player", newer)));
    }

    /// <summary>Malformed and borderline wire data: protoc's verdict, and the error we give where it refuses (null: accepted).</summary>
    public static TheoryData<string, string?> WireCases => new()
    {
        { "12 01 61", null },
        { "12 01 61 1f", "at byte 3: invalid wire type 7 in the tag of field 3" },
        { "12 01 61 1e", "at byte 3: invalid wire type 6 in the tag of field 3" },
        { "12 01 61 1f 08 01", "at byte 3: invalid wire type 7 in the tag of field 3" },
        { "9b 06 1e 9c 06", "at byte 2: invalid wire type 6 in the tag of field 3" },      // inside an unknown group
        { "2a 01 0f", "at byte 2: invalid wire type 7 in the tag of field 1" },            // inside a map entry
        { "ba 01 01 0e", "at byte 3: invalid wire type 6 in the tag of field 1" },         // inside a sub-message
        { "9a 06 80 80 80 80 10", "at byte 2: a length of 4294967296 bytes runs past the end of the data (0 bytes left)" },
        { "9a 06 81 80 80 80 10 61", "at byte 2: a length of 4294967297 bytes runs past the end of the data (1 byte left)" },
        { "9a 06 ff ff ff ff 0f", "a length of 4294967295 bytes runs past the end" },
        { "12 80 80 80 80 10", "at byte 1: a length of 4294967296 bytes runs past the end" },
        { "12 81 80 80 80 10 61", "a length of 4294967297 bytes runs past the end" },
        { "ba 01 82 80 80 80 10 08 01", "a length of 4294967298 bytes runs past the end" },  // a message field
        { "9a 01 81 80 80 80 10 01", "a length of 4294967297 bytes runs past the end" },     // a packed run
        { "12 ff ff ff ff 07 61", "a length of 2147483647 bytes runs past the end of the data (1 byte left)" },
        { "12 05 61", "at byte 1: a length of 5 bytes runs past the end of the data (1 byte left)" },
        { "8a 80 80 80 80 00 01 61", "at byte 0: a tag is longer than 5 bytes" },
        { "8a 80 80 80 10 01 61", null },                                                  // 5 bytes: the bits beyond 32 are dropped
        { "08 ff ff ff ff ff ff ff ff ff 02", null },                                      // 10 bytes: the bits beyond 64 are dropped
        { "08 ff ff ff ff ff ff ff ff ff ff 01", "at byte 1: a varint is longer than 10 bytes" },
        { "08", "at byte 1: the data ends inside a varint" },
        { "5d 00 00 80", "at byte 1: the data ends inside a 4-byte value" },
        { "00", "at byte 0: invalid tag (field number 0)" },
        { "80 80 80 80 10", "at byte 0: invalid tag (field number 0)" },
        { "9b 06", "group 99 is not closed" },
        { "9b 06 a4 06", "at byte 2: group 99 is closed by the end tag of field 100" },
        { "0c", "unexpected end of group 1" },
    };

    [Theory]
    [MemberData(nameof(WireCases))]
    public void Malformed_wire_data_is_refused_where_protoc_refuses_it_with_an_error_naming_the_fault(string hex, string? error)
    {
        byte[] data = Convert.FromHexString(hex.Replace(" ", ""));
        bool protocAccepts = Protoc.TryDecode("game.proto", "game.Player", data, out _, out string complaint);
        Assert.True(protocAccepts == (error is null), $"protoc {(protocAccepts ? "accepts" : "refuses")} {hex}: {complaint}");

        var kit = new PbKit("game.proto");
        if (error is null)
        {
            kit.Decode("game.Player", data);
            return;
        }
        var e = Assert.Throws<PbException>(() => kit.Decode("game.Player", data));
        Assert.StartsWith("decoding '.game.Player': ", e.Message);
        Assert.Contains(error, e.Message);
    }

    /// <summary>Only the fields the data carried (proto3 zero values and empty lists left out).</summary>
    internal static string Strip(PbTable t) => new PbTable(t.Where(e => e.Value switch
    {
        PbTable inner => inner.Count > 0,
        long l => l != 0,
        double d => d != 0,
        string s => s.Length > 0,
        byte[] b => b.Length > 0,
        bool b => b,
        _ => true,
    })).ToString();
}
