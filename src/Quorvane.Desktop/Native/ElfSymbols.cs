using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorvane.Desktop.Native;

/// <summary>
/// Functions of a loaded shared library that it does not export, found by their names in its
/// symbol table (the .symtab section a library keeps unless it is stripped). Raylib's library links
/// GLFW in without exporting it; this finds GLFW's functions there. The addresses are checked
/// against an exported function of the same library, so a table that does not describe the
/// library in memory is never used.
/// </summary>
internal static partial class ElfSymbols
{
    private const uint SectionSymbolTable = 2;
    private const byte TypeFunction = 2;

    /// <summary>
    /// The addresses in this process of the functions <paramref name="names"/> of the library that
    /// exports <paramref name="exported"/> at <paramref name="exportedAddress"/>; throws
    /// <see cref="InvalidDataException"/> saying why when they cannot be found with certainty.
    /// </summary>
    public static IReadOnlyDictionary<string, nint> Find(string exported, nint exportedAddress, params string[] names)
    {
        if (dladdr(exportedAddress, out var info) == 0 || info.FileName == 0)
        {
            throw new InvalidDataException($"the library holding {exported} is not known to the loader");
        }

        var path = Marshal.PtrToStringUTF8(info.FileName)!;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal) { exported };
        var values = Read(File.ReadAllBytes(path), wanted, path);
        if (!values.TryGetValue(exported, out var exportedValue) || info.FileBase + (nint)exportedValue != exportedAddress)
        {
            throw new InvalidDataException($"the symbol table of {path} does not match the library in memory");
        }

        var found = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            found[name] = values.TryGetValue(name, out var value)
                ? info.FileBase + (nint)value
                : throw new InvalidDataException($"{path} has no function {name} in its symbol table");
        }

        return found;
    }

    /// <summary>The values of the named functions in an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlySet<string> names, string what)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            throw new InvalidDataException($"{what} is not a 64-bit little-endian ELF file");
        }

        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Slice(elf, sectionsAt + (i * sectionSize), 64, what);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbolTable)
            {
                continue;
            }

            var symbols = Slice(elf, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..])), what);
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
            var link = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]));
            var stringsHeader = Slice(elf, sectionsAt + (link * sectionSize), 64, what);
            var strings = Slice(elf, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..])), what);
            for (var at = 0; entrySize >= 24 && at + entrySize <= symbols.Length; at += entrySize)
            {
                var symbol = symbols.Slice(at, 24);
                if ((symbol[4] & 0xF) != TypeFunction)
                {
                    continue;
                }

                var nameAt = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                var end = nameAt < strings.Length ? strings[nameAt..].IndexOf((byte)0) : -1;
                if (end <= 0)
                {
                    continue;
                }

                var name = Encoding.UTF8.GetString(strings.Slice(nameAt, end));
                if (names.Contains(name) && BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]) is var value and not 0)
                {
                    found[name] = value;
                }
            }
        }

        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> bytes, int at, int length, string what) =>
        at >= 0 && length >= 0 && at <= bytes.Length - length ? bytes.Slice(at, length) : throw new InvalidDataException($"{what}: a section lies outside the file");

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int dladdr(nint address, out LoadedObject info);

    /// <summary>The loader's answer about an address (Dl_info): the file and where it is loaded.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedObject
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
