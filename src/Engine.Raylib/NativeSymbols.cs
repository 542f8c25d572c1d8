/*
 * Turns names into callable addresses in three steps. Find takes the runtime address of one
 * exported function, asks dladdr which file it was mapped from, and has ReadSymbols look up that
 * function and the wanted ones in the file. The gap between the exported function's two values
 * then shifts the others into this process. Nothing is cached, so each Find reads the file again.
 * KeyboardEvents and PointerButtonEvents cast the results to function pointers, so a doubtful
 * entry must stay zero.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Windowing;

/// <summary>
/// Finds functions inside the loaded raylib library that it does not export, such as the window
/// library it is built with, from the symbol table of its ELF file (Linux only). Answers zero when the
/// file has no such symbol or cannot be read, so callers fall back to raylib's own functions.
/// </summary>
internal static class NativeSymbols
{
    private const uint SymbolTable = 2, DynamicSymbols = 11;
    /// <summary>
    /// Must be exported and also be a function in the symbol table, since its address has to be
    /// known both ways.
    /// </summary>
    private const string Anchor = "InitWindow";

    /// <summary>Addresses in this process of the named functions, zero for each one not found.</summary>
    public static IReadOnlyDictionary<string, IntPtr> Find(params string[] names)
    {
        // Every name gets an entry up front, so callers can index without checking; a duplicate
        // name throws here, outside the try.
        var found = names.ToDictionary(n => n, _ => IntPtr.Zero);
        try
        {
            if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return found;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return found;
            if (!NativeLibrary.TryGetExport(library, Anchor, out var anchor)) return found;
            if (dladdr(anchor, out var info) == 0 || info.dli_fname == IntPtr.Zero) return found;
            var path = Marshal.PtrToStringUTF8(info.dli_fname);
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return found;

            var values = ReadSymbols(BoundedFile.ReadAllBytes(path, BoundedFile.DefaultMaxBytes), names.Append(Anchor).ToHashSet());
            if (!values.TryGetValue(Anchor, out var anchorValue)) return found;
            // With the anchor at 0x7F0000012000 and its file value 0x2000, the bias is
            // 0x7F0000010000, so a symbol valued 0x3500 lies at 0x7F0000013500.
            var bias = anchor - (nint)anchorValue;
            foreach (var name in names)
                if (values.TryGetValue(name, out var value) && value != 0) found[name] = bias + (nint)value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            // A slice outside the image throws an ArgumentException subtype, so a malformed file
            // also ends here.
            Log.Warning("native symbols not readable: " + e.Message, "Window");
        }
        return found;
    }

    /// <summary>The values of the wanted function symbols of a 64-bit little-endian ELF image.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, IReadOnlySet<string> wanted)
    {
        var result = new Dictionary<string, ulong>();
        // 64 bytes is the whole ELF64 header, which keeps the fixed offsets read below in range.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return result;
        if (elf[4] != 2 || elf[5] != 1) return result; // 64-bit, little-endian
        var sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]), count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < 64 || sectionTable <= 0 || sectionTable + (long)entrySize * count > elf.Length) return result;

        for (var i = 0; i < count; i++)
        {
            var header = Section(elf, sectionTable, entrySize, i);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type != SymbolTable && type != DynamicSymbols) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // An ELF64 symbol takes 24 bytes, and link is the index of the section holding its
            // names. A table that fails is skipped while the others still count.
            if (symbolSize < 24 || link >= count || offset < 0 || offset + size > elf.Length) continue;
            var strings = Section(elf, sectionTable, entrySize, link);
            var stringsOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsOffset < 0 || stringsOffset + stringsSize > elf.Length) continue;
            var names = elf.Slice((int)stringsOffset, (int)stringsSize);

            // A partial last entry is ignored: 60 bytes of 24-byte symbols yield two.
            for (var at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var symbol = elf.Slice((int)at, 24);
                // The low four bits hold the type: 0x12 gives 2 and passes, 0x11 gives 1 and is
                // skipped.
                if ((symbol[4] & 0xF) != 2) continue; // functions only
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt <= 0 || nameAt >= names.Length) continue;
                var rest = names[nameAt..];
                // Names end in a zero byte; -1 means no terminator, 0 an empty name.
                var end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (!wanted.Contains(name)) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Zero marks a symbol not defined here; the first value found for a name wins.
                if (value != 0) result.TryAdd(name, value);
            }
        }
        return result;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, long table, int entrySize, int index)
        => elf.Slice((int)(table + (long)entrySize * index), entrySize);

    /// <summary>
    /// dladdr fills all four pointers, so their order and number must match the C struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr dli_fname, dli_fbase, dli_sname, dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
