using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The settings component: the player's settings record, the settings menu with its three tabs and the
/// our-team submenu, and the display options every screen follows (notation, buy mode, the figure on the
/// business rows, cycle times, money-per-second counters, music, cursor). Also the platform panels, the
/// instant save with its cooldown, save and exit, and the two hotkeys with the full-screen switch.
/// </summary>
public sealed partial class SettingsScript(GameWorld world)
{
    /// <summary>The settings record; saved with the others under the key "settings".</summary>
    public sealed class Save
    {
        public int noUse = 123;
        /// <summary>0 buys up to the next multiple of the batch, 1 exactly the batch.</summary>
        public int buyMode;
        /// <summary>Figure on every business row: 0 profit per cycle, 1 money per second, 2 profit percentage.</summary>
        public int businessBarState;
        /// <summary>0 shows the cycle time on every business row, 1 hides it.</summary>
        public int businessTimeState;
        /// <summary>0 shows the money-per-second counters, 1 hides them (as a fresh game does).</summary>
        public int mpsCounterState = 1;
        /// <summary>0 suffix names, 1 scientific, 2 engineering.</summary>
        public int numberNotation;
        /// <summary>The build's version number, rewritten at every load.</summary>
        public int lastVersionPlayed;
        /// <summary>1 chooses the custom cursors, any other value the system cursor.</summary>
        public int cursorSelected;
        public string browser = "";
        public string windows = "";
        public string mac = "";
        /// <summary>Whether the player accepted the legal documents; saved with the account's progress.</summary>
        public bool agreedToPolicies;
        /// <summary>Name of the chosen language as the localisation reports it; empty until one is chosen.</summary>
        public string language = "";
    }

    public const string path = "Canvas/menus/settings/bg/";
    /// <summary>The menu's parts, by their paths under <see cref="path"/>.</summary>
    private ScenePath At => new(world.Engine, path);
    public const string menuPath = "Canvas/menus/settings/";
    public const string mainTrackPath = "Canvas/music/mainTrack";
    /// <summary>The main track's music file under the resources (made by tools/music).</summary>
    public const string mainTrackClip = "audio/mainTrack";
    public static readonly string[] submenuName = ["general", "gameplay", "support"];

    public Save save = new();

    /// <summary>Whether this platform may show custom cursors; the browser check sets it at start.</summary>
    public bool allowCursorChange;
    public int lastTabOpened;
    /// <summary>Screen the menu returns to: 0 the city main screen, 1 the island screen.</summary>
    public int originOpener;

    public GameObject? settingsMenuObj, generalMenuObj, gameplayMenuObj, supportMenuObj, mainTrack;
    public readonly RectTransform?[] subMenuButtonRect = new RectTransform?[3];
    public readonly Image?[] subMenuButtonImg = new Image?[3];
    public readonly Button?[] subMenuButton = new Button?[3];
    public Text? gameVersionText;
    public readonly GameObject?[] notationButtonTickObj = new GameObject?[3];
    public readonly Button?[] notationButton = new Button?[3];
    public GameObject? notationHotkeyObj, profitTypeHotkeyObj;
    public GameObject? buyModeButton0TickObj, buyModeButton1TickObj;
    public readonly GameObject?[] profitTypeButtonTickObj = new GameObject?[3];
    public GameObject? businessTimeButton0TickObj, businessTimeButton1TickObj;
    public GameObject? mpsButton0TickObj, mpsButton1TickObj;
    public GameObject? musicButton0TickObj, musicButton1TickObj;
    public GameObject? cursorModeObj, cursorButton0TickObj, cursorButton1TickObj;
    public GameObject? ourTeamObj;
    public Button? closeMenuButton;

    private PopupSeams Seams => world.PopupSeams;

    /// <summary>Creates the fresh record and binds the menu; the menu ends hidden.</summary>
    private void SetVersionText() =>
        Ui.SetText(gameVersionText, world.Translations.Translate("Game_Version") + BuildSettings.gameVersionText);

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        settingsMenuObj = e.Find("Canvas/menus/settings");
        generalMenuObj = At.Find("general");
        gameplayMenuObj = At.Find("gameplay");
        supportMenuObj = At.Find("support");
        gameplayMenuObj?.SetActive(false);
        supportMenuObj?.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            var tab = e.Find(menuPath + submenuName[i] + "MenuButton");
            subMenuButtonRect[i] = tab?.Rect;
            subMenuButtonImg[i] = tab?.GetComponent<Image>();
            subMenuButton[i] = tab?.GetComponent<Button>();
            var n = i;
            subMenuButton[i]?.AddListener(() => SwitchSettingsTabs(n));
        }
        gameVersionText = At.Get<Text>("gameVersion/versionText");
        if (gameVersionText != null)
        {
            gameVersionText.FontTerm = Translations.latoBlackDynamic;
            SetVersionText();
            // The menu is built before the player's language is known: the words follow it.
            e.Localization.LanguageChanged += SetVersionText;
        }
        notationHotkeyObj = At.Find("gameplay/notationMode/hotkeyInfo");
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            notationButtonTickObj[i] = Option("gameplay/notationMode/notation" + i, () => SetNotation(n), out notationButton[i]);
        }
        buyModeButton0TickObj = Option("gameplay/buyingMode/buyMode0", () => ChangeBuyMode(0), out _);
        buyModeButton1TickObj = Option("gameplay/buyingMode/buyMode1", () => ChangeBuyMode(1), out _);
        profitTypeHotkeyObj = At.Find("gameplay/moneyMode/hotkeyInfo");
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            profitTypeButtonTickObj[i] = Option("gameplay/moneyMode/profitType" + i, () => ToggleBusinessProfitStat(n), out _);
        }
        businessTimeButton0TickObj = Option("gameplay/timeMode/businessTime0", () => ToggleBusinessTime(0), out _);
        businessTimeButton1TickObj = Option("gameplay/timeMode/businessTime1", () => ToggleBusinessTime(1), out _);
        mpsButton0TickObj = Option("gameplay/moneyPerSecMode/moneyPerSecButton0", () => ToggleMpsCounter(0), out _);
        mpsButton1TickObj = Option("gameplay/moneyPerSecMode/moneyPerSecButton1", () => ToggleMpsCounter(1), out _);
        mainTrack = e.Find(mainTrackPath);
        mainTrackSource = mainTrack?.AddComponent(new AudioSource(mainTrackClip));
        musicButton0TickObj = Option("general/musicMode/musicButton0", () => ToggleMusic(0), out _);
        musicButton1TickObj = Option("general/musicMode/musicButton1", () => ToggleMusic(1), out _);
        cursorModeObj = At.Find("general/cursorMode");
        cursorButton0TickObj = Option("general/cursorMode/cursorButton0", () => ToggleCursor(0), out _);
        cursorButton1TickObj = Option("general/cursorMode/cursorButton1", () => ToggleCursor(1), out _);
        ourTeamObj = e.Find(menuPath + "teamSubMenu");
        At.Get<Button>("general/teamButton")?.AddListener(() =>
        {
            ourTeamObj?.SetAsLastSibling();
            OpenTeamSubmenu();
        });
        ourTeamObj?.SetActive(false);
        e.Find(menuPath + "teamSubMenu/close")?.GetComponent<Button>()?.AddListener(CloseTeamSubmenu);
        At.Get<Button>("general/languagesButton")?.AddListener(world.LanguageMenuScript.OpenMenu);
        InitializePlatformPanels();
        InitializeInstantSave();
        InitializeSupport();
        InitializeSaveExit();
        closeMenuButton = e.Find(menuPath + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
        if (world.BuildSettings.PlayingOnMobile())
        {
            notationHotkeyObj?.SetActive(false);
            profitTypeHotkeyObj?.SetActive(false);
        }
        HandlePlatformSpecifics();
        settingsMenuObj?.SetActive(false);
    }

    /// <summary>Binds an option button and returns its tick mark, hidden.</summary>
    private GameObject? Option(string buttonPath, Action onPress, out Button? button)
    {
        var o = At.Find(buttonPath);
        button = o?.GetComponent<Button>();
        button?.AddListener(onPress);
        var tick = o?.Find("tickBg/tick");
        tick?.SetActive(false);
        return tick;
    }

    /// <summary>Applies the record that loading put in place (after a damaged one is brought into range).</summary>
    public void Load()
    {
        ClampRecord(save, world.Engine.Log);
        ToggleBusinessProfitStat(save.businessBarState);
        ChangeBuyMode(save.buyMode);
        ToggleMpsCounter(save.mpsCounterState);
        SetBusinessProfitStat();
        SetBusinessTime();
        ToggleBusinessTime(save.businessTimeState);
        SetNotation(save.numberNotation);
        ToggleCursor(save.cursorSelected);
        save.lastVersionPlayed = BuildSettings.gameVersion;
        SetOtherGameText();
        EnableDisableInstantSave();
    }

    /// <summary>
    /// Brings a damaged record into range: every option to its nearest valid value, texts never null. Writes one
    /// log line naming what it changed; a sound record passes untouched and silent.
    /// </summary>
    public static bool ClampRecord(Save s, Log log)
    {
        var changed = new List<string>();
        s.buyMode = Clamp(s.buyMode, 0, 1, nameof(Save.buyMode), changed);
        s.businessBarState = Clamp(s.businessBarState, 0, 2, nameof(Save.businessBarState), changed);
        s.businessTimeState = Clamp(s.businessTimeState, 0, 1, nameof(Save.businessTimeState), changed);
        s.mpsCounterState = Clamp(s.mpsCounterState, 0, 1, nameof(Save.mpsCounterState), changed);
        s.numberNotation = Clamp(s.numberNotation, 0, 2, nameof(Save.numberNotation), changed);
        s.cursorSelected = Clamp(s.cursorSelected, 0, 1, nameof(Save.cursorSelected), changed);
        if (s.browser == null) { s.browser = ""; changed.Add(nameof(Save.browser)); }
        if (s.windows == null) { s.windows = ""; changed.Add(nameof(Save.windows)); }
        if (s.mac == null) { s.mac = ""; changed.Add(nameof(Save.mac)); }
        if (s.language == null) { s.language = ""; changed.Add(nameof(Save.language)); }
        if (changed.Count == 0) return false;
        log.Warn("settings: record out of range, brought into range: " + string.Join(", ", changed));
        return true;

        static int Clamp(int v, int min, int max, string name, List<string> changed)
        {
            if (v >= min && v <= max) return v;
            var c = Math.Clamp(v, min, max);
            changed.Add($"{name} {v} -> {c}");
            return c;
        }
    }

    // ---- the menu ----

    public void OpenMenu()
    {
        SwitchSettingsTabs(lastTabOpened);
        settingsMenuObj?.SetActive(true);
        if (world.MainScreenScript.mainScreenObj is { ActiveSelf: true })
        {
            originOpener = 0;
            world.MainScreenScript.CloseMainScreen();
        }
        else if (Seams.IslandScreenShown())
        {
            originOpener = 1;
            Seams.CloseIslandScreen();
        }
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.Settings);
    }

    public void CloseMenu()
    {
        if (originOpener == 0) world.MainScreenScript.OpenMainScreen();
        else if (originOpener == 1) Seams.OpenIslandScreen();
        settingsMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.Settings);
    }

    public bool MenuShown => settingsMenuObj is { ActiveSelf: true };

    public void SwitchSettingsTabs(int TabNumber)
    {
        if (TabNumber is >= 0 and <= 2)
        {
            generalMenuObj?.SetActive(TabNumber == 0);
            gameplayMenuObj?.SetActive(TabNumber == 1);
            supportMenuObj?.SetActive(TabNumber == 2);
            lastTabOpened = TabNumber;
        }
        SetTabButtonPosisionAndSprite(lastTabOpened);
    }

    /// <summary>The current tab's button in front with the active picture, the others behind.</summary>
    public void SetTabButtonPosisionAndSprite(int TabNumber)
    {
        var sprites = world.SpritesScript.tabRoundedButtonSprite;
        for (var i = 0; i < 3; i++)
        {
            var owner = subMenuButtonRect[i]?.Owner;
            if (i == TabNumber)
            {
                owner?.SetAsLastSibling();
                Ui.SetImage(subMenuButtonImg[i], sprites[0]);
            }
            else
            {
                owner?.SetAsFirstSibling();
                Ui.SetImage(subMenuButtonImg[i], sprites[1]);
            }
        }
    }

    public void OpenTeamSubmenu()
    {
        ourTeamObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.SettingsTeamSubmenu);
    }

    public void CloseTeamSubmenu()
    {
        ourTeamObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.SettingsTeamSubmenu);
    }

    // ---- options ----

    /// <summary>Sets the notation and redraws every amount of both maps in it.</summary>
    public void SetNotation(int NotationCode)
    {
        save.numberNotation = NotationCode;
        if (NotationCode is >= 0 and <= 2)
            for (var i = 0; i < 3; i++) notationButtonTickObj[i]?.SetActive(i == NotationCode);
        world.NumberFormat.SetNotationCode(save.numberNotation);
        RedrawAmounts();
    }

    /// <summary>Every amount text of the city and the island, in the order the screens draw them.</summary>
    public void RedrawAmounts()
    {
        world.CurrencyHandling.Load();
        var businesses = world.CharacterScript.business;
        for (var i = 0; i < businesses.Length; i++)
        {
            world.BusinessScript.CoverHandling(i);
            businesses[i].SetProfitTotalText();
            businesses[i].SetSpecialText();
        }
        world.BusinessScript.BusinessesCost();
        world.MainScreenScript.SetMPSText();
        world.UpgradesScript.SetAllUpgradesCostsTexts();
        world.CityScript.SetCurrentCityBonusTexts();
        // The office, facilities, port, airport and island menus redraw through here once they are in the game.
        RedrawOtherAmounts?.Invoke();
    }

    /// <summary>Redraws of the menus that join the game later; each adds its own redraw.</summary>
    public event Action? RedrawOtherAmounts;

    public void ChangeBuyMode(int BuyMode)
    {
        save.buyMode = BuyMode;
        world.BusinessScript.BusinessesCost();
        IslandBusinessesCost?.Invoke();
        buyModeButton0TickObj?.SetActive(BuyMode == 0);
        buyModeButton1TickObj?.SetActive(BuyMode != 0);
    }

    /// <summary>The island businesses' cost recomputation, once the island is in the game.</summary>
    public event Action? IslandBusinessesCost;

    public void ToggleBusinessProfitStat(int ProfitMode)
    {
        save.businessBarState = ProfitMode;
        if (ProfitMode is >= 0 and <= 2)
            for (var i = 0; i < 3; i++) profitTypeButtonTickObj[i]?.SetActive(i == ProfitMode);
        SetBusinessProfitStat();
    }

    /// <summary>Shows exactly one of the three figures on every business row; the island rows join with the island.</summary>
    public void SetBusinessProfitStat()
    {
        var state = save.businessBarState;
        if (state is < 0 or > 2) return;
        var b = world.BusinessScript;
        for (var i = 0; i < b.profitObj.Length; i++)
        {
            b.profitObj[i]?.SetActive(state == 0);
            b.mpsObj[i]?.SetActive(state == 1);
            b.profitPercentageObj[i]?.SetActive(state == 2);
        }
        IslandRowsFollow?.Invoke();
    }

    /// <summary>The island rows' figures and cycle times, once the island is in the game.</summary>
    public event Action? IslandRowsFollow;

    public void ToggleBusinessTime(int TimeMode)
    {
        save.businessTimeState = TimeMode;
        if (TimeMode is 0 or 1)
        {
            businessTimeButton0TickObj?.SetActive(TimeMode == 0);
            businessTimeButton1TickObj?.SetActive(TimeMode == 1);
        }
        SetBusinessTime();
    }

    public void SetBusinessTime()
    {
        var state = save.businessTimeState;
        if (state is not (0 or 1)) return;
        var timeObj = world.BusinessScript.timeObj;
        for (var i = 0; i < timeObj.Length; i++) timeObj[i]?.SetActive(state == 0);
        IslandRowsFollow?.Invoke();
    }

    public void ToggleMpsCounter(int MpsMode)
    {
        save.mpsCounterState = MpsMode;
        var shown = MpsMode == 0;
        mpsButton0TickObj?.SetActive(shown);
        mpsButton1TickObj?.SetActive(!shown);
        world.MainScreenScript.mpsCounterObj?.SetActive(shown);
        IslandMpsCounterShown?.Invoke(shown);
    }

    /// <summary>The island screen's money-per-second counter, once the island is in the game.</summary>
    public event Action<bool>? IslandMpsCounterShown;

    /// <summary>0 plays the main track (a playing track does not restart); any other value stops it. Not saved.</summary>
    public void ToggleMusic(int MusicMode)
    {
        var on = MusicMode == 0;
        musicButton0TickObj?.SetActive(on);
        musicButton1TickObj?.SetActive(!on);
        if (mainTrackSource == null)
        {
            world.Engine.Log.WarnOnce("main-track", $"no '{mainTrackPath}' object: no music");
            return;
        }
        if (!on) { mainTrackSource.Stop(); return; }
        if (!mainTrackSource.IsPlaying) mainTrackSource.Play();
    }

    public AudioSource? mainTrackSource;

    public bool MusicPlaying => mainTrackSource is { IsPlaying: true };

    public void ToggleCursor(int CursorMode)
    {
        cursorButton0TickObj?.SetActive(CursorMode == 0);
        cursorButton1TickObj?.SetActive(CursorMode != 0);
        save.cursorSelected = CursorMode != 0 ? 1 : 0;
    }

    /// <summary>Whether the device can reach the network at all.</summary>
    public bool HasInternet() => world.Engine.Application.Reachability != NetworkReachability.NotReachable;
}
