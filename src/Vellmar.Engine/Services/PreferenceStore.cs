using System.Text.Json;

namespace Vellmar.Engine;

/// <summary>
/// String preferences by key, kept in one JSON file. Writes go through <see cref="DurableFile"/>: a temporary file
/// flushed and renamed over the store, the folder synced, and the store it replaces kept as the previous copy, so a
/// crash or kill mid-write leaves a whole store. A store that cannot be read is moved aside, never overwritten, and
/// the previous copy is read instead (or the game starts from an empty one); one that only this user may not read
/// stays in place, unwritten, for the next start. Safe to use from the save writer's
/// thread and the main thread at once.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly object ioGate = new();
    private readonly string? path;
    private readonly Log log;
    private bool dirty;
    /// <summary>
    /// Set when an unreadable store could not be moved aside, or is only not this user's to read: then it is never
    /// written over.
    /// </summary>
    private bool keepFile;
    /// <summary>Set when the start already said why the store is kept, so the writes it holds say nothing more.</summary>
    private bool keepSaid;

    /// <summary>Whether this run leaves the store on disk as it found it (writes are held, and succeed without a word).</summary>
    public bool WritesHeld => keepFile;
    /// <summary>The store's previous copy as the start found it.</summary>
    private Dictionary<string, string>? previousAtStart;

    /// <summary>A store that lives only in memory (tests, or no data folder).</summary>
    public PreferenceStore(Log log) => this.log = log;

    public PreferenceStore(string dataDir, Log log)
    {
        this.log = log;
        path = System.IO.Path.Combine(dataDir, FileName);
        Load();
    }

    public string? FilePath => path;

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public string GetString(string key, string fallback = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) ? v : fallback;
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    public void DeleteKey(string key) { lock (gate) if (values.Remove(key)) dirty = true; }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>The value of a key in the previous copy of the store on disk; empty when there is none.</summary>
    public string GetPreviousString(string key)
    {
        if (path == null) return "";
        var read = TryRead(path + DurableFile.PreviousSuffix, out _);
        return read != null && read.TryGetValue(key, out var v) ? v ?? "" : "";
    }

    /// <summary>
    /// The value of a key in the previous copy of the store as the start found it (empty when none): every write
    /// of the store replaces that file, so a setting written before anyone asks would otherwise have replaced it.
    /// </summary>
    public string GetPreviousStringAtStart(string key)
    {
        previousAtStart ??= new();
        return previousAtStart.TryGetValue(key, out var v) ? v ?? "" : "";
    }

    /// <summary>The keys held now, in no particular order.</summary>
    public string[] Keys() { lock (gate) return values.Keys.ToArray(); }

    /// <summary>
    /// The value of a key as the store file on disk holds it now (null when the file or the key is missing or the
    /// file cannot be read): a writer checks with it that what it saved reads back.
    /// </summary>
    public string? ReadBack(string key)
    {
        if (path == null) lock (gate) return values.TryGetValue(key, out var held) ? held : null;
        lock (ioGate)
        {
            var read = TryRead(path, out _);
            return read != null && read.TryGetValue(key, out var v) ? v ?? "" : null;
        }
    }

    /// <summary>Set while writes fail, so a failure that repeats on every save is one line, not one per save.</summary>
    private bool failing;

    /// <summary>Writes the store to disk when anything changed since the last save.</summary>
    public void Save()
    {
        var written = TrySave(out var error);
        if (written || error == null)
        {
            if (written && failing && error == null)
            {
                failing = false;
                log.Info($"preferences written again to {path}");
            }
            return;
        }
        if (failing) return;
        failing = true;
        log.Error($"preferences could not be written to {path}: {error}; the game goes on, and tries again at each save");
    }

    /// <summary>
    /// Writes the store when anything changed. Returns false with the reason when the write failed (nothing is
    /// logged, so that a caller that retries can log once); true when written or when there was nothing to write.
    /// </summary>
    public bool TrySave(out string? error)
    {
        error = null;
        if (path == null) return true;
        lock (ioGate)
        {
            byte[] bytes;
            lock (gate)
            {
                if (!dirty) return true;
                if (keepFile)
                {
                    if (!keepSaid) log.WarnOnce("prefs-kept:" + path, $"preferences not saved: the unreadable store at {path} is kept as it is");
                    return true;
                }
                bytes = JsonSerializer.SerializeToUtf8Bytes(values);
                dirty = false;
            }
            try
            {
                DurableFile.Write(path, bytes, keepPrevious: true, setAside: line => log.Warn("preferences: " + line));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (gate) dirty = true;
                error = e.Message;
                return false;
            }
        }
    }

    private void Load()
    {
        if (path == null) return;
        // A leftover temporary file is an interrupted write: the store beside it is the good copy.
        DurableFile.DropInterruptedWrite(path);
        previousAtStart = TryRead(path + DurableFile.PreviousSuffix, out _) ?? new();
        if (!DurableFile.Exists(path))
        {
            // A kill between the two renames of a write leaves only the previous copy.
            var previous = TryRead(path + DurableFile.PreviousSuffix, out var previousFailure, out _, out var previousSkipped);
            if (previous != null)
            {
                foreach (var (k, v) in previous) values[k] = v ?? "";
                log.Warn($"preferences at {path} missing; read the previous copy" + PassedOver(previousSkipped));
                return;
            }
            if (SetPreviousAside() is { } previousAside)
                log.Error($"preferences at {path} missing, and the previous copy could not be read ({previousFailure}); kept aside as {previousAside}, starting empty");
            return;
        }
        var read = TryRead(path, out var failure, out var refused, out var skipped);
        if (read != null)
        {
            foreach (var (k, v) in read) values[k] = v ?? "";
            if (skipped.Count > 0) log.Warn($"preferences at {path}: " + PassedOver(skipped)[2..]);
            return;
        }
        if (refused)
        {
            // A whole store that only its permissions keep from this user (one a run under sudo left) is no damaged
            // store: left where it is for the next start, and this run plays from the previous copy when it may read that.
            keepFile = keepSaid = true;
            var readable = TryRead(path + DurableFile.PreviousSuffix, out _);
            foreach (var (k, v) in readable ?? new()) values[k] = v ?? "";
            log.Warn($"preferences at {path} cannot be read by this user ({failure?.TrimEnd('.')}): left in place to be read again at the next start; "
                     + (readable != null ? "this run plays from the previous copy and" : "this run starts empty and") + " writes no preferences over it");
            return;
        }
        string aside;
        try { aside = DurableFile.KeepAside(path, "unreadable") ?? "(gone)"; }
        catch (Exception me) when (me is IOException or UnauthorizedAccessException)
        {
            aside = "(could not be moved; it will not be written over)";
            keepFile = true;
        }
        string? previousFailed = null;
        List<string> fallbackSkipped = [];
        var fallback = keepFile ? null : TryRead(path + DurableFile.PreviousSuffix, out previousFailed, out _, out fallbackSkipped);
        if (fallback != null)
        {
            foreach (var (k, v) in fallback) values[k] = v ?? "";
            dirty = true;
            log.Error($"preferences at {path} could not be read ({failure}); kept aside as {aside}, read the previous copy" + PassedOver(fallbackSkipped));
            return;
        }
        var alsoAside = keepFile ? null : SetPreviousAside();
        log.Error($"preferences at {path} could not be read ({failure}); kept aside as {aside}"
                  + (alsoAside != null ? $", and the previous copy, which could not be read either ({previousFailed}), as {alsoAside}" : "") + ", starting empty");
        values.Clear();
    }

    /// <summary>
    /// Moves a previous copy that can't be read aside, as the store itself is: left in place, this run's first two
    /// writes would put its store over it, and it may be the last copy that holds the player's city. Null when
    /// there is none; when it can't be moved, nothing of this run is written.
    /// </summary>
    private string? SetPreviousAside()
    {
        var previous = path + DurableFile.PreviousSuffix;
        if (!DurableFile.Exists(previous)) return null;
        try { return DurableFile.KeepAside(previous, "unreadable"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepFile = true;
            return "(could not be moved; it will not be written over)";
        }
    }

    /// <summary>"; passed over …" for the members that could not be read, or nothing.</summary>
    private static string PassedOver(List<string> skipped) =>
        skipped.Count == 0 ? "" : $"; passed over {string.Join(", ", skipped)}, and read the other keys";

    private static Dictionary<string, string>? TryRead(string file, out string? failure) => TryRead(file, out failure, out _, out _);

    /// <summary>
    /// As <see cref="TryRead(string, out string?)"/>; <paramref name="refused"/> when only the file's permissions
    /// kept it from being read, and <paramref name="skipped"/> names the members passed over.
    /// </summary>
    private static Dictionary<string, string>? TryRead(string file, out string? failure, out bool refused, out List<string> skipped)
    {
        failure = null;
        refused = false;
        skipped = [];
        // A folder or a device there is no store: it fails the read below, and the store is set aside.
        if (!DurableFile.Exists(file)) return null;
        try { return Parse(BoundedFile.ReadAllText(file, BoundedFile.SaveLimit), skipped); }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            failure = e.Message;
            refused = e is UnauthorizedAccessException;
            return null;
        }
    }

    /// <summary>
    /// The keys and texts of a store. One member that can't be read (a key or a text whose escapes make no whole
    /// text, such as half a surrogate pair; a value that is no text, however deeply nested) is passed over and named
    /// in <paramref name="skipped"/>, so that it loses no other key. Throws <see cref="JsonException"/> when the
    /// whole is not a JSON object.
    /// </summary>
    internal static Dictionary<string, string> Parse(string text, List<string> skipped)
    {
        // Read token by token, with no bound on nesting: a document's default bound of 64 levels would make one
        // member nested past it cost the whole store. The file's own size bounds the depth, one bit a level.
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = int.MaxValue });
        if (!reader.Read()) throw new JsonException("the store is empty");
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            var kind = reader.TokenType switch
            {
                JsonTokenType.StartArray => "array",
                JsonTokenType.String => "string",
                JsonTokenType.Number => "number",
                _ => reader.TokenType.ToString().ToLowerInvariant(),
            };
            // The whole is read first, so that a store that is no JSON at all says so.
            reader.Skip();
            while (reader.Read()) { }
            throw new JsonException($"a store of keys is a JSON object, not {kind}");
        }
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key;
            try { key = reader.GetString()!; }
            catch (InvalidOperationException) { key = null; }
            reader.Read();
            if (key == null)
            {
                skipped.Add("a key that is not whole text");
                reader.Skip();
                continue;
            }
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    try { read[key] = reader.GetString()!; }
                    catch (InvalidOperationException) { skipped.Add($"{key} (not whole text)"); }
                    break;
                // Written by no version of the game, but read as empty before: kept so.
                case JsonTokenType.Null: read[key] = ""; break;
                default:
                    skipped.Add($"{key} (not a text)");
                    reader.Skip();
                    break;
            }
        }
        // Anything after the object is no store either.
        while (reader.Read()) { }
        return read;
    }
}
