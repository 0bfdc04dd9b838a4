/*
 * Checks guest play from the splash screen through to the popup where a player picks between guest
 * and account progress. Some tests reach guest play by letting sign-in fail and pressing the guest
 * button, while the popup tests call the guest script directly and then press a choice. Results
 * are read from the active state of scene objects, from stored preferences and from the loader's
 * records of loads, applied saves and saves made. The popup slows the game clock, and a choice
 * must set it back to normal speed.
 */
using Vellmar.Platforms;
using static Vellmar.Game.Tests.Splash.SplashWorld;

namespace Vellmar.Game.Tests.Splash;

public class GuestTests
{
    /// <summary>
    /// The path ends in a slash so that child names can be appended to it; to find the popup
    /// itself, the slash is trimmed first.
    /// </summary>
    private const string Popup = GuestScript.path;

    /// <summary>
    /// A null flag means the preference must be missing when loading starts, as for codes 0 and 1;
    /// codes 3 and 4 must already have "true" stored by then.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(3, "true")]
    [InlineData(4, "true")]
    public void Guest_play_loads_the_guest_and_writes_the_guest_flag_before_loading_only_on_phones(int code, string? flag)
    {
        var w = new SplashWorld(code, SignInMode.Fail, agreed: "true");
        w.RunUntil(() => w.Active(Failed + "guest/playAsGuest"));
        w.Press(Failed + "guest/playAsGuest");
        Assert.True(w.Active(Progress + "loadingValues"));
        var user = w.World.UserData;
        Assert.True(user.isConnectedToAccount);
        Assert.Equal(("guest-id", "Guest", "guest-token"), (user.userId, user.username, user.gameAuthToken));
        Assert.True(w.World.GuestScript.playingAsGuest && w.World.GuestScript.loggedAsGuest);
        // The nudged poller starts loading on the very next frame.
        w.Game.Host.RunFrame();
        // Comparing with a one-element list checks two things: loading began exactly once, and the
        // flag had its expected value at that moment.
        Assert.Equal([flag], w.Loader.GuestPlayAtLoad);
        w.RunUntil(() => w.Active(Complete + "playButton"));
        Assert.Equal(flag != null, w.World.GuestScript.IsPlayerAsGuestOnMobile());
    }

    [Fact]
    public void An_account_arriving_for_a_guest_switches_the_game_to_the_account()
    {
        var w = new SplashWorld(0, SignInMode.Fail, agreed: "true");
        w.RunUntil(() => w.Active(Failed + "guest/playAsGuest"));
        w.Press(Failed + "guest/playAsGuest");
        w.RunUntil(() => w.World.GameLoading.finishLoading);
        // The fields are split at the bars, so "77" becomes the user id that replaces the guest's.
        w.World.BuildSettings.kongregateApi!.OnKongregateUserInfo("77|Ana|tok");
        var guest = w.World.GuestScript;
        Assert.False(guest.playingAsGuest);
        // The two flags part here: playingAsGuest drops, while loggedAsGuest keeps recording that
        // a guest was signed in earlier in this run.
        Assert.True(guest.loggedAsGuest);
        Assert.Equal("77", w.World.UserData.userId);
        Assert.Equal("false", w.Engine.Prefs.GetString(GuestScript.guestPlayKey));
        // The guest's load was the first and the account's is the second, which is still under
        // way, so finishLoading is false again.
        Assert.Equal(2, w.Loader.GuestPlayAtLoad.Count);
        Assert.False(w.World.GameLoading.finishLoading);
    }

    /// <summary>
    /// Only the word "true" counts, in either casing shown. A missing key, an empty string or
    /// another word such as "yes" reads as false without throwing.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    public void The_stored_guest_choice_reads_as_a_boolean_word(string? stored, bool expected)
    {
        var w = new SplashWorld(3);
        if (stored != null) w.Engine.Prefs.SetString(GuestScript.guestPlayKey, stored);
        Assert.Equal(expected, w.World.GuestScript.IsPlayerAsGuestOnMobile());
    }

    [Fact]
    public void The_popup_shows_both_columns_with_their_figures_and_nearly_stops_time()
    {
        var w = new SplashWorld(2);
        var g = w.World.GuestScript;
        // City levels are passed counting from zero and shown counting from one, so 29 appears as
        // "30" and 4 as "5". Manager counts appear unchanged, and money is formatted: 1.5e12
        // becomes "1.5 T" and 2500 becomes "2,500".
        g.SetGuestValues(29, 12, 1.5e12);
        g.SetAccountValues(4, 3, 2_500);
        g.ChooseProgressPopup(AccountProgress: true, GuestMoreAdvanced: true);
        Assert.True(w.Active(Popup.TrimEnd('/')));
        Assert.Equal(0.0001f, w.Engine.Time.TimeScale);
        string T(string p) => w.Engine.Find(Popup + p)!.GetComponent<Vellmar.Engine.Text>()!.Content;
        Assert.Equal(("30", "12", "1.5 T"), (T("guest/cityLevel/count"), T("guest/managers/count"), T("guest/totalMoneyAllTime/count")));
        Assert.Equal(("5", "3", "2,500"), (T("accountProgress/cityLevel/count"), T("accountProgress/managers/count"), T("accountProgress/totalMoneyAllTime/count")));
        Assert.True(w.Active(Popup + "accountProgress"));
        Assert.False(w.Active(Popup + "accountNoProgress"));
        Assert.True(w.Active(Popup + "guest/moreAdvanced"));
        Assert.False(w.Active(Popup + "accountProgress/moreAdvanced"));
        Assert.Equal(w.Engine.Localization.Translate("Choose_Which_Progress"), T("mainDesc"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_account_progress_the_welcome_panel_replaces_the_account_column(bool guestAhead)
    {
        var w = new SplashWorld(2);
        w.World.GuestScript.ChooseProgressPopup(AccountProgress: false, GuestMoreAdvanced: guestAhead);
        Assert.False(w.Active(Popup + "accountProgress"));
        Assert.True(w.Active(Popup + "accountNoProgress"));
        Assert.Equal(guestAhead, w.Active(Popup + "guest/moreAdvanced"));
    }

    /// <summary>
    /// The null case is an account without progress: no save is applied, yet the agreement is still
    /// recorded, as it is for an account with progress. Choosing the guest applies the guest's save
    /// and leaves the agreement unrecorded.
    /// </summary>
    [Theory]
    [InlineData("guest/select", "guest", false)]
    [InlineData("accountProgress/select", "account", true)]
    [InlineData("accountNoProgress/select", null, true)]
    public void Each_choice_before_play_applies_its_save_restores_time_and_records_the_agreement_unless_guest(string button, string? applied, bool agreement)
    {
        var w = new SplashWorld(2);
        var loader = w.Loader;
        // The two login counts differ so that the saves can be told apart when the applied one is
        // compared.
        var guestSave = new TempVariables { retentionSave = { loginscount = 9 } };
        var accountSave = new TempVariables { retentionSave = { loginscount = 4 } };
        loader.guestSave = guestSave;
        loader.accountSaveList.Add(accountSave);
        // The first argument follows from the button under test, because the popup shows either
        // the account column or the welcome panel, and the pressed button must be on the visible
        // one.
        w.World.GuestScript.ChooseProgressPopup(button != "accountNoProgress/select", true);
        w.Press(Popup + button);
        Assert.False(w.Active(Popup.TrimEnd('/')));
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        var expected = applied switch { "guest" => [guestSave], "account" => new[] { accountSave }, _ => [] };
        Assert.Equal(expected, loader.Applied);
        Assert.NotNull(w.World.GameInitialize.setLanguageHelpingClass);
        Assert.Equal(agreement, w.Engine.Prefs.HasKey(LegalScript.agreedKey));
        Assert.Equal(agreement, w.World.SettingsScript.save.agreedToPolicies);
    }

    [Fact]
    public void Keeping_the_guest_after_play_keeps_the_running_game_and_saves_it_everywhere()
    {
        var w = new SplashWorld(2);
        w.Splash_.hasPressedPlay = true;
        // Cleared by hand so that the later check proves the choice itself marks loading as
        // finished.
        w.World.GameLoading.finishLoading = false;
        w.World.GuestScript.ChooseProgressPopup(true, true);
        w.Press(Popup + "guest/select");
        Assert.True(w.World.GameLoading.finishLoading);
        Assert.Equal([3], w.Loader.Saves);
        // Nothing is applied because the running game already is the guest's; applying a save
        // would replace progress made since play began.
        Assert.Empty(w.Loader.Applied);
    }

    [Fact]
    public void While_the_popup_is_open_game_time_runs_at_a_ten_thousandth()
    {
        var w = new SplashWorld(2);
        w.World.GuestScript.ChooseProgressPopup(false, true);
        var before = w.Engine.Time.Time;
        w.Game.Host.RunSeconds(10);
        // Ten seconds at a scale of 0.0001 advance game time by 0.001, and the range allows a
        // tenth either way. After the choice, one second must count as about one again.
        Assert.InRange(w.Engine.Time.Time - before, 0.0009, 0.0011);
        w.Press(Popup + "accountNoProgress/select");
        before = w.Engine.Time.Time;
        w.Game.Host.RunSeconds(1);
        Assert.InRange(w.Engine.Time.Time - before, 0.95, 1.05);
    }
}
