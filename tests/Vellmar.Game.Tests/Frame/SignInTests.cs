/*
 * Starts games with different build codes and sign-in modes and follows the platform's answer
 * through BuildSettings and UserData to the loader. A reply and a connection are separate facts:
 * platformHasReplied also turns true on a failure, while isConnectedToAccount tells whether there
 * is an account to load for. Host time is stepped by hand, because the answer and the poller's
 * load come in later frames.
 */
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Frame;

public class SignInTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_stand_in_answers_in_a_later_frame_and_the_poller_then_loads_a_new_game(int code)
    {
        var g = TestGame.Started(code);
        Assert.False(g.World.BuildSettings.platformHasReplied); // nothing answered inside the initialisation
        g.Host.RunFrames(2);
        Assert.True(g.World.BuildSettings.platformHasReplied);
        Assert.True(g.World.UserData.isConnectedToAccount);
        Assert.Equal("1000001", g.World.UserData.userId);
        // The answer alone loads nothing at that moment; the poller has to notice it, and these
        // 1.5 seconds give it time to do so and to finish loading.
        g.Host.RunSeconds(1.5);
        Assert.Equal(1, g.Loader.Loads);
        Assert.True(g.World.GameLoading.finishLoading);
        Assert.False(g.World.BuildSettings.signInPoller!.IsAttached); // the poller leaves once loaded
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_failed_sign_in_replies_but_leaves_the_player_unconnected_and_loads_nothing(int code)
    {
        var g = TestGame.Started(code, c => c.SignIn = SignInMode.Fail);
        // Five seconds is well beyond the time a successful sign-in needs to load, so zero loads
        // means refused, not merely pending.
        g.Host.RunSeconds(5);
        Assert.True(g.World.BuildSettings.platformHasReplied);
        Assert.False(g.World.UserData.isConnectedToAccount);
        Assert.Equal("0", g.World.UserData.userId);
        Assert.Equal(0, g.Loader.Loads);
    }

    /// <summary>
    /// Same failure as above, but build 7 brings its own identity, 42, and so still reaches a
    /// finished load.
    /// </summary>
    [Fact]
    public void A_phone_debug_build_stays_connected_with_its_debug_identity_when_the_platform_fails()
    {
        var g = TestGame.Started(7, c => c.SignIn = SignInMode.Fail);
        g.Host.RunSeconds(2);
        Assert.Equal("42", g.World.UserData.userId);
        Assert.True(g.World.GameLoading.finishLoading);
    }

    [Fact]
    public void A_late_answer_waits_its_seconds()
    {
        var g = TestGame.Started(0, c => { c.SignIn = SignInMode.Late; c.SignInLateSeconds = 3; });
        // 2.5 seconds is short of the 3 set above. The next 1.5 bring the total to 4, past the
        // answer, and the last 1.5 let the poller load.
        g.Host.RunSeconds(2.5);
        Assert.False(g.World.BuildSettings.platformHasReplied);
        g.Host.RunSeconds(1.5);
        Assert.True(g.World.BuildSettings.platformHasReplied);
        g.Host.RunSeconds(1.5);
        Assert.True(g.World.GameLoading.finishLoading);
    }

    /// <summary>
    /// The id is the text before the first bar, and it alone decides: 0 is a guest, and an empty id
    /// does not connect even with the other fields filled. Every row still counts as a reply.
    /// </summary>
    [Theory]
    [InlineData("7|Ann|tok", true, "7")]
    [InlineData("0|Guest|", false, "0")]
    [InlineData("|x|y", false, "")]
    [InlineData("", false, "")]
    public void A_portal_answer_connects_only_a_real_member(string text, bool connected, string id)
    {
        var g = TestGame.Started(0);
        g.World.BuildSettings.kongregateApi!.OnKongregateUserInfo(text);
        Assert.Equal(connected, g.World.UserData.isConnectedToAccount);
        Assert.Equal(id, g.World.UserData.userId);
        Assert.True(g.World.BuildSettings.platformHasReplied);
    }

    [Fact]
    public void A_guest_who_signs_in_during_play_switches_the_game_to_the_account()
    {
        var switched = 0;
        // The seams are replaced before the game starts, so its first frames already see a guest
        // whose login has changed.
        var g = TestGame.Started(0, before: w =>
        {
            w.Seams.LoggedAsGuest = () => true;
            w.Seams.LogIntoAccountRuntime = () => switched++;
        });
        g.Host.RunFrames(3);
        // Three frames ran, yet the switch happened once: it must not be repeated on each frame.
        Assert.Equal(1, switched);
        Assert.False(g.World.BuildSettings.platformHasReplied);
    }

    [Fact]
    public void The_portal_debug_builds_load_at_once_without_a_back_end()
    {
        // No frame is run in this test, so the reply, the connection and the load must all be
        // complete when Started returns.
        var g = TestGame.Started(5);
        Assert.True(g.World.BuildSettings.platformHasReplied);
        Assert.True(g.World.UserData.isConnectedToAccount);
        Assert.Equal(1, g.Loader.Loads);
    }
}
