using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Functions of the loaded drawing library that it does not export (its windowing layer's), found by name in the
/// library file's symbol table. An address worked out from a file is trusted only when that file is the image the
/// process loaded: the file's GNU build id must equal the one in the loaded image's own note, read from memory.
/// Linux only; elsewhere, and wherever a step fails, nothing is found and the reason says why.
/// </summary>
internal static unsafe class LibraryFunctions
{
    /// <summary>The windowing layer's set-up, which fails cleanly where no display can be opened.</summary>
    public const string InitName = "glfwInit";
    /// <summary>Sets the window's mouse button handler.</summary>
    public const string SetMouseButtonHandlerName = "glfwSetMouseButtonCallback";
    /// <summary>An exported function of the same library, to learn which loaded image is the library.</summary>
    public const string AnchorName = "GetWindowHandle";

    private static readonly string[] Wanted = [InitName, SetMouseButtonHandlerName];
    private static readonly Lazy<(IReadOnlyDictionary<string, IntPtr> found, string reason)> Lookup = new(FindAll);

    /// <summary>The named function's address in this process, or zero with the reason it cannot be had.</summary>
    public static IntPtr Find(string name, out string reason)
    {
        var (found, why) = Lookup.Value;
        if (found.TryGetValue(name, out var address)) { reason = ""; return address; }
        reason = why != "" ? why : "the library's symbol table does not name " + name;
        return IntPtr.Zero;
    }

    private static (IReadOnlyDictionary<string, IntPtr>, string) FindAll()
    {
        var none = new Dictionary<string, IntPtr>();
        try
        {
            if (!OperatingSystem.IsLinux()) return (none, "the library's own functions are looked up on Linux only");
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) return (none, "the drawing library was not found");
            var anchor = NativeLibrary.GetExport(library, AnchorName);
            if (LoadedImage(anchor) is not { } image) return (none, "the drawing library's loaded image was not found");
            var file = image.File ?? MappedFile(anchor);
            if (file == null) return (none, "the drawing library's file was not found");
            return Resolve(File.ReadAllBytes(file), image.BuildId, image.Bias, anchor, Wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException
                                       or ArgumentException or IndexOutOfRangeException or FormatException or OverflowException)
        {
            return (none, e.Message);
        }
    }

    /// <summary>
    /// The named functions' addresses, from the library file's bytes and what the loaded image says of itself: its
    /// build id and load bias, and where its anchor function is. Nothing when the file is not that image.
    /// </summary>
    internal static (IReadOnlyDictionary<string, IntPtr>, string) Resolve(ReadOnlySpan<byte> file, ReadOnlySpan<byte> loadedBuildId, long bias, IntPtr anchor, string[] names)
    {
        var none = new Dictionary<string, IntPtr>();
        var fileId = BuildIdOfFile(file);
        if (fileId.Length == 0 || loadedBuildId.Length == 0) return (none, "the library carries no build id, so its file cannot be matched to what was loaded");
        if (!fileId.AsSpan().SequenceEqual(loadedBuildId)) return (none, "the library's file is not the one loaded (its build id differs)");
        var all = new string[names.Length + 1];
        all[0] = AnchorName;
        names.CopyTo(all, 1);
        var values = ElfFunctions(file, all);
        if (values[0] == 0) return (none, "the library's file has no symbol table naming its functions (a stripped library)");
        if (bias + (long)values[0] != (long)anchor) return (none, "the library's symbol table does not match it");
        var found = new Dictionary<string, IntPtr>();
        for (var i = 0; i < names.Length; i++)
            if (values[i + 1] != 0) found[names[i]] = (IntPtr)(bias + (long)values[i + 1]);
        return (found, "");
    }

    /// <summary>The GNU build id in an ELF file's note segments (empty when it has none, or is no 64-bit little-endian ELF file).</summary>
    internal static byte[] BuildIdOfFile(ReadOnlySpan<byte> elf)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return [];
        var at = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x20..]);
        int size = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x36..]), count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x38..]);
        if (size < 56) return [];
        for (var i = 0; i < count; i++)
        {
            var start = at + (ulong)(i * size);
            if (start + 56 > (ulong)elf.Length) return [];
            var header = elf.Slice((int)start, 56);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != NoteSegment) continue;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            if (offset + length > (ulong)elf.Length) continue;
            var id = BuildIdOfNotes(elf.Slice((int)offset, (int)length));
            if (id.Length > 0) return id;
        }
        return [];
    }

    private const uint NoteSegment = 4, LoadSegment = 1, BuildIdNote = 3;

    /// <summary>The build id among a note segment's notes: type 3, owner "GNU".</summary>
    internal static byte[] BuildIdOfNotes(ReadOnlySpan<byte> notes)
    {
        var at = 0;
        while (at + 12 <= notes.Length)
        {
            var nameSize = BinaryPrimitives.ReadUInt32LittleEndian(notes[at..]);
            var descSize = BinaryPrimitives.ReadUInt32LittleEndian(notes[(at + 4)..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(notes[(at + 8)..]);
            var name = at + 12L;
            var desc = name + Align4(nameSize);
            var next = desc + Align4(descSize);
            if (next > notes.Length) return [];
            if (type == BuildIdNote && nameSize == 4 && notes.Slice((int)name, 4).SequenceEqual("GNU\0"u8) && descSize > 0)
                return notes.Slice((int)desc, (int)descSize).ToArray();
            at = (int)next;
        }
        return [];
    }

    private static long Align4(uint n) => (n + 3L) & ~3L;

    private sealed record Image(long Bias, string? File, byte[] BuildId);

    /// <summary>What the loader says of the loaded image that holds this address: its load bias, file and build id.</summary>
    private static Image? LoadedImage(IntPtr address)
    {
        var search = new ImageSearch { Address = (ulong)(long)address };
        dl_iterate_phdr(&OnImage, &search);
        if (search.Found == 0) return null;
        var file = search.Name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(search.Name);
        var id = new ReadOnlySpan<byte>(search.BuildId, Math.Min(search.BuildIdLength, ImageSearch.MaxBuildId)).ToArray();
        return new Image(search.Bias, string.IsNullOrEmpty(file) ? null : file, id);
    }

    private struct ImageSearch
    {
        public const int MaxBuildId = 64;
        public ulong Address;
        public int Found;
        public long Bias;
        public IntPtr Name;
        public int BuildIdLength;
        public fixed byte BuildId[MaxBuildId];
    }

    /// <summary>The loader's description of one loaded image, as far as it is read here.</summary>
    [StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct LoadedImageInfo
    {
        public ulong Bias;
        public IntPtr Name;
        public byte* Headers;
        public ushort HeaderCount;
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int dl_iterate_phdr(delegate* unmanaged[Cdecl]<LoadedImageInfo*, nuint, ImageSearch*, int> callback, ImageSearch* data);

    /// <summary>Called by the loader for each image: the one whose loaded segments hold the address ends the walk.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnImage(LoadedImageInfo* info, nuint size, ImageSearch* search)
    {
        try
        {
            var holds = false;
            for (var i = 0; i < info->HeaderCount && !holds; i++)
            {
                var h = info->Headers + i * 56;
                if (*(uint*)h != LoadSegment) continue;
                var start = info->Bias + *(ulong*)(h + 16);
                holds = search->Address >= start && search->Address < start + *(ulong*)(h + 40);
            }
            if (!holds) return 0;
            search->Found = 1;
            search->Bias = (long)info->Bias;
            search->Name = info->Name;
            for (var i = 0; i < info->HeaderCount; i++)
            {
                var h = info->Headers + i * 56;
                if (*(uint*)h != NoteSegment) continue;
                // Note segments lie inside the first loaded segment, so they are mapped and readable.
                var notes = new ReadOnlySpan<byte>((void*)(info->Bias + *(ulong*)(h + 16)), (int)*(ulong*)(h + 40));
                var id = BuildIdOfNotes(notes);
                if (id.Length == 0) continue;
                search->BuildIdLength = Math.Min(id.Length, ImageSearch.MaxBuildId);
                id.AsSpan(0, search->BuildIdLength).CopyTo(new Span<byte>(search->BuildId, ImageSearch.MaxBuildId));
                break;
            }
            return 1;
        }
        catch
        {
            // Nothing may cross back into the loader.
            return 1;
        }
    }

    /// <summary>The file mapped at an address of this process.</summary>
    private static string? MappedFile(IntPtr address)
    {
        var a = (ulong)(long)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            var start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (a < start || a >= end) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>For the display check: the windowing layer's set-up, where it can be called.</summary>
    public static bool? TryInit()
    {
        var init = Find(InitName, out _);
        if (init == IntPtr.Zero) return null;
        return ((delegate* unmanaged[Cdecl]<int>)init)() != 0;
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's symbol table (0 where absent).</summary>
    internal static ulong[] ElfFunctions(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new ulong[names.Length];
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]), sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
        for (var s = 0; s < sectionCount; s++)
        {
            var section = elf.Slice(sectionsAt + s * sectionSize, sectionSize);
            // 2: the full symbol table (the dynamic one lists only the exports).
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) continue;
            var at = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var strings = elf.Slice(sectionsAt + link * sectionSize, sectionSize);
            var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            var table = elf.Slice(stringsAt, stringsSize);
            for (var off = 0; off + 24 <= size; off += 24)
            {
                var sym = elf.Slice(at + off, 24);
                // Functions only (type 2), defined in the file (a section index other than 0).
                if ((sym[4] & 0xF) != 2 || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue;
                var name = table[(int)BinaryPrimitives.ReadUInt32LittleEndian(sym)..];
                var len = name.IndexOf((byte)0);
                if (len < 0) continue;
                name = name[..len];
                for (var i = 0; i < wanted.Length; i++)
                    if (found[i] == 0 && name.SequenceEqual(wanted[i])) found[i] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
