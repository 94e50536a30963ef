using Quandle.Platform.Lua;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>The pb module as scripts use it, in a real VM.</summary>
public sealed class PbLuaModuleTests : IDisposable
{
    private readonly PbLuaScript _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Loading_and_querying_types_fields_and_enums()
    {
        _s.Run("""
            local ok, pos = pb.load(GAME_PB)
            eq(ok, true, "load"); eq(pos, #GAME_PB, "position")
            local bad, at, why = pb.load(GAME_PB:sub(1, 40))
            eq(bad, false, "bad load"); eq(math.type(at), "integer"); assert(why:find("invalid descriptor set"), why)

            local seen = {}
            for name, basename, kind in pb.types() do seen[name] = basename .. ":" .. kind end
            eq(seen[".game.Player"], "Player:message"); eq(seen[".game.Suit"], "Suit:enum")
            eq(seen[".game.Player.StatsEntry"], "StatsEntry:map")

            eq(select("#", pb.type("nope.Nothing")), 0, "missing type")
            local name, basename, kind = pb.type("game.Card")
            eq(name, ".game.Card"); eq(basename, "Card"); eq(kind, "message")

            local order = {}
            for fname, number, ftype, default, label in pb.fields(".game.Card") do
              order[#order + 1] = table.concat({fname, number, ftype, tostring(default), label}, " ")
            end
            eq(table.concat(order, "; "), "suit 1 .game.Suit nil optional; rank 2 int32 nil optional")

            local n, num, t, d, label, oneof, index = pb.field("game.Player", "lobby")
            eq(n .. num .. t .. label .. oneof .. index, "lobby7stringoptionalseat1")
            eq(pb.field("game.Player", 19), "scores"); eq(select(5, pb.field("game.Player", 19)), "packed")
            eq(select("#", pb.field("game.Player", "nope")), 0)

            eq(pb.enum("game.Suit", "SPADES"), 2); eq(pb.enum("game.Suit", 1), "HEARTS")
            eq(pb.enum("game.Suit", 99), nil); eq(pb.enum("game.Suit", "CLUBS"), nil)

            assert(pb.load(LEGACY_PB))
            eq(select(4, pb.field("legacy.Settings", "title")), "Quandle", "default text")
            eq(select(5, pb.field("legacy.Settings", "id")), "required")
            """);
    }

    [Fact]
    public void A_player_encodes_to_the_bytes_protoc_makes_and_decodes_back()
    {
        _s.SetBytes("PROTOC_BYTES", Protoc.Encode("game.proto", "game.Player", """
            id: 9000000000 name: "Zoë" chips: 7 hand { suit: HEARTS rank: 12 } stats { key: "wins" value: 3 }
            table: 4 avatar: "\000\001" scores: 1 scores: -1 tags: "x" favourite { rank: 2 } suits: SPADES
            """));
        _s.Run("""
            assert(pb.load(GAME_PB))
            local player = {
              id = 9000000000, name = "Zoë", chips = 7, hand = { { suit = "HEARTS", rank = 12 } },
              stats = { wins = 3 }, table = 4, avatar = "\0\1", scores = { 1, -1 }, tags = { "x" },
              favourite = { rank = 2 }, suits = { "SPADES" }, unknown_key = "ignored",
            }
            local bytes = pb.encode("game.Player", player)
            eq(bytes, PROTOC_BYTES, "wire bytes")

            local t = pb.decode("game.Player", PROTOC_BYTES)
            eq(t.id, 9000000000); eq(math.type(t.id), "integer"); eq(t.name, "Zoë"); eq(t.avatar, "\0\1")
            eq(t.seat, "table"); eq(t.table, 4); eq(t.lobby, nil)
            eq(dump(t.hand), '{1={rank=12, suit="HEARTS"}}'); eq(dump(t.stats), '{wins=3}')
            eq(dump(t.scores), '{1=1, 2=-1}'); eq(dump(t.favourite), '{rank=2, suit="SUIT_NONE"}')
            eq(t.ready, false); eq(t.ratio, 0.0); eq(dump(t.ids), "{}")
            eq(pb.encode("game.Player", t), PROTOC_BYTES, "re-encoded")
            """);
    }

    [Fact]
    public void Failures_are_Lua_errors_at_the_call_with_their_message_and_the_VM_goes_on()
    {
        _s.Run("""
            assert(pb.load(GAME_PB))
            local m = fails("field 'hand[2].rank': integer expected for int32, got string \"high\"",
              pb.encode, "game.Player", { hand = { { rank = 1 }, { rank = "high" } } })
            fails("pb.encode: type 'game.Nobody' is not loaded", pb.encode, "game.Nobody", {})
            fails("'.game.Suit' is an enum, not a message type", pb.decode, "game.Suit", "")
            fails("decoding '.game.Player': invalid data", pb.decode, "game.Player", "\18\5a")
            fails("bad argument #2 to 'decode' (string expected, got table)", function() return pb.decode("game.Player", {}) end)
            fails("table expected for message '.game.Player', got number", pb.encode, "game.Player", 5)
            fails("pb.option: unknown option 'fast_please'", pb.option, "fast_please")
            fails("pb.loadfile: cannot read", pb.loadfile, "/nonexistent/dir/x.pb")
            local ok, err = pcall(function() return pb.encode("game.Card", { rank = {} }) end)
            assert(not ok and err:find("^test:%d+: "), "the message carries the script position: " .. tostring(err))
            eq(pb.decode("game.Card", pb.encode("game.Card", { rank = 5 })).rank, 5, "still working")
            """);
    }

    [Fact]
    public void Options_change_how_values_decode()
    {
        _s.Run("""
            assert(pb.load(GAME_PB)); assert(pb.load(LEGACY_PB))
            local bytes = pb.encode("game.Player", { id = 1 << 40, big = -1, favourite = { suit = 2 } })

            pb.option "enum_as_value"
            eq(pb.decode("game.Player", bytes).favourite.suit, 2)
            pb.option "enum_as_name"
            eq(pb.decode("game.Player", bytes).favourite.suit, "SPADES")

            pb.option "int64_as_string"
            local t = pb.decode("game.Player", bytes)
            eq(t.id, "#1099511627776"); eq(t.big, "#18446744073709551615")
            pb.option "int64_as_hexstring"
            eq(pb.decode("game.Player", bytes).id, "#0x10000000000")
            pb.option "int64_as_number"
            eq(pb.decode("game.Player", pb.encode("game.Player", t)).id, 1 << 40, "string forms encode back")

            pb.option "no_default_values"
            eq(dump(pb.decode("game.Player", pb.encode("game.Player", { name = "a" }))), '{name="a"}')
            pb.option "use_default_values"
            local s = pb.decode("legacy.Settings", pb.encode("legacy.Settings", { id = 1 }))
            eq(s.volume, 7); eq(s.title, "Quandle"); eq(s.mode, "FAST"); eq(s.on, true); eq(s.ratio, math.huge)

            pb.option "use_default_metatable"
            s = pb.decode("legacy.Settings", pb.encode("legacy.Settings", { id = 1 }))
            eq(rawget(s, "volume"), nil); eq(s.volume, 7); eq(s.id, 1)
            eq(getmetatable(s).__index, pb.defaults("legacy.Settings"))
            pb.option "auto_default_values"
            eq(getmetatable(pb.decode("legacy.Settings", "")), nil)

            pb.option "encode_default_values"
            eq(#pb.encode("game.Card", { rank = 0 }), 2)
            pb.option "no_encode_default_values"
            eq(#pb.encode("game.Card", { rank = 0 }), 0)
            """);
    }

    [Fact]
    public void Defaults_tables_can_be_read_replaced_and_restored()
    {
        _s.Run("""
            assert(pb.load(LEGACY_PB))
            local d = pb.defaults("legacy.Settings")
            eq(d.volume, 7); eq(d.magic, "\1\2x"); eq(d.big, -1); eq(d.unpacked, nil); eq(d.child, nil)
            assert(pb.defaults("legacy.Settings") == d, "made once")

            pb.option "enum_as_value"
            eq(pb.defaults("legacy.Settings").mode, 2, "defaults follow the value options")
            pb.option "enum_as_name"

            pb.option "use_default_values"
            eq(pb.defaults("legacy.Settings", { title = "mine" }).title, "mine")
            local s = pb.decode("legacy.Settings", pb.encode("legacy.Settings", { id = 1 }))
            eq(s.title, "mine"); eq(s.volume, nil)
            pb.defaults("legacy.Settings", nil)
            eq(pb.decode("legacy.Settings", pb.encode("legacy.Settings", { id = 1 })).title, "Quandle")
            fails("pb.defaults: type 'x.Y' is not loaded", pb.defaults, "x.Y")
            """);
    }

    [Fact]
    public void Hooks_transform_values_may_reenter_the_library_and_report_their_errors()
    {
        _s.Run("""
            assert(pb.load(GAME_PB))
            eq(pb.hook("game.Card", function(t, name) return { text = t.suit .. "/" .. t.rank, type = name } end), nil)
            local bytes = pb.encode("game.Player", { hand = { { suit = "HEARTS", rank = 1 } } })
            eq(dump(pb.decode("game.Player", bytes).hand[1]), '{rank=1, suit="HEARTS"}', "hooks off")
            pb.option "enable_hooks"
            eq(dump(pb.decode("game.Player", bytes).hand[1]), '{text="HEARTS/1", type=".game.Card"}')
            pb.hook("game.Card", function(t) error("no cards today") end)
            fails("decode hook of '.game.Card' failed: test:", pb.decode, "game.Player", bytes)
            pb.hook("game.Card", nil)
            pb.option "disable_hooks"

            -- An encode hook that itself encodes, and one that changes the map being written.
            pb.option "enable_enchooks"
            pb.encode_hook("game.Card", function(card)
              local inner = pb.decode("game.Node", pb.encode("game.Node", { value = card.rank }))
              return { rank = inner.value * 10, suit = card.suit }
            end)
            local stats = { a = 1 }
            pb.encode_hook("game.Player", function(p)
              for i = 1, 50 do p.stats["k" .. i] = i end
              return p
            end)
            local t = pb.decode("game.Player", pb.encode("game.Player", { stats = stats, favourite = { rank = 3 } }))
            eq(t.favourite.rank, 30)
            local count = 0
            for _ in pairs(t.stats) do count = count + 1 end
            eq(count, 51)

            -- A hook that encodes its own type recurses until Lua's C stack limit: a clean error, not a crash.
            pb.encode_hook("game.Node", function(n) return pb.decode("game.Node", pb.encode("game.Node", n)) end)
            fails("C stack overflow", pb.encode, "game.Node", { value = 1 })
            pb.encode_hook("game.Node", nil)
            eq(pb.decode("game.Node", pb.encode("game.Node", { value = 1 })).value, 1)
            """);
    }

    [Fact]
    public void Decoding_into_a_given_table_clearing_types_and_loading_files()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quandle-pb-{Guid.NewGuid():N}.pb");
        File.WriteAllBytes(path, Protoc.DescriptorSet("game.proto"));
        try
        {
            _s.SetBytes("PB_PATH", System.Text.Encoding.UTF8.GetBytes(path));
            _s.Run("""
                eq(pb.loadfile(PB_PATH), true)
                local target = { mine = true, tags = { "old" } }
                local t = pb.decode("game.Player", pb.encode("game.Player", { tags = { "new" } }), target)
                assert(t == target); eq(t.mine, true); eq(dump(t.tags), '{1="old", 2="new"}')
                eq(pb.decode("game.Card").suit, "SUIT_NONE", "no data: the defaults")

                pb.clear("game.Card")
                eq(pb.type("game.Card"), nil); eq(pb.type("game.Player"), ".game.Player")
                fails("type '.game.Card' is not loaded", pb.encode, "game.Player", { favourite = {} })
                pb.clear()
                eq(pb.type("game.Player"), nil)
                for _ in pb.types() do error("no types expected") end
                """);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Messages_nested_to_the_limit_fit_on_the_Lua_stack_and_a_cycle_is_an_error()
    {
        _s.Run("""
            assert(pb.load(GAME_PB))
            local root = { value = 0 }
            local at = root
            for i = 1, 98 do
              local node = { value = i, kids = { { value = -i } } }
              at.next = node
              at = node
            end
            pb.option "enable_enchooks"          -- lists and maps go through snapshots and hook look-ups too
            local bytes = pb.encode("game.Node", root)
            local t = pb.decode("game.Node", bytes)
            local depth = 0
            while t.next do t = t.next; depth = depth + 1 end
            eq(depth, 98); eq(t.kids[1].value, -98)
            local function wrap(inner)                -- inner as field 2 (next) of one more level
              local n, len = #inner, ""
              while n >= 128 do len = len .. string.char(n % 128 + 128); n = n // 128 end
              return "\18" .. len .. string.char(n) .. inner
            end
            eq(pb.decode("game.Node", wrap(bytes)).next.value, 0, "100 levels")
            fails("nest deeper than 100 levels", pb.decode, "game.Node", wrap(wrap(bytes)))
            local cycle = { value = 1 }
            cycle.next = cycle
            fails("nest deeper than 100 levels", pb.encode, "game.Node", cycle)
            """);
    }

    [Fact]
    public void Many_messages_through_the_VM_with_garbage_collection_in_between()
    {
        var result = _s.Run("""
            assert(pb.load(GAME_PB))
            local total = 0
            for i = 1, 2000 do
              local bytes = pb.encode("game.Player", { id = i, name = ("n"):rep(i % 50), hand = { { rank = i } }, stats = { x = i } })
              local t = pb.decode("game.Player", bytes)
              total = total + t.id + t.hand[1].rank + t.stats.x
              if i % 500 == 0 then collectgarbage() end
            end
            return total
            """);
        Assert.Equal((3L * 2000 * 2001 / 2).ToString(), result);
    }
}
