using System.Buffers.Binary;
using System.Text;

namespace Quandle.Platform.Assets;

/// <summary>
/// Checks a TrueType / OpenType file (or the first font of a collection): a sane table directory, the
/// tables a renderer needs, the head table's magic number; and reads the family name and glyph count.
/// </summary>
public readonly record struct FontInfo(string FamilyName, int UnitsPerEm, int GlyphCount)
{
    public static FontInfo Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("not a font file (too short)");
        int fontStart = 0;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == Tag("ttcf"))
        {
            if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) == 0) throw new InvalidDataException("the font collection holds no font");
            fontStart = checked((int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[12..])));
            if (fontStart + 12 > data.Length) throw new InvalidDataException("the font collection's first font lies outside the file");
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[fontStart..]);
        }
        if (tag != 0x00010000 && tag != Tag("true") && tag != Tag("OTTO"))
            throw new InvalidDataException("not a TrueType or OpenType font (unknown file signature)");

        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(fontStart + 4)..]);
        if (numTables == 0 || fontStart + 12 + numTables * 16 > data.Length) throw new InvalidDataException("the font's table directory is truncated");
        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            var rec = data[(fontStart + 12 + i * 16)..];
            uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length)
                throw new InvalidDataException($"the font table '{TagName(t)}' lies outside the file (the file is truncated or damaged)");
            tables[t] = ((int)offset, (int)length);
        }
        foreach (string required in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
        {
            if (!tables.ContainsKey(Tag(required))) throw new InvalidDataException($"the font has no '{required}' table");
        }
        if (!tables.ContainsKey(Tag("glyf")) && !tables.ContainsKey(Tag("CFF ")) && !tables.ContainsKey(Tag("CFF2")))
            throw new InvalidDataException("the font has no glyph outlines ('glyf' or 'CFF ' table)");

        var head = Slice(data, tables[Tag("head")]);
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5)
            throw new InvalidDataException("the font's head table is damaged (bad magic number)");
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var maxp = Slice(data, tables[Tag("maxp")]);
        if (maxp.Length < 6) throw new InvalidDataException("the font's maxp table is too short");
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        string family = tables.TryGetValue(Tag("name"), out var name) ? FamilyOf(Slice(data, name)) : string.Empty;
        return new FontInfo(family, unitsPerEm, glyphs);
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, (int Offset, int Length) t) => data.Slice(t.Offset, t.Length);

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagName(uint t) => new([(char)(t >> 24), (char)((t >> 16) & 0xFF), (char)((t >> 8) & 0xFF), (char)(t & 0xFF)]);

    /// <summary>Name id 1 (family), preferring the Windows Unicode record; a damaged name table gives "".</summary>
    private static string FamilyOf(ReadOnlySpan<byte> table)
    {
        if (table.Length < 6) return string.Empty;
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        string best = string.Empty;
        int bestRank = int.MaxValue;
        for (int i = 0; i < count && 6 + i * 12 + 12 <= table.Length; i++)
        {
            var rec = table[(6 + i * 12)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int nameId = BinaryPrimitives.ReadUInt16BigEndian(rec[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(rec[8..]);
            int offset = BinaryPrimitives.ReadUInt16BigEndian(rec[10..]);
            if (nameId != 1 || strings + offset + length > table.Length) continue;
            int rank = platform switch { 3 => 0, 0 => 1, 1 => 2, _ => 3 };
            if (rank >= bestRank) continue;
            var bytes = table.Slice(strings + offset, length);
            best = platform == 1 ? Encoding.Latin1.GetString(bytes) : Encoding.BigEndianUnicode.GetString(bytes);
            bestRank = rank;
        }
        return best;
    }
}
