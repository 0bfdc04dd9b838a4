using System.Text.Json;

namespace Vellmar.Engine;

/// <summary>
/// String preferences by key, kept in one JSON file. Writes go to a temporary file that is then renamed over
/// the store, so a crash mid-write leaves the previous store whole. A store that cannot be read is moved
/// aside, never overwritten, and the game starts from an empty one.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;
    private bool dirty;
    /// <summary>Set when an unreadable store could not be moved aside: then it is never written over.</summary>
    private bool keepFile;

    /// <summary>A store that lives only in memory (tests, or no data folder).</summary>
    public PreferenceStore(Log log) => this.log = log;

    public PreferenceStore(string dataDir, Log log)
    {
        this.log = log;
        path = System.IO.Path.Combine(dataDir, FileName);
        Load();
    }

    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    /// <summary>Writes the store to disk when anything changed since the last save.</summary>
    public void Save()
    {
        if (path == null || !dirty) return;
        if (keepFile)
        {
            log.WarnOnce("prefs-kept:" + path, $"preferences not saved: the unreadable store at {path} is kept as it is");
            return;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences could not be written to {path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (path == null) return;
        // A leftover temporary file is an interrupted write: the store beside it is the good copy.
        try { File.Delete(path + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                       ?? throw new JsonException("empty store");
            foreach (var (k, v) in read) values[k] = v ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            try { File.Move(path, aside); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be moved; it will not be written over)";
                keepFile = true;
            }
            log.Error($"preferences at {path} could not be read ({e.Message}); kept aside as {aside}, starting empty");
            values.Clear();
        }
    }
}
