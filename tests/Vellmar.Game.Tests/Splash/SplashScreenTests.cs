/*
 * Checks how the splash screen picks its state and what each state shows, from the first frame to
 * the press on play. Most tests set the replied, connected and loaded flags through SetFlags,
 * which also redraws the screen, and then read the active objects. Others let frames run until the
 * platform and the loader reach the state themselves, or hand a sign-in answer straight to the
 * platform's API. Calls that leave the splash, such as music and statistics, are read from the
 * Calls list of SplashWorld.
 */
using Vellmar.Engine;
using Vellmar.Platforms;
using static Vellmar.Game.Tests.Splash.SplashWorld;

namespace Vellmar.Game.Tests.Splash;

public class SplashScreenTests
{
    [Fact]
    public void Before_any_answer_the_pending_group_shows_with_a_still_loading_text()
    {
        var w = new SplashWorld(2);
        Assert.Equal(SplashScreenScript.State.Pending, w.Splash_.CurrentState());
        Assert.True(w.Active(Progress + "connectionPending"));
        Assert.True(w.Active(Progress + "loadingText"));
        Assert.False(w.Active(Progress + "connectionFailed"));
        // The path constants end in a slash for appending child names, so it is trimmed off to
        // name the object itself.
        Assert.False(w.Active(Complete.TrimEnd('/')));
        var before = w.Splash_.loadingText!.Content;
        w.Game.Host.RunSeconds(1.2);
        // The text is visible in this state but must hold still; its dots move only during
        // loading.
        Assert.Equal(before, w.Splash_.loadingText.Content);
    }

    // replied, connected, loaded -> in progress, ready, failed, pending, loading group, loading text
    [Theory]
    [InlineData(false, false, false, true, false, false, true, false, true)]
    [InlineData(false, true, true, true, false, false, true, false, true)]
    [InlineData(true, false, false, true, false, true, false, false, false)]
    [InlineData(true, false, true, true, false, true, false, false, false)]
    [InlineData(true, true, false, true, false, false, false, true, true)]
    [InlineData(true, true, true, false, true, false, false, false, false)]
    public void The_three_flags_choose_the_state(bool replied, bool connected, bool loaded,
        bool inProgress, bool ready, bool failed, bool pending, bool loadingGroup, bool loadingText)
    {
        var w = new SplashWorld(2, agreed: "true");
        // The flags are weighed in order. Without a reply the state is pending, even if connected
        // and loaded are both true; with a reply but no connection it is failed, whatever loaded
        // says; only then does loaded choose between loading and ready.
        w.SetFlags(replied, connected, loaded);
        Assert.Equal(inProgress, w.Active(Progress.TrimEnd('/')));
        Assert.Equal(ready, w.Active(Complete.TrimEnd('/')));
        // The failed group is a child of the progress group, so both are active in the failed
        // rows.
        Assert.Equal(failed, w.Active(Failed.TrimEnd('/')));
        Assert.Equal(pending, w.Active(Progress + "connectionPending"));
        Assert.Equal(loadingGroup, w.Active(Progress + "loadingValues"));
        Assert.Equal(loadingText, w.Active(Progress + "loadingText"));
    }

    [Theory]
    [InlineData(0, "kongLoginButton", true)]
    [InlineData(1, null, true)]
    [InlineData(2, null, false)]
    [InlineData(3, "googlePlayLoginButton", true)]
    [InlineData(4, "appleStoreLoginButton", true)]
    [InlineData(5, null, false)]
    [InlineData(8, null, false)]
    public void The_failed_state_offers_the_buttons_of_the_platform(int code, string? signIn, bool guest)
    {
        var w = new SplashWorld(code);
        w.SetFlags(replied: true, connected: false, loaded: false);
        // The two logout buttons appear in no row, so they must be hidden for each code tested. A
        // null signIn expects all five to be hidden.
        foreach (var b in new[] { "kongLoginButton", "googlePlayLoginButton", "appleStoreLoginButton", "googlePlayLogoutButton", "appleStoreLogoutButton" })
            Assert.Equal(b == signIn, w.Active(Failed + b));
        Assert.Equal(guest, w.Active(Failed + "guest/playAsGuest"));
    }

    [Theory]
    [InlineData(0, "ConnectionLocalized_kongregate", null)]
    [InlineData(2, "ConnectionLocalized_steam", null)]
    [InlineData(4, "ConnectionLocalized_ios", null)]
    [InlineData(5, null, "Debug play Kongregate")]
    [InlineData(6, null, "Debug play Armor Games")]
    [InlineData(7, null, "Debug play Google Play")]
    [InlineData(8, null, "Debug play iOS")]
    public void The_failed_message_is_translated_on_release_codes_and_plain_on_debug_codes(int code, string? term, string? plain)
    {
        var w = new SplashWorld(code);
        var message = w.Splash_.connectionInfoText!;
        // Debug codes carry no term, so their plain text cannot be replaced by a translation.
        Assert.Equal(term, message.Term);
        Assert.Equal(plain ?? w.Engine.Localization.Translate(term!), message.Content);
        // Catches a lookup that finds no translation and hands back the term itself.
        Assert.NotEqual(term, message.Content);
    }

    [Fact]
    public void A_guest_press_on_a_build_without_guest_play_does_nothing()
    {
        var w = new SplashWorld(2);
        w.SetFlags(true, false, false);
        // This platform hides the guest group, and a hidden button could not be pressed. Showing
        // the group by hand lets the press go through, so the refusal has to come from the press
        // handler.
        w.Splash_.playAsGuestButton!.GameObject.Parent!.SetActive(true);
        w.Press(Failed + "guest/playAsGuest");
        Assert.False(w.World.GuestScript.loggedAsGuest);
        Assert.False(w.World.UserData.isConnectedToAccount);
    }

    [Theory]
    [InlineData(0.0, 0, false, "music 0")]
    [InlineData(250.5, 0, true, "music 0")]
    [InlineData(0.0, 1, false, "music 1")]
    [InlineData(10.0, 1, true, "music 1")]
    public void Play_opens_the_offline_popup_only_with_offline_money_and_ends_the_splash(double offline, int musicMode, bool popup, string music)
    {
        var w = new SplashWorld(5, agreed: "true");
        // Code 5 connects and loads without SetFlags, although the world's default sign-in answer
        // is an hour away.
        w.RunUntil(() => w.World.GameLoading.finishLoading && w.Active(Complete.TrimEnd('/')));
        // The seam reads this field when play is pressed, so it is set only now, after loading is
        // over.
        w.OfflineMoney = offline;
        w.Press(Complete + (musicMode == 0 ? "playButton" : "playMutedButton"));
        Assert.Equal(popup, w.Calls.Contains("offline popup"));
        // The press clears the amount through the SetOfflineMoney seam, so 250.5 becomes 0 and
        // cannot be paid out again.
        Assert.Equal(0, w.OfflineMoney);
        Assert.True(w.Splash_.hasPressedPlay);
        // The popup was checked above and is filtered out. What remains must come in this order,
        // with music 0 for the normal button and music 1 for the muted one.
        Assert.Equal([music, "submit stats"], w.Calls.Where(c => c != "offline popup"));
        Assert.False(w.Active(Complete.TrimEnd('/')));
        Assert.False(w.Active(Progress.TrimEnd('/')));
    }

    [Fact]
    public void The_dots_animate_while_loading_and_the_animator_goes_at_ready()
    {
        var w = new SplashWorld(2, agreed: "true");
        w.World.GameLoading.finishLoading = false;
        w.SetFlags(true, true, false);
        var text = w.Splash_.loadingText!;
        var seen = new HashSet<string>();
        for (var i = 0; i < 90; i++) { w.Game.Host.RunFrame(); seen.Add(text.Content); }
        // The set is sorted, so this proves that just these three texts appear, not the order in
        // which they follow each other.
        Assert.Equal(["Please wait.", "Please wait..", "Please wait..."], seen.Order());
        w.SetFlags(true, true, true);
        Assert.Null(w.Splash_.loadingTextScript);
        Assert.Null(w.Engine.Find(Progress + "loadingValues")!.GetComponent<SplashScreenScript.LoadingTextScript>());
        // Going back to loading does not bring the animator back, so the text now stays as it is.
        w.SetFlags(true, true, false);
        var still = text.Content;
        w.Game.Host.RunSeconds(1);
        Assert.Equal(still, text.Content);
    }

    [Fact]
    public void The_language_button_opens_the_language_menu()
    {
        var w = new SplashWorld(2, agreed: "true");
        w.SetFlags(true, true, true);
        w.Press(Complete + "languagesButton");
        Assert.True(w.Active("Canvas/languageMenu/background"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("|")]
    [InlineData("42")]
    [InlineData("42|name")]
    [InlineData("|name|token")]
    [InlineData("0|name|token")]
    [InlineData(null)]
    public void A_portal_answer_with_missing_parts_or_no_id_leaves_the_player_unconnected(string? answer)
    {
        var w = new SplashWorld(0);
        // An answer has the form id|name|token. Fewer than three parts, an empty id, an id of 0
        // and null are all refused without an exception.
        w.World.BuildSettings.kongregateApi!.OnKongregateUserInfo(answer!);
        Assert.False(w.World.UserData.isConnectedToAccount);
        // A refused answer still counts as a reply: the state is failed, not pending, and the
        // player is offered guest play.
        Assert.Equal(SplashScreenScript.State.Failed, w.Splash_.CurrentState());
        Assert.True(w.Active(Failed + "guest/playAsGuest"));
    }

    [Theory]
    [InlineData(3, "")]
    [InlineData(4, "")]
    [InlineData(3, null)]
    public void A_phone_sign_in_that_succeeds_without_an_id_leaves_the_player_unconnected(int code, string? id)
    {
        var w = new SplashWorld(code);
        // Code 3 has the first API; for code 4 it is null and the second is taken. The cast gives
        // both a common type for the ?? operator.
        var api = (PhoneBackEnd?)w.World.BuildSettings.googlePlayApi ?? w.World.BuildSettings.appleStoreApi!;
        // Replaces the late mode the world was built with, so that the answer arrives within the
        // two seconds run below.
        api.Social.Mode = SignInMode.Ok;
        api.Social.Identity = new SignInIdentity(id!, null!, "code");
        api.SignIn();
        w.Game.Host.RunSeconds(2);
        Assert.False(w.World.UserData.isConnectedToAccount);
        Assert.Equal(SplashScreenScript.State.Failed, w.Splash_.CurrentState());
    }

    [Fact]
    public void A_guest_whose_portal_later_answers_without_an_id_keeps_playing_as_guest()
    {
        // A failing sign-in brings the failed state by itself, so the guest button is reached as a
        // player would reach it.
        var w = new SplashWorld(0, SignInMode.Fail);
        w.RunUntil(() => w.Active(Failed + "guest/playAsGuest"));
        w.Press(Failed + "guest/playAsGuest");
        w.RunUntil(() => w.World.GameLoading.finishLoading);
        var loads = w.Loader.GuestPlayAtLoad.Count;
        // This answer has all three parts but the id 0, so it must neither end guest play nor
        // replace the guest's id.
        w.World.BuildSettings.kongregateApi?.OnKongregateUserInfo("0||");
        Assert.True(w.World.GuestScript.playingAsGuest);
        Assert.Equal("guest-id", w.World.UserData.userId);
        // An unchanged count shows that the late answer started no second load over the guest's
        // game.
        Assert.Equal(loads, w.Loader.GuestPlayAtLoad.Count);
    }
}
