using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quandle.Platform.Lua.Pb;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>Loading descriptor sets: the types and fields scripts can query, and loads that must change nothing.</summary>
public sealed class PbRegistryTests
{
    [Fact]
    public void Types_and_fields_of_a_protoc_descriptor_set_are_described_as_scripts_see_them()
    {
        var kit = new PbKit("game.proto", "legacy.proto");
        var r = kit.Registry;

        var player = kit.Message(".game.Player");
        Assert.Same(player, r.Find("game.Player"));
        Assert.Equal(("Player", "message"), (player.BaseName, player.KindName));
        Assert.Equal("enum", r.Find(".game.Suit")!.KindName);
        var statsEntry = player.FieldByName("stats")!.ResolveType(r)!;
        Assert.Equal(("map", ".game.Player.StatsEntry"), (statsEntry.KindName, statsEntry.FullName.Text));

        var cases = new (string Type, string Field, int Number, string TypeName, string Label, string? Default)[]
        {
            (".game.Player", "id", 1, "int64", "optional", null),
            (".game.Player", "hand", 4, ".game.Card", "repeated", null),
            (".game.Player", "scores", 19, "int32", "packed", null),
            (".game.Player", "ids", 25, "int64", "repeated", null),
            (".game.Player", "suits", 24, ".game.Suit", "packed", null),
            (".game.Player", "tags", 20, "string", "repeated", null),
            (".legacy.Settings", "volume", 1, "int32", "optional", "7"),
            (".legacy.Settings", "id", 5, "int32", "required", null),
            (".legacy.Settings", "unpacked", 6, "int32", "repeated", null),
            (".legacy.Settings", "packed", 7, "int32", "packed", null),
            (".legacy.Settings", "mode", 4, ".legacy.Settings.Mode", "optional", "FAST"),
            (".legacy.Settings", "extra", 11, ".legacy.Settings.Extra", "optional", null),
            (".legacy.Settings", "bonus", 100, "int32", "optional", null),
        };
        foreach (var c in cases)
        {
            var f = kit.Message(c.Type).FieldByName(c.Field);
            Assert.True(f is not null, $"{c.Type}.{c.Field} missing");
            Assert.Equal((c.Number, c.TypeName, c.Label, c.Default), (f.Number, f.TypeDisplayName(r), f.LabelName, f.DefaultText));
        }

        var seat = player.FieldByName("table")!.VisibleOneof!;
        Assert.Equal("seat", seat.Name.Text);
        Assert.Null(player.FieldByName("level")!.VisibleOneof);      // proto3 optional: presence, no visible oneof
        Assert.True(player.FieldByName("level")!.HasPresence);
        Assert.False(player.FieldByName("name")!.HasPresence);
        Assert.Equal("SLOW", ((PbEnumType)r.Find("legacy.Settings.Mode")!).NameOf(1)!.Text);
    }

    [Fact]
    public void A_damaged_set_is_refused_with_its_position_and_leaves_the_loaded_types_alone()
    {
        var kit = new PbKit("game.proto");
        int before = kit.Registry.Types.Count;
        int version = kit.Registry.Version;
        var set = Protoc.DescriptorSet("lobby.proto");    // game.proto, then lobby.proto
        var firstFile = FileDescriptorSet.Parser.ParseFrom(set).File[0];
        int secondEntry = CodedOutputStream.ComputeTagSize(1) + CodedOutputStream.ComputeMessageSize(firstFile);

        var truncated = kit.Registry.Load(set[..(set.Length - 3)]);
        Assert.False(truncated.Ok);
        Assert.Equal(secondEntry, truncated.Position);
        Assert.Contains("invalid descriptor set", truncated.Error);

        var garbage = kit.Registry.Load([0xFF, 0xFF, 0xFF]);
        Assert.False(garbage.Ok);

        Assert.Equal(before, kit.Registry.Types.Count);
        Assert.Equal(version, kit.Registry.Version);
        Assert.Null(kit.Registry.Find(".lobby.Table"));
        Assert.NotNull(kit.Registry.Find(".game.Player"));
    }

    public static TheoryData<string, Action<FileDescriptorProto>> BrokenSchemas => new()
    {
        { "repeats a name or number", f => f.MessageType[0].Field.Add(Field("again", 1, FieldDescriptorProto.Types.Type.Int32)) },
        { "invalid number 0", f => f.MessageType[0].Field.Add(Field("zero", 0, FieldDescriptorProto.Types.Type.Int32)) },
        { "names no message or enum type", f => f.MessageType[0].Field.Add(Field("m", 9, FieldDescriptorProto.Types.Type.Message)) },
        { "oneof that does not exist", f => f.MessageType[0].Field.Add(new FieldDescriptorProto(Field("o", 9, FieldDescriptorProto.Types.Type.Int32)) { OneofIndex = 3 }) },
        { "invalid default value \"seven\"", f => f.MessageType[0].Field.Add(new FieldDescriptorProto(Field("d", 9, FieldDescriptorProto.Types.Type.Int32)) { DefaultValue = "seven" }) },
        { "defined twice", f => f.MessageType.Add(new DescriptorProto { Name = "Thing" }) },
    };

    [Theory]
    [MemberData(nameof(BrokenSchemas))]
    public void A_schema_with_a_fault_is_refused_whole(string error, Action<FileDescriptorProto> breakIt)
    {
        var file = new FileDescriptorProto { Name = "broken.proto", Package = "broken", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto { Name = "Thing", Field = { Field("a", 1, FieldDescriptorProto.Types.Type.Int32) } });
        file.MessageType.Add(new DescriptorProto { Name = "Other" });
        breakIt(file);

        var registry = new PbTypeRegistry();
        var result = registry.Load(new FileDescriptorSet { File = { file } }.ToByteArray());

        Assert.False(result.Ok);
        Assert.Contains(error, result.Error);
        Assert.Empty(registry.Types);
    }

    [Fact]
    public void Reloading_replaces_types_and_clearing_removes_them()
    {
        var kit = new PbKit("game.proto");
        var oldPlayer = kit.Message("game.Player");
        int count = kit.Registry.Types.Count;

        kit.Load(Protoc.DescriptorSet("game.proto"));
        Assert.Equal(count, kit.Registry.Types.Count);
        Assert.NotSame(oldPlayer, kit.Message("game.Player"));

        Assert.True(kit.Registry.Remove("game.Card"));
        Assert.False(kit.Registry.Remove("game.Card"));
        Assert.Null(kit.Registry.Find(".game.Card"));
        Assert.NotNull(kit.Registry.Find(".game.Player"));
        // A message field whose type went away is an error that names it, not a crash.
        var e = Assert.Throws<PbException>(() => kit.Encode("game.Player", PbKit.T(("favourite", PbKit.T(("rank", 1))))));
        Assert.Contains("'.game.Card' is not loaded", e.Message);

        kit.Registry.Clear();
        Assert.Empty(kit.Registry.Types);
        Assert.Null(kit.Registry.Find("game.Player"));
    }

    [Fact]
    public void A_type_from_a_later_load_is_found_by_fields_that_named_it_earlier()
    {
        // lobby.proto imports game.proto; load lobby's own file first, game's afterwards.
        var registry = new PbTypeRegistry();
        var lobbyOnly = FileDescriptorSet.Parser.ParseFrom(Protoc.DescriptorSet("lobby.proto"));
        var lobbyFile = lobbyOnly.File.Single(f => f.Name == "lobby.proto");
        Assert.True(registry.Load(new FileDescriptorSet { File = { lobbyFile } }.ToByteArray()).Ok);
        var seats = ((PbMessageType)registry.Find("lobby.Table")!).FieldByName("seats")!;
        Assert.Null(seats.ResolveType(registry));

        Assert.True(registry.Load(Protoc.DescriptorSet("game.proto")).Ok);
        Assert.Equal(".game.Player", seats.ResolveType(registry)!.FullName.Text);
    }

    [Fact]
    public void Extensions_join_the_type_they_extend_even_when_it_is_reloaded()
    {
        var kit = new PbKit("legacy.proto");
        var set = FileDescriptorSet.Parser.ParseFrom(Protoc.DescriptorSet("legacy.proto"));
        var withoutExtension = set.File[0].Clone();
        withoutExtension.Extension.Clear();
        kit.Load(new FileDescriptorSet { File = { withoutExtension } }.ToByteArray());

        Assert.NotNull(kit.Message("legacy.Settings").FieldByName("bonus"));
        var decoded = kit.Decode("legacy.Settings", kit.Encode("legacy.Settings", PbKit.T(("id", 1), ("bonus", 5))));
        Assert.Equal(5L, decoded["bonus"]);

        var clash = new FileDescriptorProto { Name = "clash.proto", Package = "clash", Syntax = "proto2" };
        clash.Extension.Add(new FieldDescriptorProto(Field("taken", 1, FieldDescriptorProto.Types.Type.Int32))
        {
            Extendee = ".legacy.Settings",
            Label = FieldDescriptorProto.Types.Label.Optional,
        });
        var result = kit.Registry.Load(new FileDescriptorSet { File = { clash } }.ToByteArray());
        Assert.False(result.Ok);
        Assert.Contains("clashes with field 'volume'", result.Error);
    }

    [Fact]
    public void Edition_features_decide_presence_packing_and_delimited_messages()
    {
        var features = new FeatureSet { FieldPresence = FeatureSet.Types.FieldPresence.Implicit };
        var file = new FileDescriptorProto
        {
            Name = "ed.proto", Package = "ed", Syntax = "editions", Edition = Edition._2023,
            Options = new Google.Protobuf.Reflection.FileOptions { Features = features },
        };
        var message = new DescriptorProto { Name = "M" };
        message.Field.Add(Field("plain", 1, FieldDescriptorProto.Types.Type.Int32));
        message.Field.Add(new FieldDescriptorProto(Field("list", 2, FieldDescriptorProto.Types.Type.Int32)) { Label = FieldDescriptorProto.Types.Label.Repeated });
        message.Field.Add(new FieldDescriptorProto(Field("expanded", 3, FieldDescriptorProto.Types.Type.Int32))
        {
            Label = FieldDescriptorProto.Types.Label.Repeated,
            Options = new FieldOptions { Features = new FeatureSet { RepeatedFieldEncoding = FeatureSet.Types.RepeatedFieldEncoding.Expanded } },
        });
        message.Field.Add(new FieldDescriptorProto(Field("explicit", 4, FieldDescriptorProto.Types.Type.Int32))
        {
            Options = new FieldOptions { Features = new FeatureSet { FieldPresence = FeatureSet.Types.FieldPresence.Explicit } },
        });
        message.Field.Add(new FieldDescriptorProto(Field("child", 5, FieldDescriptorProto.Types.Type.Message))
        {
            TypeName = ".ed.M",
            Options = new FieldOptions { Features = new FeatureSet { MessageEncoding = FeatureSet.Types.MessageEncoding.Delimited } },
        });
        file.MessageType.Add(message);

        var kit = new PbKit();
        kit.Load(new FileDescriptorSet { File = { file } }.ToByteArray());
        var m = kit.Message("ed.M");
        Assert.False(m.FieldByName("plain")!.HasPresence);
        Assert.Equal("packed", m.FieldByName("list")!.LabelName);
        Assert.Equal("repeated", m.FieldByName("expanded")!.LabelName);
        Assert.True(m.FieldByName("explicit")!.HasPresence);
        Assert.Equal(PbFieldType.Group, m.FieldByName("child")!.Type);

        var value = PbKit.T(("plain", 0), ("explicit", 0), ("child", PbKit.T(("plain", 3))));
        var bytes = kit.Encode("ed.M", value);
        // plain = 0 is left out (implicit presence); explicit = 0 is written; child is a group (tags 43 ... 44).
        Assert.Equal(new byte[] { 0x20, 0x00, 0x2B, 0x08, 0x03, 0x2C }, bytes);
        var back = kit.Decode("ed.M", bytes);
        Assert.Equal(3L, back.Table("child")["plain"]);
    }

    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type) =>
        new() { Name = name, Number = number, Type = type, Label = FieldDescriptorProto.Types.Label.Optional };
}
