namespace Vellmar.Engine;

/// <summary>
/// The engine's sound: one music track at a time, looping. A track is a resource path (a WAV file under the
/// resources). Where no sound can be made (no audio device, a missing or damaged file) the service logs one line
/// and stays silent: the game never stops for sound.
/// </summary>
public interface IAudioService
{
    /// <summary>The track asked for and not stopped since, or null; also while it is silent.</summary>
    string? Music { get; }
    /// <summary>Whether the track is actually heard (false without a device or with a file that cannot play).</summary>
    bool Audible { get; }
    /// <summary>Seconds into the track; 0 when silent.</summary>
    double Position { get; }
    /// <summary>How many times the track has come round to its start since it began.</summary>
    int Loops { get; }
    /// <summary>Starts a track from its beginning, looping; a track already playing starts over.</summary>
    void PlayMusic(string path);
    void StopMusic();
    /// <summary>Once a frame, with the real time that passed: feeds the stream.</summary>
    void Update(double seconds);
}

/// <summary>A music file found and read: its resource path, its file and its length.</summary>
public sealed record MusicClip(string Path, string File, double Seconds);

/// <summary>
/// The sound of the headless host and the tests: plays nothing, but follows what a player would hear (the track,
/// its position, its loops) on the frames' time, and records every call. It reads the file as the window does,
/// so a missing or damaged file is silent here too.
/// </summary>
public sealed class RecordingAudio(ResourceStore resources) : IAudioService
{
    private MusicClip? clip;

    /// <summary>Every call in order: "play PATH" and "stop".</summary>
    public readonly List<string> Calls = new();

    public string? Music { get; private set; }
    public bool Audible => clip != null;
    public double Position { get; private set; }
    public int Loops { get; private set; }

    public void PlayMusic(string path)
    {
        Calls.Add("play " + path);
        Music = path;
        clip = resources.LoadMusic(path);
        Position = 0;
        Loops = 0;
    }

    public void StopMusic()
    {
        Calls.Add("stop");
        Music = null;
        clip = null;
        Position = 0;
    }

    public void Update(double seconds)
    {
        if (clip == null || seconds <= 0 || double.IsNaN(seconds)) return;
        Position += seconds;
        if (Position < clip.Seconds) return;
        var rounds = (int)Math.Floor(Position / clip.Seconds);
        Loops += rounds;
        Position -= rounds * clip.Seconds;
    }
}

/// <summary>Reads what the engine needs of a WAV file: uncompressed PCM, its format and its length.</summary>
public static class WaveFile
{
    /// <summary>The length in seconds of a playable WAV file, or an error that says what is wrong with it.</summary>
    public static double? Seconds(string file, out string? error)
    {
        error = null;
        try
        {
            using var stream = BoundedFile.OpenRegular(file, BoundedFile.MediaLimit);
            using var r = new BinaryReader(stream);
            if (stream.Length < 44) return Fail("too short", out error);
            if (!Tag(r, "RIFF")) return Fail("not a RIFF file", out error);
            r.ReadUInt32();
            if (!Tag(r, "WAVE")) return Fail("not a WAVE file", out error);
            int channels = 0, rate = 0, bits = 0;
            var fmt = false;
            while (stream.Position + 8 <= stream.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadUInt32();
                var next = stream.Position + size + (size & 1);
                if (id == "fmt ")
                {
                    if (size < 16) return Fail("format chunk too short", out error);
                    var format = r.ReadUInt16();
                    channels = r.ReadUInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadUInt16();
                    bits = r.ReadUInt16();
                    if (format != 1) return Fail("not uncompressed PCM", out error);
                    if (channels is < 1 or > 2 || rate is < 8000 or > 192000 || bits is not (8 or 16 or 24 or 32))
                        return Fail("unsupported sample format", out error);
                    fmt = true;
                }
                else if (id == "data")
                {
                    if (!fmt) return Fail("samples before the format", out error);
                    if (size == 0) return Fail("no samples", out error);
                    if (stream.Position + size > stream.Length) return Fail("cut short", out error);
                    return size / (double)(channels * (bits / 8) * rate);
                }
                if (next > stream.Length) break;
                stream.Position = next;
            }
            return Fail(fmt ? "no samples" : "no format", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e.GetType().Name, out error);
        }
    }

    private static bool Tag(BinaryReader r, string tag) => new string(r.ReadChars(4)) == tag;

    private static double? Fail(string why, out string? error)
    {
        error = why;
        return null;
    }
}

/// <summary>An object's music: the track it plays through the engine's audio service, looping.</summary>
public sealed class AudioSource(string clip) : Component
{
    public string Clip => clip;

    /// <summary>Whether this source's track is the one playing (silent or not).</summary>
    public bool IsPlaying => Engine.Audio.Music == clip;

    public void Play() => Engine.Audio.PlayMusic(clip);

    /// <summary>Stops the track if it is this source's.</summary>
    public void Stop()
    {
        if (IsPlaying) Engine.Audio.StopMusic();
    }
}
