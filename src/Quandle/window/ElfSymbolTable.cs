using System.Buffers.Binary;
using System.Text;

namespace Quandle.Window;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF shared library's full symbol table (.symtab), the one
/// that also names the functions the library does not export. A stripped library has none; then
/// <see cref="TryRead"/> says so.
/// </summary>
internal sealed class ElfSymbolTable
{
    private const int SymbolTableSection = 2; // SHT_SYMTAB
    private const int FunctionSymbol = 2;     // STT_FUNC
    private const int SymbolSize = 24;

    private readonly Dictionary<string, ulong> _functions;

    private ElfSymbolTable(Dictionary<string, ulong> functions) => _functions = functions;

    /// <summary>The function's offset from the library's load address (its st_value), or false when it is not in the table.</summary>
    public bool TryGetFunction(string name, out ulong offset) => _functions.TryGetValue(name, out offset);

    /// <summary>Reads the function symbols named in <paramref name="wanted"/>; false with the reason when the file has no usable table.</summary>
    public static bool TryRead(string path, IReadOnlyCollection<string> wanted, out ElfSymbolTable? table, out string reason)
    {
        table = null;
        byte[] elf;
        try { elf = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"cannot read {path}: {ex.Message}";
            return false;
        }
        try
        {
            return TryParse(elf, wanted, out table, out reason);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            reason = $"{path}: the ELF headers point outside the file";
            return false;
        }
    }

    private static bool TryParse(byte[] elf, IReadOnlyCollection<string> wanted, out ElfSymbolTable? table, out string reason)
    {
        table = null;
        var span = elf.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
        {
            reason = "not an ELF file";
            return false;
        }
        if (span[4] != 2 || span[5] != 1)
        {
            reason = "not a 64-bit little-endian ELF file";
            return false;
        }
        ulong sectionHeaders = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int headerSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < sectionCount; i++)
        {
            var header = Section(span, sectionHeaders, headerSize, i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection) continue;
            var symbols = Slice(span, header);
            int stringsIndex = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var strings = Slice(span, Section(span, sectionHeaders, headerSize, stringsIndex));
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                if ((symbol[4] & 0xF) != FunctionSymbol) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                string name = NameAt(strings, (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
            table = new ElfSymbolTable(found);
            reason = "";
            return true;
        }
        reason = "the library is stripped (no full symbol table)";
        return false;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ulong table, int size, int index) =>
        elf.Slice(checked((int)table + index * size), size);

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header) =>
        elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..])),
            checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..])));

    private static string NameAt(ReadOnlySpan<byte> strings, int offset)
    {
        if ((uint)offset >= (uint)strings.Length) return "";
        var rest = strings[offset..];
        int end = rest.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
    }
}
