namespace Vellmar.Engine;

/// <summary>A picture known by its resource path; the window host turns it into a texture when drawn.</summary>
public sealed class Sprite
{
    internal Sprite(string path, string file, int width, int height)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
    }

    public string Path { get; }
    public string File { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Host-side handle (a texture), created on first draw.</summary>
    public object? HostData { get; set; }
    public override string ToString() => Path;
}

public sealed class FontAsset
{
    internal FontAsset(string path, string file)
    {
        Path = path;
        File = file;
    }

    public string Path { get; }
    public string File { get; }
    public object? HostData { get; set; }
}

/// <summary>
/// Pictures and fonts by resource path without extension, case-sensitive, from the resources folder.
/// A missing resource gives null and is logged once.
/// </summary>
public sealed class ResourceStore
{
    private readonly string root;
    private readonly Log log;
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontAsset?> fonts = new(StringComparer.Ordinal);

    public ResourceStore(string root, Log log)
    {
        this.root = root;
        this.log = log;
    }

    public string Root => root;

    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        var file = System.IO.Path.Combine(root, path + ".png");
        Sprite? sprite = null;
        var info = IsSafe(path) ? new System.IO.FileInfo(file) : null;
        if (info is { Exists: true })
        {
            // One that can't be read is drawn as a missing one is, in its colour.
            if (PngSize(info, out var why) is var (w, h)) sprite = new Sprite(path, file, w, h);
            else log.WarnOnce("sprite:" + path, $"picture '{path}' could not be read: {why}");
        }
        else log.WarnOnce("sprite:" + path, $"picture '{path}' not found");
        sprites[path] = sprite;
        return sprite;
    }

    public FontAsset? LoadFont(string path)
    {
        if (fonts.TryGetValue(path, out var f)) return f;
        FontAsset? font = null;
        if (IsSafe(path))
            foreach (var ext in (string[])[".ttf", ".otf"])
            {
                var file = System.IO.Path.Combine(root, path + ext);
                if (!System.IO.File.Exists(file)) continue;
                // The native loader is handed only a whole font: a cut one can corrupt its memory.
                if (MediaFiles.FontProblem(file) is { } why)
                {
                    log.WarnOnce("font:" + path, $"font '{path}' could not be read ({why}); using the default font");
                    fonts[path] = null;
                    return null;
                }
                font = new FontAsset(path, file);
                break;
            }
        if (font == null) log.WarnOnce("font:" + path, $"font '{path}' not found");
        fonts[path] = font;
        return font;
    }

    private readonly Dictionary<string, MusicClip?> music = new(StringComparer.Ordinal);

    /// <summary>A music track (a WAV file) that can play, or null with one log line: missing, or damaged.</summary>
    public MusicClip? LoadMusic(string path)
    {
        if (music.TryGetValue(path, out var m)) return m;
        var file = System.IO.Path.Combine(root, path + ".wav");
        MusicClip? clip = null;
        if (!IsSafe(path) || !System.IO.File.Exists(file)) log.WarnOnce("music:" + path, $"music '{path}' not found; playing on in silence");
        else if (WaveFile.Seconds(file, out var error) is { } seconds) clip = new MusicClip(path, file, seconds);
        else log.WarnOnce("music:" + path, $"music '{path}' cannot be played ({error}); playing on in silence");
        music[path] = clip;
        return clip;
    }

    /// <summary>Reads a text resource (a data table), or null.</summary>
    public string? LoadText(string relativeFile)
    {
        if (!IsSafe(relativeFile)) return null;
        var file = System.IO.Path.Combine(root, relativeFile);
        if (!System.IO.File.Exists(file))
        {
            log.WarnOnce("text:" + relativeFile, $"resource '{relativeFile}' not found");
            return null;
        }
        try { return BoundedFile.ReadAllText(file, BoundedFile.TableLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WarnOnce("text:" + relativeFile, $"resource '{relativeFile}' could not be read: {e.Message}");
            return null;
        }
    }

    // Resource paths come from our own tables and layouts; still, never let one climb out of the folder.
    private static bool IsSafe(string path) =>
        path.Length > 0 && !path.Contains("..", StringComparison.Ordinal) && !System.IO.Path.IsPathRooted(path);

    /// <summary>Picture sizes by file, read once for every engine of the process and again when the file changes.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (DateTime Written, long Length, int W, int H)> pngSizes =
        new(StringComparer.Ordinal);

    /// <summary>The size a PNG file's header gives, kept while the file is unchanged; null when it can't be read.</summary>
    private static (int, int)? PngSize(System.IO.FileInfo info, out string why)
    {
        why = "";
        if (pngSizes.TryGetValue(info.FullName, out var kept) && kept.Written == info.LastWriteTimeUtc && kept.Length == info.Length)
            return (kept.W, kept.H);
        if (ReadPngSize(info.FullName, out why) is not var (w, h)) return null;
        pngSizes[info.FullName] = (info.LastWriteTimeUtc, info.Length, w, h);
        return (w, h);
    }

    /// <summary>The size in a PNG header; null when the file is not a whole PNG, which the native loader never gets.</summary>
    private static (int, int)? ReadPngSize(string file, out string why)
    {
        if (MediaFiles.PngProblem(file, out var w, out var h) is { } problem)
        {
            why = problem;
            return null;
        }
        why = "";
        return (w, h);
    }
}
