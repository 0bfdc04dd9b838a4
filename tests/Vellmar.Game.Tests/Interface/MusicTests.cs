/*
 * Follows the main track from the splash's PlayGame and the settings' ToggleMusic down to the
 * engine's audio. Ready loads a game and hands it back with its RecordingAudio, which keeps a log
 * of play and stop calls beside the current track, position and loop count. Passing 0 to either
 * method turns the music on, while PlayGame(1) leaves it off or stops what plays. The settings'
 * ticks are checked along with the audio, so the two must change together.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Interface;

/// <summary>The main track through the splash's Play buttons and the settings' music option, on the recording audio.</summary>
public class MusicTests
{
    /// <summary>
    /// The type assertion fails the test at once if the loaded game runs on some other audio, whose
    /// calls could not be inspected.
    /// </summary>
    private static (TestGame Game, RecordingAudio Audio) Ready()
    {
        var g = TestGame.Loaded(5);
        return (g, Assert.IsType<RecordingAudio>(g.Engine.Audio));
    }

    [Fact]
    public void Play_starts_the_main_track_which_loops_and_the_off_option_stops_it()
    {
        var (g, audio) = Ready();
        Assert.Null(audio.Music);
        g.World.SplashScreenScript.PlayGame(0);
        Assert.Equal(SettingsScript.mainTrackClip, audio.Music);
        Assert.True(audio.Audible);
        Assert.True(g.World.SettingsScript.MusicPlaying);

        // The committed track is a 24-second loop: half a minute later it has come round once.
        g.Host.RunSeconds(30);
        Assert.Equal(1, audio.Loops);
        // 30 seconds less one 24-second loop leaves 6; the half second either way absorbs frame
        // stepping.
        Assert.InRange(audio.Position, 5.5, 6.5);

        // On while it plays: no restart.
        g.World.SettingsScript.ToggleMusic(0);
        Assert.Equal(["play " + SettingsScript.mainTrackClip], audio.Calls);
        Assert.Equal(1, audio.Loops);

        // The settings' off option stops it; on starts it from the beginning.
        Assert.True(g.Engine.Find("Canvas/mainScreen/bg/mainButtonsBg/settings")!.GetComponent<Button>()!.Press());
        Assert.True(g.Engine.Find(SettingsScript.path + "general/musicMode/musicButton1")!.GetComponent<Button>()!.Press());
        Assert.Null(audio.Music);
        Assert.False(audio.Audible);
        Assert.False(g.World.SettingsScript.MusicPlaying);
        Assert.True(g.World.SettingsScript.musicButton1TickObj!.ActiveSelf);
        Assert.True(g.Engine.Find(SettingsScript.path + "general/musicMode/musicButton0")!.GetComponent<Button>()!.Press());
        Assert.Equal(["play " + SettingsScript.mainTrackClip, "stop", "play " + SettingsScript.mainTrackClip], audio.Calls);
        // The restart also resets the loop count, which stood at 1 before the stop.
        Assert.Equal(0, audio.Loops);
        Assert.True(g.World.SettingsScript.musicButton0TickObj!.ActiveSelf);
    }

    [Fact]
    public void Play_muted_keeps_the_music_off_with_the_off_tick()
    {
        var (g, audio) = Ready();
        g.World.SplashScreenScript.PlayGame(1);
        Assert.Null(audio.Music);
        Assert.DoesNotContain(audio.Calls, c => c.StartsWith("play", StringComparison.Ordinal));
        Assert.True(g.World.SettingsScript.musicButton1TickObj!.ActiveSelf);
        Assert.False(g.World.SettingsScript.musicButton0TickObj!.ActiveSelf);
        g.Host.RunSeconds(5);
        Assert.False(audio.Audible);
    }

    [Fact]
    public void Play_muted_stops_a_track_that_plays()
    {
        // The music is started first, so the silence checked below must come from PlayGame(1)
        // stopping it.
        var (g, audio) = Ready();
        g.World.SettingsScript.ToggleMusic(0);
        Assert.True(audio.Audible);
        g.World.SplashScreenScript.PlayGame(1);
        Assert.Null(audio.Music);
        Assert.False(audio.Audible);
    }
}
