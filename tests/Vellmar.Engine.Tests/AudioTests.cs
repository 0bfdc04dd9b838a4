/*
 * Checks how the engine plays music from sound files built in memory, with and without an audio
 * device. Wave makes the bytes, WithTrack puts them into a temporary resources folder and starts
 * an engine on it, and the tests then drive playback by calling Frame with chosen time steps. Two
 * tests use the RecordingAudio the engine starts with; the other two put a RaylibAudio in its
 * place and accept either outcome, since a machine may have no device.
 */
using Vellmar.Engine;
using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class AudioTests
{
    /// <summary>A WAV file of silence: mono 16-bit at 8 kHz, the given length; the parts can be spoiled.</summary>
    private static byte[] Wave(double seconds, ushort format = 1, ushort channels = 1, bool withData = true, int cut = 0)
    {
        // With the defaults one second is 8000 samples, so 16000 data bytes after 44 bytes of
        // headers.
        const int rate = 8000;
        var samples = (int)(seconds * rate);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * 2 * channels);
        // The ushort casts pick BinaryWriter's two-byte overload; a plain int would take four
        // bytes and shift every field after it.
        w.Write((ushort)(2 * channels));
        w.Write((ushort)16);
        if (withData)
        {
            w.Write("data"u8);
            w.Write(samples * 2 * channels);
            w.Write(new byte[samples * 2 * channels]);
        }
        w.Flush();
        var bytes = m.ToArray();
        // The cut comes off the end only, so the data header still states the full length: Wave(1,
        // cut: 100) promises 16000 bytes and holds 15900.
        return bytes[..(bytes.Length - cut)];
    }

    /// <summary>
    /// A null file leaves the audio folder empty, which is the missing track. The caller disposes
    /// Dir.
    /// </summary>
    private static (GameEngine Engine, Log Log, Fixtures.TempDir Dir) WithTrack(byte[]? file)
    {
        var dir = new Fixtures.TempDir();
        Directory.CreateDirectory(dir.File("audio"));
        if (file != null) File.WriteAllBytes(dir.File("audio/track.wav"), file);
        var log = Fixtures.QuietLog();
        var engine = new GameEngine(new EngineOptions { Log = log, ResourcesDir = dir.Path });
        return (engine, log, dir);
    }

    public static TheoryData<string, byte[]?> Damaged => new()
    {
        { "missing", null },
        { "empty", [] },
        { "not a wave", "OggS and then some bytes that are no RIFF file at all, long enough"u8.ToArray() },
        { "compressed", Wave(1, format: 3) },
        { "no samples", Wave(1, withData: false) },
        { "zero samples", Wave(0) },
        { "cut short", Wave(1, cut: 100) },
        { "five channels", Wave(1, channels: 5) },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_missing_or_damaged_track_is_silent_with_one_line(string why, byte[]? file)
    {
        var (engine, log, dir) = WithTrack(file);
        using var _ = dir;
        var audio = Assert.IsType<RecordingAudio>(engine.Audio);
        engine.Audio.PlayMusic("audio/track");
        engine.Frame(1);
        // Asking again for the same bad track must not add a second warning.
        engine.Audio.PlayMusic("audio/track");
        engine.Frame(1);
        Assert.Equal("audio/track", audio.Music);
        Assert.False(audio.Audible);
        Assert.Equal(0, audio.Position);
        // Compared inside Assert.True because that overload takes a message, so a failure names
        // the damaged case.
        Assert.True(1 == log.Lines.Count(l => l.StartsWith("[warn] music 'audio/track'", StringComparison.Ordinal)), why);
    }

    [Fact]
    public void The_recording_audio_follows_the_track_round_its_loop_on_the_frames_time()
    {
        var (engine, log, dir) = WithTrack(Wave(2));
        using var _ = dir;
        var audio = (RecordingAudio)engine.Audio;
        engine.Application.PlayMusic("audio/track");
        // 300 frames of 1/60 s make 5 s on a 2 s track: two full loops and 1 s into the third,
        // with a tolerance for rounding in the summed steps.
        for (var i = 0; i < 5 * 60; i++) engine.Frame(1.0 / 60);
        Assert.True(audio.Audible);
        Assert.Equal(2, audio.Loops);
        Assert.InRange(audio.Position, 0.99, 1.01);
        engine.Application.StopMusic();
        engine.Frame(1);
        Assert.Null(engine.Application.Music);
        Assert.False(audio.Audible);
        Assert.Equal(["play audio/track", "stop"], audio.Calls);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_device_audio_streams_the_track_or_without_a_device_logs_once_and_plays_on()
    {
        var (engine, log, dir) = WithTrack(Wave(1));
        using var _ = dir;
        // Declared after the folder, so it is disposed before it.
        using var audio = new RaylibAudio(engine);
        engine.Audio = audio;
        engine.Audio.PlayMusic("audio/track");
        for (var i = 0; i < 30; i++) engine.Frame(1.0 / 60);
        Assert.Equal("audio/track", audio.Music);
        if (audio.DeviceReady)
        {
            Assert.True(audio.Audible);
            Assert.Contains(log.Lines, l => l.Contains("streaming on the audio device", StringComparison.Ordinal));
        }
        else
        {
            Assert.False(audio.Audible);
            // Exact equality also shows that 30 frames without a device repeat nothing.
            Assert.Equal(["[warn] audio: no audio device; the game plays on in silence"], log.Lines);
        }
        engine.Audio.StopMusic();
        Assert.Null(audio.Music);
        Assert.False(audio.Audible);
    }

    [Fact]
    public void The_device_audio_plays_on_in_silence_with_a_damaged_track()
    {
        var (engine, log, dir) = WithTrack(Wave(1, cut: 500));
        using var _ = dir;
        using var audio = new RaylibAudio(engine);
        engine.Audio = audio;
        engine.Audio.PlayMusic("audio/track");
        for (var i = 0; i < 30; i++) engine.Frame(1.0 / 60);
        engine.Audio.PlayMusic("audio/track");
        engine.Frame(1.0 / 60);
        Assert.Equal("audio/track", audio.Music);
        Assert.False(audio.Audible);
        // One line: the missing device, or (with one) the damaged file.
        var warning = Assert.Single(log.Lines);
        // Without a device the damage goes unreported, so the single line expected depends on
        // DeviceReady.
        Assert.Contains(audio.DeviceReady ? "music 'audio/track' cannot be played" : "no audio device", warning, StringComparison.Ordinal);
    }
}
