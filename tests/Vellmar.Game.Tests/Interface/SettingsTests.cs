/*
 * Checks the settings menu inside a whole loaded game. Almost every test builds its own
 * PayoutWorld, acts through the settings script, through buttons found by scene path or through
 * simulated keys, then reads back object flags, texts and the saved record. Effects that leave the
 * game, such as a resolution change, the store, server saves and the support code, are swapped for
 * delegates that count or list their calls, and these must be set before the action. A number
 * given to PayoutWorld selects the build, and beforeLoad changes the record before loading checks
 * it. The last test needs no world and reads a record straight from JSON.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Payouts;

namespace Vellmar.Game.Tests.Interface;

public class SettingsTests
{
    /// <summary>
    /// Ends with a slash, so the paths below add only the part under the menu background.
    /// </summary>
    private const string S = "Canvas/menus/settings/bg/";
    private const string FirstCost = "Canvas/menus/upgrades/upgradeList/Viewport/Content/upgrade0/upgradeCost";

    /// <summary>
    /// Reads the tick's own flag, not its visibility on screen, so the answer does not depend on
    /// the menu or its tab being open.
    /// </summary>
    private static bool Tick(PayoutWorld w, string option) => w.Engine.Find(S + option + "/tickBg/tick")!.ActiveSelf;

    [Fact]
    public void AFreshGameShowsTheDefaultOptions()
    {
        var w = new PayoutWorld();
        Assert.True(Tick(w, "gameplay/notationMode/notation0"));
        Assert.False(Tick(w, "gameplay/notationMode/notation1"));
        Assert.True(Tick(w, "gameplay/buyingMode/buyMode0"));
        Assert.True(Tick(w, "gameplay/moneyMode/profitType0"));
        Assert.True(Tick(w, "gameplay/timeMode/businessTime0"));
        // Here the option starts on button 1, not 0, and the counter on the main screen is hidden
        // to match.
        Assert.True(Tick(w, "gameplay/moneyPerSecMode/moneyPerSecButton1"));
        Assert.False(Tick(w, "gameplay/moneyPerSecMode/moneyPerSecButton0"));
        Assert.True(Tick(w, "general/cursorMode/cursorButton0"));
        Assert.False(w.Engine.Find("Canvas/mainScreen/bg/counters/mps")!.ActiveSelf);
        Assert.Equal("Version 4.1.7", w.Text(S + "gameVersion/versionText"));
        Assert.Equal("PLAY NOW ON\nSTEAM", w.Text(S + "general/moreGames/orvaneButton/buttonText"));
    }

    /// <summary>
    /// All three texts are one amount: 3.45 e17 equals 345 e15, which the first notation writes
    /// with the suffix Qa.
    /// </summary>
    [Theory]
    [InlineData(0, "345 Qa")]
    [InlineData(1, "3.45 e17")]
    [InlineData(2, "345 e15")]
    public void ANotationRedrawsEveryAmount(int notation, string cost)
    {
        var w = new PayoutWorld();
        w.World.SettingsScript.SetNotation(notation);
        // No frame runs after SetNotation, so the text must already be redrawn when the call
        // returns.
        Assert.Equal(cost, w.Text(FirstCost));
        // Exactly one tick may be on: the chosen one gains it and the other two lose it.
        for (var i = 0; i < 3; i++) Assert.Equal(i == notation, Tick(w, "gameplay/notationMode/notation" + i));
    }

    [Fact]
    public void KeyOneCyclesTheNotationAndKeyTwoTheRowFigure()
    {
        var w = new PayoutWorld();
        var settings = w.World.SettingsScript;
        var seen = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Tap(w, Key.Alpha1);
            seen.Add(settings.save.numberNotation);
        }
        // A fresh game starts at 0, so three presses give 1, 2 and then the wrap back to 0.
        Assert.Equal([1, 2, 0], seen);
        var rows = new List<(bool, bool, bool)>();
        var b = w.World.BusinessScript;
        for (var i = 0; i < 3; i++)
        {
            Tap(w, Key.Alpha2);
            // Records the first row's flags in the order profit, per-second figure, percentage.
            // Taking all three together shows that one figure replaces another instead of joining
            // it.
            rows.Add((b.profitObj[0]!.ActiveSelf, b.mpsObj[0]!.ActiveSelf, b.profitPercentageObj[0]!.ActiveSelf));
        }
        // The row starts on profit, so the first press already moves on to the per-second figure
        // and the third comes back to profit.
        Assert.Equal([(false, true, false), (false, false, true), (true, false, false)], rows);
    }

    [Fact]
    public void HotkeysAreIgnoredWhileATextFieldHasTheFocus()
    {
        var w = new PayoutWorld();
        var settings = w.World.SettingsScript;
        settings.OpenMenu();
        // Tab 2 is the support page, which holds the text field.
        settings.SwitchSettingsTabs(2);
        var field = w.Engine.Find(S + "support/supportCode/supportCode/InputField")!.GetComponent<InputField>()!;
        field.Focus();
        // Typed characters and key presses are separate inputs, so the test sends both, as one
        // real keystroke would. The character must reach the field while the key leaves the
        // notation at 0.
        w.Engine.Keyboard.Type('1');
        Tap(w, Key.Alpha1);
        Assert.Equal(0, settings.save.numberNotation);
        Assert.Equal("1", field.Text);
    }

    /// <summary>
    /// The hotkey neither wraps nor clamps a value above the range, so 99 stays 99. A value below
    /// it takes the ordinary step up, so -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(99, 99)]
    [InlineData(-1, 0)]
    public void AHotkeyLeavesAValueAboveTheRangeAsItIs(int value, int after)
    {
        var w = new PayoutWorld();
        var settings = w.World.SettingsScript;
        // Written after the load, because the clamping at load would change the value before the
        // hotkey saw it.
        settings.save.numberNotation = value;
        settings.SetNotationHotkey();
        Assert.Equal(after, settings.save.numberNotation);
    }

    /// <summary>
    /// One frame sees the key down and a second sees it released, so the next Tap counts as a new
    /// press.
    /// </summary>
    private static void Tap(PayoutWorld w, Key key)
    {
        w.Engine.Keyboard.Press(key);
        w.Host.RunFrame();
        w.Engine.Keyboard.Release(key);
        w.Host.RunFrame();
    }

    /// <summary>
    /// The expected height is not the listed one. For 1366 the list holds 1366 * 9 / 16 = 768,
    /// while 765 is 85 * 9, with 85 the whole sixteenths of the width. For 1920 both ways give
    /// 1080.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1280, 1920, 1600 }, 1920, 1080)]
    [InlineData(new[] { 1366, 1024 }, 1366, 765)]
    public void LeftAltReturnGoesFullScreenAtTheWidestWidthAndBack(int[] widths, int width, int height)
    {
        var w = new PayoutWorld();
        var app = w.Engine.Application;
        var applied = new List<(Resolution, bool)>();
        app.Resolutions = widths.Select(x => new Resolution(x, x * 9 / 16)).ToArray();
        app.ApplyResolution = (r, full) => applied.Add((r, full));
        Chord(w, Key.LeftAlt, Key.Return);
        Chord(w, Key.LeftAlt, Key.Return);
        // The second chord returns to a 1024 x 576 window, whatever the screen lists.
        Assert.Equal([(new Resolution(width, height), true), (new Resolution(1024, 576), false)], applied);
        // The widest width counts, not the first or last: 1920 stands in the middle of its row.
        Assert.Equal(width, w.World.SettingsScript.maxWidth);
    }

    /// <summary>
    /// Each row breaks one condition: the first holds the wrong Alt key, the others hold the left
    /// one on a build that does not react to it.
    /// </summary>
    [Theory]
    [InlineData(2, Key.RightAlt)]
    [InlineData(0, Key.LeftAlt)]
    [InlineData(3, Key.LeftAlt)]
    [InlineData(5, Key.LeftAlt)]
    public void RightAltOrAnotherBuildChangesNothing(int code, Key alt)
    {
        var w = new PayoutWorld(code);
        var applied = 0;
        w.Engine.Application.ApplyResolution = (_, _) => applied++;
        Chord(w, alt, Key.Return);
        Assert.Equal(0, applied);
    }

    [Fact]
    public void AScreenListingNoResolutionKeepsTheWindow()
    {
        var w = new PayoutWorld();
        var applied = 0;
        // With an empty list there is no widest width to pick, so the chord must neither apply a
        // resolution nor mark the game as full screen.
        w.Engine.Application.Resolutions = [];
        w.Engine.Application.ApplyResolution = (_, _) => applied++;
        Chord(w, Key.LeftAlt, Key.Return);
        Assert.Equal(0, applied);
        Assert.False(w.Engine.Application.FullScreen);
    }

    /// <summary>
    /// Both keys are down in the same frame, the held one pressed first. The closing frame sees
    /// both released, so a second Chord is a new press and toggles back.
    /// </summary>
    private static void Chord(PayoutWorld w, Key hold, Key press)
    {
        w.Engine.Keyboard.Press(hold);
        w.Engine.Keyboard.Press(press);
        w.Host.RunFrame();
        w.Engine.Keyboard.Release(press);
        w.Engine.Keyboard.Release(hold);
        w.Host.RunFrame();
    }

    [Fact]
    public void AnInstantSaveSavesOnceAndWaitsJustOverAMinuteOfGameTime()
    {
        var w = new PayoutWorld();
        var settings = w.World.SettingsScript;
        var save = w.Engine.Find(S + "general/instantSave/save")!;
        var cooldown = w.Engine.Find(S + "general/instantSave/saveCd")!;
        var updates = w.World.GameUpdates;
        // Both elapsed times start far below zero, so no timed save can add an entry to the list
        // compared below.
        updates.saveLocalTimePassed = float.MinValue;
        updates.saveServerTimePassed = float.MinValue;
        // Drops the saves made while the world was built; the list then holds only what the button
        // causes.
        w.Loader.Saves.Clear();
        settings.OpenMenu();
        Assert.True(save.GetComponent<Button>()!.Press());
        Assert.Equal([3], w.Loader.Saves);
        Assert.Equal("01:00", w.Text(S + "general/instantSave/saveCd/saveCdTime"));
        Assert.False(save.ActiveSelf);
        Assert.True(cooldown.ActiveSelf);
        // A frozen game step (the previous frame too long) does not count.
        updates.centralTime = 0;
        // The tick is called directly and no frame runs, so centralTime keeps the value set by
        // hand.
        for (var i = 0; i < 100; i++) settings.SaveCooldownTick();
        Assert.True(cooldown.ActiveSelf);
        updates.centralTime = 1f;
        // Thirty ticks of one second leave 60 - 30 = 30 seconds on the label.
        for (var i = 0; i < 30; i++) settings.SaveCooldownTick();
        Assert.Equal("00:30", w.Text(S + "general/instantSave/saveCd/saveCdTime"));
        for (var i = 0; i < 30; i++) settings.SaveCooldownTick();
        // Exactly 60 s is not yet over.
        Assert.True(cooldown.ActiveSelf);
        // Brings the total to 60.01 s, the first value past the limit.
        updates.centralTime = 0.01f;
        settings.SaveCooldownTick();
        Assert.True(save.ActiveSelf);
        Assert.False(cooldown.ActiveSelf);
        // The elapsed time goes back to zero, so the next save waits the full minute again.
        Assert.Equal(0, settings.saveCooldownTimePassed);
        Assert.Equal([3], w.Loader.Saves);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGuestSeesOnlyTheBlockedSaveButton(bool guest)
    {
        var w = new PayoutWorld();
        w.World.GuestScript.playingAsGuest = guest;
        w.World.SettingsScript.EnableDisableInstantSave();
        Assert.Equal(guest, w.Engine.Find(S + "general/instantSave/guestBlockedSave")!.ActiveSelf);
        Assert.Equal(!guest, w.Engine.Find(S + "general/instantSave/save")!.ActiveSelf);
        // For a signed-in player the blocked button is hidden, so there is nothing more to press.
        if (!guest) return;
        w.World.SettingsScript.OpenMenu();
        Assert.True(w.Engine.Find(S + "general/instantSave/guestBlockedSave")!.GetComponent<Button>()!.Press());
        Assert.True(w.Active("Canvas/popUps/serverBlocked/guest"));
    }

    [Fact]
    public void AConfirmedSaveAndExitQuitsAfterFourSecondsOfRealTime()
    {
        var w = new PayoutWorld();
        w.Loader.Saves.Clear();
        w.World.PopUpsScript.SaveAndExitPopup();
        w.Engine.Find("Canvas/helpingPopup/saveExitGamePopup/bg/confirm")!.GetComponent<Button>()!.Press();
        // A stopped game (time scale near 0) still closes: the task counts unscaled time.
        w.Engine.Time.TimeScale = 0.0001f;
        w.Host.RunFrame(0.5);
        Assert.Equal([3], w.Loader.Saves);
        Assert.True(w.Active("Canvas/helpingPopup/exitGameConfirmedPopup"));
        // With the frame before, these make 7 * 0.5 = 3.5 s, still short of the limit; the eighth
        // frame reaches 4 s and quits.
        for (var i = 0; i < 6; i++) w.Host.RunFrame(0.5);
        Assert.False(w.Engine.Application.QuitRequested);
        w.Host.RunFrame(0.5);
        Assert.True(w.Engine.Application.QuitRequested);
    }

    /// <summary>
    /// An immediate answer still waits the minimum of 4 s, one at 6 s quits at 6, and one due at
    /// 100 s is cut off at 15.
    /// </summary>
    [Theory]
    [InlineData(0.0, 4.0)]
    [InlineData(6.0, 6.0)]
    [InlineData(100.0, 15.0)]
    public void TheQuitWaitsForTheServerSavesAtMostFifteenSeconds(double answeredAfter, double quitAt)
    {
        var w = new PayoutWorld();
        var task = new SettingsScript.SaveExit(w.World);
        // The answer depends on the task's own clock, so the task has to exist before this
        // delegate is set.
        w.World.PopupSeams.ServerSavesAnswered = () => task.timePassed >= answeredAfter;
        w.Engine.Find("scripts/logic/gamelogic")!.AddComponent(task);
        // At most 100 frames, or 50 s, so a task that never quits fails the test instead of
        // hanging it. Steps of 0.5 add up exactly in floating point, which allows the exact
        // comparison of times.
        for (var i = 0; i < 100 && !w.Engine.Application.QuitRequested; i++) w.Host.RunFrame(0.5);
        Assert.True(w.Engine.Application.QuitRequested);
        Assert.Equal(quitAt, task.timePassed);
    }

    /// <summary>
    /// Each row gives the field, the stored value, the value after loading and the log text. Values
    /// too high fall to the field's own maximum, negative ones rise to 0.
    /// </summary>
    public static TheoryData<string, int, int, string> DamagedRecords => new()
    {
        { nameof(SettingsScript.Save.numberNotation), 7, 2, "numberNotation 7 -> 2" },
        { nameof(SettingsScript.Save.buyMode), -4, 0, "buyMode -4 -> 0" },
        { nameof(SettingsScript.Save.businessBarState), 3, 2, "businessBarState 3 -> 2" },
        { nameof(SettingsScript.Save.mpsCounterState), 9, 1, "mpsCounterState 9 -> 1" },
        { nameof(SettingsScript.Save.cursorSelected), 5, 1, "cursorSelected 5 -> 1" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedRecordIsClampedAtLoadWithOneLogLine(string field, int value, int clamped, string logged)
    {
        var w = new PayoutWorld(beforeLoad: world =>
            typeof(SettingsScript.Save).GetField(field)!.SetValue(world.SettingsScript.save, value));
        Assert.Equal(clamped, typeof(SettingsScript.Save).GetField(field)!.GetValue(w.World.SettingsScript.save));
        // Both parts must stand in the same line, and only one such line may exist; unrelated log
        // lines do not matter.
        Assert.Single(w.Engine.Log.Lines, l => l.Contains("settings: record out of range") && l.Contains(logged));
    }

    [Fact]
    public void ASoundRecordLoadsSilently()
    {
        var w = new PayoutWorld(beforeLoad: world => world.SettingsScript.save.numberNotation = 2);
        Assert.Equal(2, w.World.SettingsScript.save.numberNotation);
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Contains("settings: record"));
        // Loading also writes the running version into the record, and that change must not be
        // logged as damage.
        Assert.Equal(BuildSettings.gameVersion, w.World.SettingsScript.save.lastVersionPlayed);
    }

    /// <summary>
    /// Zero stays zero and the other values tried become 1, so 5 is stored as 1 and ticks the
    /// second button.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, false)]
    [InlineData(5, 1, false, true)]
    [InlineData(1, 1, false, true)]
    public void TheCursorOptionStoresOnlyZeroOrOne(int mode, int stored, bool tick0, bool tick1)
    {
        var w = new PayoutWorld();
        w.World.SettingsScript.ToggleCursor(mode);
        Assert.Equal(stored, w.World.SettingsScript.save.cursorSelected);
        Assert.Equal(tick0, Tick(w, "general/cursorMode/cursorButton0"));
        Assert.Equal(tick1, Tick(w, "general/cursorMode/cursorButton1"));
    }

    [Fact]
    public void MusicStartsOnceAndAnyOtherValueStopsIt()
    {
        var w = new PayoutWorld();
        var settings = w.World.SettingsScript;
        var app = w.Engine.Application;
        settings.ToggleMusic(0);
        Assert.Equal(SettingsScript.mainTrackClip, app.Music);
        // A repeated 0 means "on" again, not "switch over", so the track must keep playing.
        settings.ToggleMusic(0);
        Assert.True(settings.MusicPlaying);
        settings.ToggleMusic(7);
        Assert.Null(app.Music);
        Assert.True(Tick(w, "general/musicMode/musicButton1"));
    }

    [Fact]
    public void TheMenuReturnsToTheScreenItCameFromAndATabOutOfRangeKeepsThePage()
    {
        var w = new PayoutWorld();
        var settings = w.World.SettingsScript;
        var main = w.World.MainScreenScript.mainScreenObj!;
        w.Engine.Find("Canvas/mainScreen/bg/mainButtonsBg/settings")!.GetComponent<Button>()!.Press();
        Assert.False(main.ActiveSelf);
        Assert.Equal([(int)OpenedName.Settings], w.Stack);
        settings.SwitchSettingsTabs(1);
        // Tab 3 does not exist: the page of tab 1 stays visible and is still the one remembered
        // for the next opening.
        settings.SwitchSettingsTabs(3);
        Assert.True(w.Active(S + "gameplay"));
        Assert.Equal(1, settings.lastTabOpened);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.True(main.ActiveSelf);
        Assert.Empty(w.Stack);
        // Opened over neither screen: it keeps the screen it had, and closing shows that one again.
        main.SetActive(false);
        settings.OpenMenu();
        Assert.True(w.Active(S + "gameplay"));
        // Closes the menu directly, where the first half of the test went through the navigation
        // stack; both must bring the main screen back.
        settings.CloseMenu();
        Assert.True(main.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true, true, false, false)]
    [InlineData(0, true, true, false, false)]
    [InlineData(3, false, false, true, true)]
    [InlineData(4, false, false, true, true)]
    [InlineData(7, false, false, true, true)]
    public void EachBuildShowsItsPanels(int code, bool cursor, bool moreGames, bool accounts, bool rate)
    {
        var w = new PayoutWorld(code);
        var e = w.Engine;
        Assert.Equal(cursor, e.Find(S + "general/cursorMode")!.ActiveSelf);
        Assert.Equal(moreGames, e.Find(S + "general/moreGames")!.ActiveSelf);
        Assert.Equal(accounts, e.Find(S + "general/mobileAccounts")!.ActiveSelf);
        Assert.Equal(rate, e.Find(S + "general/rateNowButton")!.ActiveSelf);
        // This button follows neither of the two panel patterns in the rows: code 2 shows it like
        // the mobile builds, and only code 0 here hides it.
        Assert.Equal(code is 2 or 3 or 4 or 7 or 8, e.Find(S + "saveExit")!.ActiveSelf);
    }

    /// <summary>
    /// Code 7 hides the panel around this text, yet the text is still filled in.
    /// </summary>
    [Theory]
    [InlineData(1, "PLAY NOW ON\nARMORGAMES")]
    [InlineData(7, "PLAY NOW ON\nDEBUGGOOGLEPLAY")]
    public void TheOtherGameTextNamesThePlatform(int code, string text)
    {
        var w = new PayoutWorld(code);
        Assert.Equal(text, w.Text(S + "general/moreGames/orvaneButton/buttonText"));
    }

    [Theory]
    [InlineData(3, "GooglePlay")]
    [InlineData(4, "IOS")]
    public void LoginAndLogoutShowOneOfThePairAndHideTheOther(int code, string pair)
    {
        var w = new PayoutWorld(code);
        var settings = w.World.SettingsScript;
        var login = w.Engine.Find(S + "general/mobileAccounts/login" + pair + "Button")!;
        var logout = w.Engine.Find(S + "general/mobileAccounts/logout" + pair + "Button")!;
        settings.SetLoginButtons();
        Assert.True(login.ActiveSelf);
        Assert.False(logout.ActiveSelf);
        settings.SetLogoutButtons();
        Assert.False(login.ActiveSelf);
        // The App Store has no sign-out of its own: its logout stays hidden.
        Assert.Equal(code == 3, logout.ActiveSelf);
    }

    [Fact]
    public void TheAppStoreAccountsPanelIsAdjustedOnItsFirstFrame()
    {
        var w = new PayoutWorld(4);
        // The test runs no frame of its own, so the panel must already be adjusted when the world
        // is ready.
        Assert.False(w.Engine.Find(S + "general/mobileAccounts")!.GetComponent<Image>()!.Enabled);
        Assert.False(w.Engine.Find(S + "general/mobileAccounts/logoutIOSButton")!.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(0, 56), w.Engine.Find(S + "general/mobileAccounts/appleStoreServices")!.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Return submits even with the support page hidden, keypad Enter only while it is shown. With
    /// no key down, as when a click elsewhere ends the edit, nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(Key.Return, false, 1)]
    [InlineData(Key.KeypadEnter, true, 1)]
    [InlineData(Key.KeypadEnter, false, 0)]
    [InlineData(Key.None, true, 0)]
    public void ReturnSubmitsTheSupportCodeAndAClickDoesNot(Key key, bool supportShown, int submits)
    {
        var w = new PayoutWorld();
        var settings = w.World.SettingsScript;
        var n = 0;
        w.World.PopupSeams.SubmitSupportCode = () => n++;
        settings.OpenMenu();
        settings.SwitchSettingsTabs(supportShown ? 2 : 0);
        if (key != Key.None) w.Engine.Keyboard.Press(key);
        settings.SupportCodeEndEdit();
        Assert.Equal(submits, n);
    }

    [Fact]
    public void TheDailyGiftsShortcutClosesTheMenuThenOpensTheFreeTab()
    {
        var w = new PayoutWorld();
        var steps = new List<string>();
        // Notes the main screen's state at the moment the store opens; True proves that the
        // settings menu had closed by then.
        w.World.PopupSeams.StoreOpenMenu = () => steps.Add("store, main screen " + w.World.MainScreenScript.mainScreenObj!.ActiveSelf);
        w.World.PopupSeams.StoreHandleTabs = t => steps.Add("tab " + t);
        w.World.SettingsScript.OpenMenu();
        w.World.SettingsScript.SwitchSettingsTabs(2);
        Assert.True(w.Engine.Find(S + "support/socialMedia/openStore")!.GetComponent<Button>()!.Press());
        Assert.Equal(["store, main screen True", "tab 2"], steps);
        Assert.Empty(w.Stack);
    }

    [Theory]
    [InlineData(0, "x10", 10)]
    [InlineData(1, "x10", 10)]
    public void TheBuyModeDecidesHowManyUnitsABatchBuys(int mode, string batch, int exact)
    {
        var w = new PayoutWorld();
        w.Own(0, 3);
        w.World.SettingsScript.ChangeBuyMode(mode);
        w.World.MainScreenScript.ChangeBuyMode();
        Assert.Equal(batch, w.Text("Canvas/mainScreen/bg/rightSideButtonsBg/normalState/buyMode/num"));
        // With 3 units owned, mode 0 buys up to the next multiple of ten, 10 - 3 = 7, while mode 1
        // buys the full 10.
        Assert.Equal(mode == 0 ? 7 : exact, w.B(0).amountToBuy);
        Assert.Equal(mode == 0, Tick(w, "gameplay/buyingMode/buyMode0"));
    }

    /// <summary>
    /// A missing, mistyped or null field keeps its default without spoiling its neighbours: "two"
    /// leaves the notation at 0 while the counter's 0 is still read. Numbers that can be read but
    /// lie out of range are clamped, 9 to 2 and -7 to 0.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 1, "")]
    [InlineData("{\"numberNotation\": \"two\", \"mpsCounterState\": 0}", 0, 0, "")]
    [InlineData("{\"numberNotation\": 9, \"language\": null, \"buyMode\": 1.5}", 2, 1, "")]
    [InlineData("{\"numberNotation\": 1, \"mpsCounterState\": -7, \"language\": \"German\"}", 1, 0, "German")]
    public void ADamagedSavedRecordLoadsWithDefaultsAndClamps(string json, int notation, int mps, string language)
    {
        // Reading starts from a new Save, which supplies the defaults; clamping comes second
        // because it works on the values read.
        var record = Vellmar.Game.RecordJson.Read(json, new SettingsScript.Save());
        SettingsScript.ClampRecord(record, new Log { Sink = null });
        Assert.Equal(notation, record.numberNotation);
        Assert.Equal(mps, record.mpsCounterState);
        Assert.Equal(language, record.language);
        // No row mentions this field, so it must keep the value a new Save gives it.
        Assert.Equal(123, record.noUse);
        // Only the range is checked, since one row holds the fraction 1.5 in this whole-number
        // field.
        Assert.InRange(record.buyMode, 0, 1);
    }
}
