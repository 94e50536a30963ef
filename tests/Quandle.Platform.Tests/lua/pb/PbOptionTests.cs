using Quandle.Platform.Lua.Pb;
using static Quandle.Platform.Tests.Lua.Pb.PbKit;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>The pb.option switches: enum forms, 64-bit integer forms, defaults modes, default writing, hooks.</summary>
public sealed class PbOptionTests
{
    [Fact]
    public void Enums_decode_as_names_or_numbers_and_encode_from_either()
    {
        var kit = new PbKit("game.proto");
        var bytes = kit.Encode("game.Card", T(("suit", "SPADES"), ("rank", 3)));
        Assert.Equal(bytes, kit.Encode("game.Card", T(("suit", 2), ("rank", 3))));
        Assert.Equal(bytes, kit.Encode("game.Card", T(("suit", "2"), ("rank", 3))));
        Assert.Equal("SPADES", kit.Decode("game.Card", bytes)["suit"]);

        Assert.True(kit.Options.Apply("enum_as_value"));
        Assert.Equal(2L, kit.Decode("game.Card", bytes)["suit"]);
        Assert.True(kit.Options.Apply("enum_as_name"));
        Assert.Equal(7L, kit.Decode("game.Card", kit.Encode("game.Card", T(("suit", 7))))["suit"]); // no name for 7
    }

    public static TheoryData<string, long, object, object> Int64Forms => new()
    {
        // option, value written, read back as (int64 field), read back as (uint64 field)
        { "int64_as_number", -5, -5L, -5L },
        { "int64_as_string", -5, -5L, "#18446744073709551611" },
        { "int64_as_string", 4294967295, 4294967295L, 4294967295L },
        { "int64_as_string", 4294967296, "#4294967296", "#4294967296" },
        { "int64_as_string", long.MinValue, "#-9223372036854775808", "#9223372036854775808" },
        { "int64_as_hexstring", 1L << 40, "#0x10000000000", "#0x10000000000" },
        { "int64_as_hexstring", -(1L << 40), "#-0x10000000000", "#0xFFFFFF0000000000" },
    };

    [Theory]
    [MemberData(nameof(Int64Forms))]
    public void Sixty_four_bit_integers_decode_in_the_chosen_form_and_every_form_encodes_back(string option, long value,
        object asSigned, object asUnsigned)
    {
        var kit = new PbKit("game.proto");
        Assert.True(kit.Options.Apply(option));
        var t = kit.Decode("game.Player", kit.Encode("game.Player", T(("id", value), ("big", value), ("sf64", value))));
        Assert.Equal(asSigned, t["id"]);
        Assert.Equal(asSigned, t["sf64"]);
        Assert.Equal(asUnsigned, t["big"]);

        kit.Options.Apply("int64_as_number");
        var again = kit.Decode("game.Player", kit.Encode("game.Player", t));
        Assert.Equal((value, value, value), ((long)again["id"]!, (long)again["big"]!, (long)again["sf64"]!));
    }

    [Fact]
    public void Integer_text_forms_are_accepted_for_integer_fields()
    {
        var kit = new PbKit("game.proto");
        foreach (var (text, expected) in new[] { ("#-12", -12L), ("0x1F", 31L), ("-0x10", -16L), (" 77 ", 77L), ("#18446744073709551615", -1L) })
            Assert.Equal(expected, kit.Decode("game.Player", kit.Encode("game.Player", T(("id", text))))["id"]);
        Assert.Equal(3L, kit.Decode("game.Player", kit.Encode("game.Player", T(("chips", 3.0))))["chips"]);
    }

    [Fact]
    public void Proto3_messages_get_zero_values_and_empty_lists_by_default_and_proto2_messages_do_not()
    {
        var kit = new PbKit("game.proto", "legacy.proto");
        var player = kit.Decode("game.Player", []);
        Assert.Equal((0L, "", false, 0.0, "SUIT_NONE"), ((long)player["id"]!, (string)player["name"]!, (bool)player["ready"]!, (double)player["ratio"]!, (string)((PbTable)kit.Decode("game.Card", []))["suit"]!));
        Assert.Empty(player.Table("hand"));
        Assert.Empty(player.Table("stats"));
        Assert.Null(player.Get("favourite"));      // messages stay absent
        Assert.Null(player.Get("level"));          // proto3 optional has presence
        Assert.Null(player.Get("table"));          // oneof members too
        Assert.Null(player.Get("seat"));

        Assert.Equal("{id=1}", kit.Decode("legacy.Settings", kit.Encode("legacy.Settings", T(("id", 1)))).ToString());
    }

    [Fact]
    public void Use_default_values_fills_declared_defaults_and_no_default_values_fills_nothing()
    {
        var kit = new PbKit("game.proto", "legacy.proto");
        var bytes = kit.Encode("legacy.Settings", T(("id", 1), ("volume", 0)));

        kit.Options.Apply("use_default_values");
        var t = kit.Decode("legacy.Settings", bytes);
        Assert.Equal(0L, t["volume"]);                 // present in the data: kept
        Assert.Equal("Quandle", t["title"]);
        Assert.Equal("\u0001\u0002x", t["magic"]);   // C escapes of the schema undone
        Assert.Equal("FAST", t["mode"]);
        Assert.Equal(double.PositiveInfinity, t["ratio"]);
        Assert.Equal(true, t["on"]);
        Assert.Equal(-1L, t["big"]);
        Assert.Empty(t.Table("unpacked"));
        Assert.Null(t.Get("child"));

        kit.Options.Apply("no_default_values");
        Assert.Equal("{id=1, volume=0}", kit.Decode("legacy.Settings", bytes).ToString());
        Assert.Equal("{}", kit.Decode("game.Player", []).ToString());

        kit.Options.Apply("decode_default_array");
        kit.Options.Apply("decode_default_message");
        var p = kit.Decode("game.Player", []);
        Assert.Empty(p.Table("tags"));
        Assert.Equal("{rank=0, suit=\"SUIT_NONE\"}", p.Table("favourite").ToString());
        var s = kit.Decode("legacy.Settings", bytes);
        Assert.Equal(7L, s.Table("child")["volume"]);   // a default message table carries its defaults, one level deep
        Assert.Null(s.Table("child").Get("child"));
    }

    [Fact]
    public void Default_metatable_mode_marks_decoded_tables_instead_of_filling_them()
    {
        var kit = new PbKit("game.proto");
        kit.Options.Apply("use_default_metatable");
        var t = kit.Decode("game.Player", kit.Encode("game.Player", T(("favourite", T(("rank", 2))))));
        Assert.Equal(".game.Player", t.DefaultsMetatableOf);
        Assert.Equal(".game.Card", t.Table("favourite").DefaultsMetatableOf);
        Assert.Null(t.Get("name"));
    }

    [Fact]
    public void Defaults_set_by_scripts_replace_the_schema_defaults()
    {
        var kit = new PbKit("legacy.proto");
        kit.Options.Apply("use_default_values");
        var sink = new PbTreeSink();
        sink.CustomDefaults[".legacy.Settings"] = T(("title", "custom"));
        var t = kit.Decode("legacy.Settings", kit.Encode("legacy.Settings", T(("id", 3))), sink);
        Assert.Equal("custom", t["title"]);
        Assert.Null(t.Get("volume"));
    }

    [Fact]
    public void Proto3_zero_values_are_left_out_unless_asked_for_and_present_fields_are_always_written()
    {
        var kit = new PbKit("game.proto");
        var zeros = T(("id", 0), ("name", ""), ("ready", false), ("ratio", 0.0), ("suits", PbTable.List()));
        Assert.Empty(kit.Encode("game.Player", zeros));
        Assert.Equal(new byte[] { 0xA8, 0x01, 0x00 }, kit.Encode("game.Player", T(("level", 0))));   // optional
        Assert.Equal(new byte[] { 0x30, 0x00 }, kit.Encode("game.Player", T(("table", 0))));          // oneof member
        Assert.Equal(new byte[] { 0x51, 0, 0, 0, 0, 0, 0, 0, 0x80 }, kit.Encode("game.Player", T(("ratio", -0.0))));

        kit.Options.Apply("encode_default_values");
        var t = kit.Decode("game.Player", kit.Encode("game.Player", zeros));
        Assert.Equal(0L, t["id"]);
        Assert.Equal(new byte[] { 0x08, 0x00, 0x12, 0x00, 0x48, 0x00, 0x51, 0, 0, 0, 0, 0, 0, 0, 0 }, kit.Encode("game.Player", zeros));
    }

    [Fact]
    public void Hooks_run_only_while_enabled()
    {
        var kit = new PbKit("game.proto");
        PbTreeSource Source()
        {
            var source = new PbTreeSource(T(("suit", "pretend"), ("rank", 1)));
            source.EncodeHooks[".game.Suit"] = _ => "HEARTS";
            source.EncodeHooks[".game.Card"] = v => { var t = (PbTable)v!; t["rank"] = 99L; return t; };
            return source;
        }
        Assert.Throws<PbException>(() => kit.Encoder.Encode(kit.Message("game.Card"), Source()));

        kit.Options.Apply("enable_enchooks");
        var bytes = kit.Encode("game.Card", T(), Source());

        var sink = new PbTreeSink();
        sink.DecodeHooks[".game.Card"] = v => T(("wrapped", v));
        sink.DecodeHooks[".game.Suit"] = v => "suit:" + v;
        Assert.Equal("{rank=99, suit=\"HEARTS\"}", kit.Decode("game.Card", bytes).ToString());
        kit.Options.Apply("enable_hooks");
        Assert.Equal("{wrapped={rank=99, suit=\"suit:HEARTS\"}}", kit.Decode("game.Card", bytes, sink).ToString());
    }

    [Fact]
    public void Unknown_option_names_are_refused()
    {
        var options = new PbOptions();
        Assert.False(options.Apply("enum_as_names"));
        Assert.All(PbOptions.Names, name => Assert.True(new PbOptions().Apply(name)));
    }
}
