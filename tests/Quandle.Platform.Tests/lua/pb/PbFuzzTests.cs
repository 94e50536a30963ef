using System.Text;
using Quandle.Platform.Lua.Pb;
using Quandle.Tests.Fuzzing;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>
/// pb.decode on damaged messages, against protoc on the same bytes: we refuse what protoc refuses, with our own
/// error, and what we accept decodes to what protoc reads (compared through protoc's text of our re-encoding, so
/// both sides are printed by the same printer). Cases protoc accepts are checked many at once, as the items of
/// one batch message; each case it must refuse costs a protoc run of its own.
/// One difference is known and kept: protoc refuses a proto3 string field that is not valid UTF-8, lua-protobuf
/// (and so our module) hands the bytes to the script as they are.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class PbFuzzTests
{
    private const string PlayerText = """
        id: -9000000000 name: "Zoë" chips: 4294967295
        hand { suit: HEARTS rank: 12 } hand { suit: SPADES rank: 1 }
        stats { key: "wins" value: 3 } stats { key: "losses" value: -1 }
        lobby: "east" avatar: "\377\000\001" ready: true ratio: 0.25 scale: -2.5
        delta: -3 delta64: -4000000000 f32: 4000000000 f64: 18000000000000000000
        sf32: -7 sf64: -8000000000 big: 18446744073709551615
        scores: 1 scores: -1 scores: 300 tags: "a" tags: "" level: 0
        cards_by_slot { key: 2 value { suit: HEARTS rank: 5 } }
        favourite { rank: 9 } suits: SPADES suits: SUIT_NONE suits: 9 ids: 1 ids: -2
        """;

    public static TheoryData<string, string, string, int> Subjects => new()
    {
        { "game.Player", "fuzz.Players", PlayerText, 0x50424731 },
        { "game.Player", "fuzz.Players", "table: 7 name: \"x\" hand { rank: 1 } hand { } hand { suit: 5 }", 0x50424732 },
        { "lobby.Table", "fuzz.Tables", "title: \"Lobby\" trump: SPADES seats { id: 1 name: \"a\" scores: 5 } seats { id: 2 chips: 9 }", 0x50424733 },
        { "legacy.Settings", "fuzz.Settings", "id: 42 unpacked: 1 unpacked: 2 packed: 3 packed: 4 mode: SLOW title: \"T\" Extra { x: -1 } child { id: 43 volume: 0 child { id: 44 } } [legacy.bonus]: 9 ratio: 1.5", 0x50424734 },
    };

    [Theory]
    [MemberData(nameof(Subjects))]
    public void Damaged_messages_decode_to_what_protoc_reads_or_fail_where_it_fails(string type, string batchType, string text, int seed)
    {
        var kit = new PbKit("fuzz.proto");
        var message = kit.Message(type);
        var mutator = new Mutator(seed, tamper: TamperVarint);
        var cases = mutator.Cases([Protoc.Encode("fuzz.proto", type, text)], 700);

        using var script = new PbLuaScript();
        script.SetBytes("FUZZ_PB", Protoc.DescriptorSet("fuzz.proto"));
        script.Run("assert(pb.load(FUZZ_PB))");

        var faults = new List<string>();
        var accepted = new List<int>();
        var refused = new List<int>();
        var proto3Utf8 = new List<int>();
        var tables = new PbTable?[cases.Count];
        for (int i = 0; i < cases.Count; i++)
        {
            string? error = null;
            try
            {
                tables[i] = kit.Decode(type, cases[i]);
                (HoldsInvalidUtf8(kit, message, tables[i]!) ? proto3Utf8 : accepted).Add(i);
            }
            catch (PbException e)
            {
                if (!e.Message.StartsWith($"decoding '.{type}': ", StringComparison.Ordinal) || e.Message.Contains("Exception"))
                    faults.Add($"case {Hex(cases[i])}: not our own error: {e.Message}");
                refused.Add(i);
                error = e.Message;
            }
            catch (Exception e)
            {
                faults.Add($"case {Hex(cases[i])}: {e.GetType().Name}: {e.Message}");
                continue;
            }
            // The module that scripts call says the same, through a real VM.
            script.SetBytes("CASE", cases[i]);
            string? inLua = script.Run($"local ok, v = pcall(pb.decode, '{type}', CASE) return ok and 'decoded' or tostring(v)");
            if (inLua != (error ?? "decoded")) faults.Add($"case {Hex(cases[i])}: pb.decode says '{inLua}', the decoder '{error ?? "decoded"}'");
        }

        // What we refuse, and what only the UTF-8 check of proto3 strings refuses, protoc must refuse.
        Parallel.ForEach(refused.Concat(proto3Utf8), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            bool theyAccept = Protoc.TryDecode("fuzz.proto", type, cases[i], out string theirs, out string complaint);
            string? fault = (theyAccept, tables[i] is null) switch
            {
                (true, true) => $"we refuse what protoc accepts: {Hex(cases[i])}\n    protoc: {theirs.ReplaceLineEndings(" ")}",
                (true, false) => $"a proto3 string that is not UTF-8 yet protoc accepts: {Hex(cases[i])}",
                (false, false) when !IsUtf8Complaint(complaint) => $"protoc refuses for another reason: {Hex(cases[i])}: {complaint}",
                _ => null,
            };
            if (fault is not null) lock (faults) faults.Add(fault);
        });

        // What we accept, protoc must accept (a string replaced by a later one may still have failed its UTF-8 check).
        var agreed = accepted.Except(RefusedByProtoc(batchType, cases, accepted, faults)).ToList();
        var theirsText = Items(DecodeBatch(batchType, agreed.Select(i => cases[i])));
        var oursText = Items(DecodeBatch(batchType, agreed.Select(i => kit.Encode(type, tables[i]!))));
        Assert.Equal(agreed.Count, theirsText.Count);
        for (int k = 0; k < agreed.Count; k++)
        {
            if (theirsText[k] != oursText[k])
                faults.Add($"case {Hex(cases[agreed[k]])} decodes otherwise:\n    protoc: {theirsText[k]}\n    ours:   {oursText[k]}");
        }

        Assert.True(faults.Count == 0, $"{faults.Count} of {cases.Count} cases:\n" + string.Join("\n", faults.Take(20)));
        Assert.InRange(agreed.Count, cases.Count / 10, cases.Count * 9 / 10);
    }

    [Fact]
    public void Damaged_descriptor_sets_load_or_are_refused_and_what_loads_decodes_or_fails_with_our_error()
    {
        var cases = new Mutator(0x50424C31, tamper: TamperVarint).Cases([Protoc.DescriptorSet("fuzz.proto")], 2000);
        var faults = new List<string>();
        int loaded = 0;
        byte[] sample = Protoc.Encode("fuzz.proto", "game.Player", PlayerText);
        foreach (var set in cases)
        {
            try
            {
                var registry = new PbTypeRegistry();
                var result = registry.Load(set);
                if (!result.Ok)
                {
                    if (string.IsNullOrEmpty(result.Error) || result.Error.Contains("Exception")) faults.Add($"a refusal without a clear reason: '{result.Error}'");
                    continue;
                }
                loaded++;
                // Whatever the damaged schema now says, decoding by it ends in a table or in our own error.
                var decoder = new PbDecoder(registry, new PbOptions());
                foreach (var type in registry.Types.OfType<PbMessageType>())
                {
                    try
                    {
                        decoder.Decode(type, sample, new PbTreeSink());
                    }
                    catch (PbException)
                    {
                    }
                }
            }
            catch (Exception e)
            {
                faults.Add($"{e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} of {cases.Count} cases:\n" + string.Join("\n", faults.Take(20)));
        Assert.InRange(loaded, 50, cases.Count - 50);
    }

    /// <summary>Length-field tampering: a varint somewhere replaced by an edge value (lengths are varints).</summary>
    private static byte[]? TamperVarint(byte[] data, Random random)
    {
        if (data.Length == 0) return null;
        ulong value = (ulong)Mutator.EdgeValues[random.Next(Mutator.EdgeValues.Length)];
        if (random.Next(2) == 0) value = (ulong)random.Next(0, data.Length + 3);
        return Mutator.ReplaceVarint(data, random.Next(data.Length), value);
    }

    private static List<int> RefusedByProtoc(string batchType, List<byte[]> cases, List<int> indexes, List<string> faults)
    {
        if (indexes.Count == 0 || Protoc.TryDecode("fuzz.proto", batchType, Batch(indexes.Select(i => cases[i])), out _, out string complaint))
            return [];
        if (indexes.Count == 1)
        {
            if (!IsUtf8Complaint(complaint)) faults.Add($"we accept what protoc refuses: {Hex(cases[indexes[0]])}: {complaint}");
            return indexes;
        }
        int half = indexes.Count / 2;
        return [.. RefusedByProtoc(batchType, cases, indexes[..half], faults), .. RefusedByProtoc(batchType, cases, indexes[half..], faults)];
    }

    private static string DecodeBatch(string batchType, IEnumerable<byte[]> items)
    {
        Assert.True(Protoc.TryDecode("fuzz.proto", batchType, Batch(items), out string text, out string complaint), complaint);
        return text;
    }

    /// <summary>Each case as field 1 of the batch message.</summary>
    private static byte[] Batch(IEnumerable<byte[]> items)
    {
        var batch = new List<byte>();
        foreach (var item in items)
        {
            batch.Add(0x0A);
            for (ulong n = (ulong)item.Length; ; n >>= 7)
            {
                if (n < 0x80) { batch.Add((byte)n); break; }
                batch.Add((byte)(n | 0x80));
            }
            batch.AddRange(item);
        }
        return batch.ToArray();
    }

    /// <summary>
    /// protoc's text of a batch cut into its items, one line each, without the unknown fields (printed by number),
    /// which the decoded table does not keep.
    /// </summary>
    private static List<string> Items(string text)
    {
        var items = new List<string>();
        StringBuilder? item = null;
        int skipDepth = -1;
        foreach (string line in text.ReplaceLineEndings("\n").Split('\n'))
        {
            if (line == "item {") { item = new StringBuilder(); continue; }
            if (line == "}") { items.Add(item!.ToString().Trim()); item = null; continue; }
            if (item is null) continue;
            string trimmed = line.TrimStart();
            int depth = line.Length - trimmed.Length;
            if (skipDepth >= 0)
            {
                if (depth == skipDepth && trimmed == "}") skipDepth = -1;
                continue;
            }
            if (trimmed.Length > 0 && char.IsAsciiDigit(trimmed[0]))
            {
                if (trimmed.EndsWith(" {", StringComparison.Ordinal)) skipDepth = depth;
                continue;
            }
            item.Append(trimmed).Append(' ');
        }
        return items;
    }

    /// <summary>Whether a string field of a proto3 message holds bytes that are not UTF-8 (the test's tables keep those as byte[]).</summary>
    private static bool HoldsInvalidUtf8(PbKit kit, PbMessageType type, PbTable table)
    {
        foreach (var field in type.Fields)
        {
            if (table.Get(field.Name.Text) is not { } value) continue;
            var target = field.ResolveType(kit.Registry);
            bool checkedString = type.IsProto3 && field.Type == PbFieldType.String;
            if (target is PbMessageType { IsMapEntry: true } entry && value is PbTable map)
            {
                foreach (var (k, v) in map)
                {
                    if (entry.IsProto3 && entry.MapKey!.Type == PbFieldType.String && k is byte[]) return true;
                    if (entry.IsProto3 && entry.MapValue!.Type == PbFieldType.String && v is byte[]) return true;
                    if (entry.MapValue!.ResolveType(kit.Registry) is PbMessageType inner && v is PbTable t && HoldsInvalidUtf8(kit, inner, t)) return true;
                }
            }
            else if (field.IsRepeated && value is PbTable list)
            {
                foreach (var element in list.Values)
                {
                    if (checkedString && element is byte[]) return true;
                    if (target is PbMessageType inner && element is PbTable t && HoldsInvalidUtf8(kit, inner, t)) return true;
                }
            }
            else if (checkedString && value is byte[]) return true;
            else if (target is PbMessageType inner && value is PbTable t && HoldsInvalidUtf8(kit, inner, t)) return true;
        }
        return false;
    }

    private static bool IsUtf8Complaint(string complaint) => complaint.Contains("invalid UTF-8", StringComparison.Ordinal);

    private static string Hex(byte[] data) => Convert.ToHexString(data);
}
