using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace Vellmar.Desktop;

/// <summary>
/// The arguments and the environment as the system passed them, in bytes. The runtime decodes them as UTF-8 and puts
/// U+FFFD in place of bytes that are not: a folder named that way would be another folder, made anew, so such a name
/// is refused.
/// </summary>
internal static class RawArguments
{
    /// <summary>
    /// Why the value of an option naming a path (a "folder" or a "file", <paramref name="what"/>) can't be used as
    /// given (bytes that are not UTF-8), or null.
    /// </summary>
    public static string? NotUtf8(string[] args, string option, string what = "folder")
    {
        if (OperatingSystem.IsWindows()) return null;
        var raw = Read(args);
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != option) continue;
            if (raw != null ? Utf8.IsValid(raw[i + 1]) : !args[i + 1].Contains('\uFFFD')) continue;
            return $"{option} {(raw != null ? Shown(raw[i + 1]) : args[i + 1])}: the name is not UTF-8, so no {what} can be named by it as given; name the {what} in UTF-8";
        }
        return null;
    }

    /// <summary>
    /// A line that echoes arguments as the runtime decoded them, with each argument that is not UTF-8 written as its
    /// bytes (\xNN where they are not), as the refusal of such a folder names it: U+FFFD would name no file the user has.
    /// </summary>
    public static string InBytes(string line, string[] args)
    {
        if (OperatingSystem.IsWindows() || Read(args) is not { } raw) return line;
        // The longest first, so that an argument that holds another is written whole.
        foreach (var i in Enumerable.Range(0, args.Length).Where(i => !Utf8.IsValid(raw[i])).OrderByDescending(i => args[i].Length))
            line = line.Replace(args[i], Shown(raw[i]), StringComparison.Ordinal);
        return line;
    }

    /// <summary>
    /// Why the default data folder can't be named as the environment gives it, or null: with no --data-dir the folder
    /// comes from XDG_DATA_HOME (else HOME), and a value in bytes that are not UTF-8 would name another folder too.
    /// </summary>
    public static string? DefaultFolderNotUtf8(string[] args)
    {
        if (OperatingSystem.IsWindows() || args.Contains("--data-dir")) return null;
        var variable = DesktopOptions.DataHomeNamed(Environment.GetEnvironmentVariable("XDG_DATA_HOME")) ? "XDG_DATA_HOME" : "HOME";
        var decoded = Environment.GetEnvironmentVariable(variable);
        if (decoded == null) return null;
        var raw = ReadVariable(variable, decoded);
        if (raw != null ? Utf8.IsValid(raw) : !decoded.Contains('\uFFFD')) return null;
        return $"{variable} {(raw != null ? Shown(raw) : decoded)}: the name is not UTF-8, so the data folder can't be named by it as given; "
               + "name the folder in UTF-8, or give one with --data-dir";
    }

    /// <summary>A variable's value as the process was started with it, in bytes, when it is the one the runtime decoded; else null.</summary>
    private static byte[]? ReadVariable(string name, string decoded)
    {
        var prefix = Encoding.UTF8.GetBytes(name + "=");
        var entry = Entries("/proc/self/environ")?.FirstOrDefault(e => e.AsSpan().StartsWith(prefix));
        if (entry == null) return null;
        var value = entry[prefix.Length..];
        // A value changed since the start is not the one in that list.
        return Decodes(value, decoded) ? value : null;
    }

    /// <summary>The NUL-separated entries of a /proc list, or null where it can't be read.</summary>
    private static List<byte[]>? Entries(string path)
    {
        byte[] all;
        try { all = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return null; }
        var entries = new List<byte[]>();
        for (int start = 0, end; start < all.Length; start = end + 1)
        {
            end = Array.IndexOf(all, (byte)0, start);
            if (end < 0) end = all.Length;
            entries.Add(all[start..end]);
        }
        return entries;
    }

    /// <summary>The last <paramref name="args"/>.Length entries of /proc/self/cmdline, when they are these arguments; else null.</summary>
    private static byte[][]? Read(string[] args)
    {
        var entries = Entries("/proc/self/cmdline");
        if (entries == null || entries.Count < args.Length) return null;
        var raw = entries.GetRange(entries.Count - args.Length, args.Length).ToArray();
        // Only when they line up with what the runtime decoded: a host that passes something else is not guessed at.
        for (var i = 0; i < args.Length; i++)
            if (!Decodes(raw[i], args[i])) return null;
        return raw;
    }

    /// <summary>
    /// Whether the runtime's text can be these bytes decoded. Where they are not UTF-8 the runtime's decoder and
    /// this one may put a different number of U+FFFD for one bad stretch (two for the CESU "\xed\xa0\x80", or three),
    /// so each run of them counts as one.
    /// </summary>
    private static bool Decodes(byte[] raw, string decoded)
    {
        var text = Encoding.UTF8.GetString(raw);
        if (text == decoded) return true;
        return !Utf8.IsValid(raw) && OneReplacementPerRun(text) == OneReplacementPerRun(decoded);
    }

    private static string OneReplacementPerRun(string text)
    {
        var collapsed = new StringBuilder(text.Length);
        foreach (var c in text)
            if (c != '\uFFFD' || collapsed.Length == 0 || collapsed[^1] != '\uFFFD') collapsed.Append(c);
        return collapsed.ToString();
    }

    /// <summary>The name with every byte that is not UTF-8 written as \xNN, so the line says which folder was meant.</summary>
    private static string Shown(byte[] name)
    {
        var text = new StringBuilder(name.Length + 8);
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf8(rest, out var rune, out var used) == OperationStatus.Done) text.Append(rune.ToString());
            else
                foreach (var b in rest[..used]) text.Append($"\\x{b:x2}");
            rest = rest[used..];
        }
        return text.ToString();
    }
}
