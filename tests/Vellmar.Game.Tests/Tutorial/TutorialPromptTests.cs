/*
 * Exercises the prompts that follow the tutorial: the soft-reset and store-rewards hints, the
 * rating panel and the beta tester reward. Each test builds its own TutorialWorld, whose platform
 * code selects the behaviour of one build. A hint is stepped alone through Tick, while components
 * attached to the logic object are stepped with whole engine frames. The hint and timed-prompt
 * tests depend on the tutorial being over, so they call EndTutorial before expecting anything to
 * show. Results are read from panel activity, the saved answers and whether a component is still
 * attached.
 */
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Tutorial;

public class TutorialPromptTests
{
    /// <summary>
    /// The flag alone does not end the tutorial; the check after it reads the flag and sets
    /// tutorialIsOver. The assert stops a test here if that step fails, instead of at a later, less
    /// clear point.
    /// </summary>
    private static void EndTutorial(TutorialWorld t)
    {
        t.Checks!.completedTutorial = true;
        t.Check();
        Assert.True(t.Script.tutorialIsOver);
    }

    /// <summary>
    /// The step must be set before Update, which takes its time from GameUpdates. Only the given
    /// behaviour advances, so no other component can change the outcome.
    /// </summary>
    private static void Tick(Behaviour b, TutorialWorld t, float step = 1f)
    {
        t.W.GameUpdates.centralTime = step;
        b.Update();
    }

    [Fact]
    public void The_soft_reset_hint_waits_for_the_end_of_the_tutorial_then_shows_once()
    {
        var t = new TutorialWorld();
        var hint = t.W.GameInitialize.tutorialReset!;
        // The fee is set before the first tick and stays the same, so the tutorial's end is the
        // only thing that changes between the hidden and the shown result.
        t.W.OfficeScript.save.fee = 4.4e16;
        Tick(hint, t);
        Assert.False(t.Script.tutorialSoftReset!.ActiveSelf);
        Assert.True(hint.IsAttached);
        EndTutorial(t);
        Tick(hint, t);
        Assert.True(t.Script.tutorialSoftReset.ActiveSelf);
        Assert.Contains((int)OpenedName.TutorialSoftReset, t.Stack);
        // Detaching is what makes the hint appear once: a removed component gets no further
        // updates.
        Assert.False(hint.IsAttached);
    }

    [Fact]
    public void A_manager_removes_both_hints_without_showing_anything()
    {
        var t = new TutorialWorld();
        EndTutorial(t);
        var reset = t.W.GameInitialize.tutorialReset!;
        var store = t.W.GameInitialize.tutorialStoreRewards!;
        // The fee and the pending reward set below would favour the hints, so their absence is due
        // to the manager. Without a manager the store hint would stay attached here, since there
        // is no Lab.
        t.W.StatisticsScript.save.managersBought = 1;
        t.W.OfficeScript.save.fee = 1e30;
        t.W.TutorialSeams.DailyRewardPending = static () => true;
        Tick(reset, t);
        Tick(store, t);
        Assert.False(reset.IsAttached);
        Assert.False(store.IsAttached);
        Assert.False(t.Script.tutorialSoftReset!.ActiveSelf);
        Assert.False(t.Script.tutorialStoreRewards!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_store_rewards_hint_shows_with_a_Lab_and_a_pending_reward(bool pending, bool shows)
    {
        var t = new TutorialWorld();
        EndTutorial(t);
        var store = t.W.GameInitialize.tutorialStoreRewards!;
        t.W.TutorialSeams.DailyRewardPending = () => pending;
        Tick(store, t);
        Assert.True(store.IsAttached);         // no Lab yet: it keeps waiting
        t.Units(9, 1);
        // The soft-reset panel is opened by hand, without its own conditions, to occupy the screen
        // at the moment the Lab condition is met.
        t.Script.tutorialSoftReset!.SetActive(true);
        Tick(store, t);
        Assert.True(store.IsAttached);         // never over the soft-reset hint
        t.Script.tutorialSoftReset.SetActive(false);
        Tick(store, t);
        // Once a Lab exists and the screen is free, the hint decides a single time. With no reward
        // pending it shows nothing, yet it still detaches instead of waiting for a later reward.
        Assert.Equal(shows, t.Script.tutorialStoreRewards!.ActiveSelf);
        Assert.False(store.IsAttached);
    }

    [Fact]
    public void Off_phones_the_rating_panel_opens_at_every_call()
    {
        var t = new TutorialWorld(2);
        t.Script.RateUsPopup();
        Assert.True(t.Script.tutorialRateUsObj!.ActiveSelf);
        Assert.True(t.Script.tutorialSteamIconObj!.ActiveSelf);
        // The panel is closed first, so finding it active at the end proves a new opening. On this
        // platform a saved rateNever does not hold it back.
        t.Script.TutorialRateUsClose();
        t.Script.save.rateNever = true;
        t.Script.RateUsPopup();
        Assert.True(t.Script.tutorialRateUsObj.ActiveSelf);
    }

    [Fact]
    public void On_a_phone_300_seconds_after_the_tutorial_the_first_time_prompt_shows_without_close()
    {
        var t = new TutorialWorld(3);
        EndTutorial(t);
        // Fetched only after EndTutorial, because the check that ends the tutorial is what
        // attaches this component.
        var rate = t.W.GameInitialize.scriptAttachingObj.GetComponent<RateUsScript>()!;
        t.Frames(1, 0.1f);                          // its first frame: the on-attach test
        Assert.True(rate.IsAttached);
        // From 299.9, two steps of 0.1 give about 300.1. The second frame carries the timer
        // clearly past 300 even if float rounding leaves the first sum just short.
        rate.timePassed = 299.9f;
        Assert.False(t.Script.tutorialRateUsObj!.ActiveSelf);
        t.Frames(2, 0.1f);
        Assert.True(t.Script.tutorialRateUsObj.ActiveSelf);
        Assert.True(t.Script.mobileRateFirstTime!.ActiveSelf);
        Assert.False(t.Script.mobileRateOtherTimes!.ActiveSelf);
        Assert.False(t.Script.tutorialRateUsCloseButton!.GameObject.ActiveSelf);
        Assert.True(t.Script.save.rateUsSeen);
        Assert.False(rate.IsAttached);
        t.W.NavigationControlScript.CloseLastOnMenuStack();   // the back key counts as later
        Assert.True(t.Script.save.rateLater);
        // A "later" answer lets the panel open again, now with the other-times group. After
        // RateNever the same call leaves it closed.
        t.Script.RateUsPopup();
        Assert.True(t.Script.mobileRateOtherTimes.ActiveSelf);
        t.Script.RateNever();
        t.Script.RateUsPopup();
        Assert.False(t.Script.tutorialRateUsObj.ActiveSelf);
    }

    [Theory]
    [InlineData(3, "market://")]
    [InlineData(4, "itms-apps://")]
    [InlineData(7, null)]
    public void Rate_now_opens_the_store_of_the_build_and_is_remembered(int code, string? scheme)
    {
        var t = new TutorialWorld(code);
        // URLs opened before this point are skipped below, so only those caused by RateNow are
        // judged.
        var before = t.G.Engine.Application.OpenedUrls.Count;
        t.Script.RateUsPopup();
        t.Script.RateNow();
        Assert.True(t.Script.save.rateNow);
        var opened = t.G.Engine.Application.OpenedUrls.Skip(before).ToArray();
        // Code 7 has no store address: nothing opens, but the answer is still saved and still
        // silences the next popup.
        if (scheme == null) Assert.Empty(opened);
        else Assert.StartsWith(scheme, Assert.Single(opened));
        t.Script.RateUsPopup();
        Assert.False(t.Script.tutorialRateUsObj!.ActiveSelf);
    }

    [Fact]
    public void A_rating_page_that_cannot_open_is_logged_and_the_answer_kept()
    {
        var t = new TutorialWorld(3);
        // The opener throws on every call. RateNow has to contain the exception, since one that
        // escaped would fail the test before the asserts.
        t.G.Engine.Application.UrlOpener = _ => throw new InvalidOperationException("no browser");
        t.Script.RateNow();
        Assert.True(t.Script.save.rateNow);
        Assert.False(t.Script.tutorialRateUsObj!.ActiveSelf);
    }

    /// <summary>
    /// The limit is inclusive: a first login at 1536926400 is rewarded and one second later is not.
    /// Code 2 gets nothing even at an early login.
    /// </summary>
    [Theory]
    // platform, first login, rewarded
    [InlineData(3, 1536926400, true)]
    [InlineData(3, 1536926401, false)]
    [InlineData(2, 1536926400, false)]
    public void The_beta_tester_reward_goes_once_to_early_phone_players(int code, double firstLogin, bool rewarded)
    {
        // The login time is given before loading and written again afterwards, so the components
        // added below see this exact value.
        var t = new TutorialWorld(code, w => w.StatisticsScript.save.firstLoginServer = firstLogin);
        t.W.StatisticsScript.save.firstLoginServer = firstLogin;
        var vellbars = t.W.StoreScript.save.vellbars;
        var obj = t.W.GameInitialize.scriptAttachingObj;
        // Two components compete for one reward. The expected gain is 10, not 20, so the second
        // must notice that the first has already claimed it.
        obj.AddComponent(new BetaTesterReward(t.W));
        obj.AddComponent(new BetaTesterReward(t.W));
        // 60 frames of 0.2 make 12 seconds, within which both components must have finished and
        // removed themselves.
        t.Frames(60, 0.2f);
        Assert.Equal(vellbars + (rewarded ? 10 : 0), t.W.StoreScript.save.vellbars);
        Assert.Equal(rewarded, t.Script.save.betaTesterClaimedReward);
        Assert.Equal(rewarded, t.Script.tutorialBetaTester!.ActiveSelf);
        Assert.Null(obj.GetComponent<BetaTesterReward>());
    }

    [Fact]
    public void The_beta_tester_reward_saves_at_once_closes_an_open_rating_panel_and_rate_now_silences_the_prompt()
    {
        // 1e9 lies below the login limit of 1536926400, so this player counts as early.
        var t = new TutorialWorld(3, w => w.StatisticsScript.save.firstLoginServer = 1e9);
        // The list keeps growing as saves happen, so the counts taken below serve as markers
        // between the steps.
        var saves = ((Frame.RecordingSaveLoad)t.W.GameInitialize.saveLoad).Saves;
        t.Script.RateUsPopup();
        var before = saves.Count;
        t.Script.TutorialBetaTesterOpen();
        Assert.Contains(2, saves.Skip(before));   // the device copy, at once
        var after = saves.Count;
        t.Script.TutorialBetaTesterOpen();
        Assert.Equal(after, saves.Count);         // a second attempt gives and saves nothing
        Assert.False(t.Script.tutorialRateUsObj!.ActiveSelf);
        // Rating from the reward panel closes that panel and counts as an answer, so the ordinary
        // popup stays shut afterwards.
        t.Script.RateNowBetaTester();
        Assert.False(t.Script.tutorialBetaTester!.ActiveSelf);
        t.Script.RateUsPopup();
        Assert.False(t.Script.tutorialRateUsObj.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "kongregateIcons")]
    [InlineData(6, "armorGamesIcons")]
    [InlineData(2, "steamIcons")]
    [InlineData(8, "mobileIcons")]
    [InlineData(42, null)]
    public void One_icon_group_by_platform(int code, string? group)
    {
        // Code 42 is not built directly. The world starts as platform 2 and the code is swapped
        // afterwards.
        var t = new TutorialWorld(code is 42 ? 2 : code);
        if (code == 42)
        {
            // An unknown code shows no group: the choice runs again as another build would.
            t.W.BuildSettings.platformCode = 42;
            // All four groups are switched on first, so Initialize has to turn each one off; a
            // group it skipped would stay active and fail.
            foreach (var g in new[] { "kongregateIcons", "armorGamesIcons", "steamIcons", "mobileIcons" })
                t.G.Engine.Find("Canvas/tutorial/tutorialRateUs/bg/" + g)!.SetActive(true);
            t.Script.Initialize();
        }
        // For a null group the comparison is false for each name, so all four must be inactive.
        foreach (var g in new[] { "kongregateIcons", "armorGamesIcons", "steamIcons", "mobileIcons" })
            Assert.Equal(g == group, t.G.Engine.Find("Canvas/tutorial/tutorialRateUs/bg/" + g)!.ActiveSelf);
    }
}
