using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellmar.Engine.Raylib;

/// <summary>
/// The window's sound: the music track as a Raylib music stream, fed once a frame. Without an audio device it
/// logs one line and stays silent; a file that cannot be read is silent too (one line, from the resources), and
/// the game goes on either way.
/// </summary>
public sealed class RaylibAudio : IAudioService, IDisposable
{
    private readonly GameEngine engine;
    private Music? stream;
    private float lastPlayed;
    private double streamed;

    public RaylibAudio(GameEngine engine)
    {
        this.engine = engine;
        try
        {
            // Raylib reports a missing device on its own console in several lines; ours is the one line.
            R.SetTraceLogLevel(TraceLogLevel.None);
            QuietAlsa();
            R.InitAudioDevice();
            DeviceReady = R.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            DeviceReady = false;
        }
        finally
        {
            R.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!DeviceReady) engine.Log.Warn("audio: no audio device; the game plays on in silence");
    }

    /// <summary>
    /// On Linux the sound library prints each failed lookup of a sound card to the console itself (dozens of lines
    /// on a machine without one); its messages are dropped, as the one line above says what matters.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaMessage(nint file, int line, nint function, int error, nint format) { }

    public bool DeviceReady { get; }
    public string? Music { get; private set; }
    public bool Audible => stream is { } m && R.IsMusicStreamPlaying(m);
    public double Position => stream is { } m ? R.GetMusicTimePlayed(m) : 0;
    public int Loops { get; private set; }

    public void PlayMusic(string path)
    {
        Unload();
        Music = path;
        Loops = 0;
        if (!DeviceReady) return;
        if (engine.Resources.LoadMusic(path) is not { } clip) return;
        var music = R.LoadMusicStream(clip.File);
        if (!R.IsMusicValid(music))
        {
            engine.Log.Warn($"music '{path}' cannot be played (the audio device refused it); playing on in silence");
            return;
        }
        music.Looping = true;
        R.PlayMusicStream(music);
        stream = music;
        lastPlayed = 0;
        streamed = 0;
        engine.Log.Info(FormattableString.Invariant($"music: '{path}' streaming on the audio device ({R.GetMusicTimeLength(music):0.0} s, looping)"));
    }

    public void StopMusic()
    {
        Unload();
        Music = null;
    }

    public void Update(double seconds)
    {
        if (stream is not { } music) return;
        R.UpdateMusicStream(music);
        var played = R.GetMusicTimePlayed(music);
        // The played time falls back when the stream comes round to its start.
        if (played + 0.001f < lastPlayed) Loops++;
        lastPlayed = played;
        streamed += seconds;
    }

    private void Unload()
    {
        if (stream is not { } music) return;
        engine.Log.Info(FormattableString.Invariant($"music: '{Music}' stopped after {streamed:0.0} s ({Loops} loops, at {R.GetMusicTimePlayed(music):0.0} s)"));
        R.StopMusicStream(music);
        R.UnloadMusicStream(music);
        stream = null;
    }

    public void Dispose()
    {
        Unload();
        if (DeviceReady) R.CloseAudioDevice();
    }
}
