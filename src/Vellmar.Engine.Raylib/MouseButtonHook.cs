using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// Hears every mouse button event of the window, press and release apart, before the drawing library's own
/// handler (which it then calls): the library keeps only the button's state once a frame, so a click whose
/// press and release land between two frames never shows there. The library does not export the windowing
/// layer's functions, so the one that sets the button handler is found by name in the library file's symbol
/// table; where that is impossible (another system, a stripped library) the window reads the button's state.
/// </summary>
internal sealed unsafe class MouseButtonHook : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonHandler(IntPtr window, int button, int action, int mods);

    private readonly IntPtr window;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setHandler;
    private readonly IntPtr previous;
    /// <summary>Kept alive for as long as the windowing layer may call it.</summary>
    private readonly ButtonHandler handler;
    private readonly Action<int, bool> heard;
    private bool installed;

    private MouseButtonHook(IntPtr window, IntPtr setHandler, Action<int, bool> heard)
    {
        this.window = window;
        this.setHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setHandler;
        this.heard = heard;
        handler = OnButton;
        previous = this.setHandler(window, Marshal.GetFunctionPointerForDelegate(handler));
        installed = true;
    }

    /// <summary>Puts the hook on the window; null, with the reason, where the handler cannot be reached.</summary>
    public static MouseButtonHook? TryInstall(IntPtr window, Action<int, bool> heard, out string reason)
    {
        reason = "";
        if (window == IntPtr.Zero) { reason = "no window"; return null; }
        var set = FindSetHandler(out reason);
        return set == IntPtr.Zero ? null : new MouseButtonHook(window, set, heard);
    }

    private void OnButton(IntPtr w, int button, int action, int mods)
    {
        // The library's handler first, so its state (and the pointer position read below) is as it always was.
        if (previous != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous)(w, button, action, mods);
        // 1 press, 0 release; anything newer (a repeat) is no new press.
        if (action is 0 or 1) heard(button, action == 1);
    }

    public void Dispose()
    {
        if (!installed) return;
        installed = false;
        setHandler(window, previous);
    }

    private const string SetHandlerName = "glfwSetMouseButtonCallback";
    /// <summary>An exported function of the same library, to learn where the library was loaded.</summary>
    private const string AnchorName = "GetWindowHandle";

    private static IntPtr FindSetHandler(out string reason)
    {
        reason = "";
        try
        {
            if (!OperatingSystem.IsLinux()) { reason = "button events are looked up on Linux only"; return IntPtr.Zero; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) { reason = "the drawing library was not found"; return IntPtr.Zero; }
            var anchor = NativeLibrary.GetExport(library, AnchorName);
            var file = MappedFile(anchor);
            if (file == null) { reason = "the drawing library's file was not found"; return IntPtr.Zero; }
            var symbols = ElfFunctions(File.ReadAllBytes(file), AnchorName, SetHandlerName);
            if (symbols[0] == 0 || symbols[1] == 0) { reason = "the library's symbol table does not name " + SetHandlerName; return IntPtr.Zero; }
            var bias = (long)anchor - (long)symbols[0];
            // A shared library loads at a page boundary; anything else means the table does not describe this file.
            if (bias % 4096 != 0) { reason = "the library's symbol table does not match it"; return IntPtr.Zero; }
            return (IntPtr)(bias + (long)symbols[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException or FormatException)
        {
            reason = e.Message;
            return IntPtr.Zero;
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
