using Vellmar.Engine;

namespace Vellmar.Platforms;

/// <summary>
/// Stand-in for the Steam client's remote storage: named files written and read whole, kept in one folder of the
/// data folder. Writes are durable and keep the copy they replace, so a reader can fall back on it. A name is a
/// plain file name inside the folder; anything else (a path, "..", a separator, NUL) is refused.
/// </summary>
public sealed class SteamRemoteStorage
{
    public const string FolderName = "steam-remote";
    private readonly string? folder;
    private readonly Dictionary<string, byte[]> memory = new(StringComparer.Ordinal);
    private readonly object gate = new();

    /// <summary>A storage folder under the data folder; without one the files live in memory (tests).</summary>
    public SteamRemoteStorage(string? dataDir)
    {
        folder = dataDir == null ? null : Path.Combine(dataDir, FolderName);
    }

    public string? Folder => folder;

    /// <summary>The player's remote-storage quota: a write that would pass it is refused, as Steam refuses it.</summary>
    public long QuotaBytes { get; set; } = 100L * 1024 * 1024;
    /// <summary>Makes every write fail, as a full or unreachable remote storage does.</summary>
    public bool FailWrites { get; set; }
    public int FailedWrites { get; private set; }

    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 128 && name[0] != '.' &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    private string PathOf(string name)
    {
        if (!IsPlainName(name)) throw new ArgumentException("not a plain file name", nameof(name));
        return Path.Combine(folder!, name);
    }

    /// <summary>
    /// Writes the file whole, keeping the copy it replaces. Throws on a refused name or an I/O failure. What stood in
    /// the write's way and was set aside is told to <paramref name="setAside"/>, one line each.
    /// </summary>
    public void SaveGame(string name, byte[] data, Action<string>? setAside = null)
    {
        if (FailWrites || data.LongLength > QuotaBytes)
        {
            FailedWrites++;
            throw new IOException(FailWrites ? "remote storage refused the write" : "remote storage quota exceeded");
        }
        if (folder == null)
        {
            if (!IsPlainName(name)) throw new ArgumentException("not a plain file name", nameof(name));
            lock (gate)
            {
                if (memory.TryGetValue(name, out var old)) memory[name + DurableFile.PreviousSuffix] = old;
                memory[name] = data;
            }
            return;
        }
        DurableFile.Write(PathOf(name), data, keepPrevious: true, setAside);
    }

    /// <summary>
    /// The file's bytes, or null when there is none. Throws when something stands there that is no copy to read (a
    /// folder, a device, a FIFO, a file too large): the reader sets it aside, as a damaged copy.
    /// </summary>
    public byte[]? LoadSaveFile(string name) => Read(name);

    /// <summary>The copy that the last write replaced, or null.</summary>
    public byte[]? LoadPreviousSaveFile(string name) => Read(name + DurableFile.PreviousSuffix);

    private byte[]? Read(string name)
    {
        if (folder == null)
        {
            lock (gate) return memory.TryGetValue(name, out var d) ? d : null;
        }
        var file = PathOf(name);
        if (!DurableFile.Exists(file))
        {
            DurableFile.DropInterruptedWrite(file);
            return null;
        }
        return BoundedFile.ReadAllBytes(file, BoundedFile.SaveLimit);
    }

    /// <summary>Moves a damaged copy (the newest or the previous one) aside, where no later write reaches it.</summary>
    public string? KeepAside(string name, bool previous)
    {
        var n = previous ? name + DurableFile.PreviousSuffix : name;
        if (folder == null)
        {
            lock (gate)
            {
                if (!memory.Remove(n, out var d)) return null;
                var aside = n + ".damaged-" + memory.Count;
                memory[aside] = d;
                return aside;
            }
        }
        return DurableFile.KeepAside(PathOf(n), "damaged");
    }
}
