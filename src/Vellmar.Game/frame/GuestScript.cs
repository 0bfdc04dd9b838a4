using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Guest play: from the splash's failed state the player takes the fixed guest identity and loads only the guest's
/// device save. An account identity arriving later switches the running game to the account. When both a guest
/// save and an account are present, the choose-progress popup lets the player keep one of them.
/// </summary>
public sealed class GuestScript(GameWorld world)
{
    public const string path = "Canvas/chooseProgress/chooseProgress/";
    public const string guestPlayKey = "GuestPlay";
    /// <summary>Game time nearly stops while the player chooses.</summary>
    public const float choosingTimeScale = 0.0001f;

    public bool loggedAsGuest;
    public bool playingAsGuest;

    public double cityLevelGuest, managersGuest, totalMoneyGuest;
    public double cityLevelAccount, managersAccount, totalMoneyAccount;

    public GameObject? chooseProgressObj, guestMoreAdvancedObj, accountProgressObj, accountMoreAdvancedObj, accountNoProgressObj;
    public Text? cityLevelGuestText, managersGuestText, totalMoneyGuestText;
    public Text? cityLevelAccountText, managersAccountText, totalMoneyAccountText;
    public Button? selectProgressGuestButton, selectProgressAccountButton, selectAccountNoProgressButton;

    /// <summary>The labels that get a translation term and a font term, relative to <see cref="path"/>.</summary>
    public static readonly (string Path, string Term, string FontTerm)[] labels =
    [
        ("mainDesc", "Choose_Which_Progress", Translations.luckiestGuyDynamic),
        ("guest/titlebg/title", "Guest_Progress", Translations.luckiestGuyDynamic),
        ("guest/moreAdvanced", "More_Advanced", Translations.luckiestGuyDynamic),
        ("guest/cityLevel", "City_Level", Translations.latoBlackDynamic),
        ("guest/managers", "Managers_Investments", Translations.latoBlackDynamic),
        ("guest/totalMoneyAllTime", "Total_Money_All", Translations.latoBlackDynamic),
        ("guest/select/text", "Play_With_Guest", Translations.luckiestGuyDynamic),
        ("accountNoProgress/titlebg/title", "Account_Progress", Translations.luckiestGuyDynamic),
        ("accountNoProgress/desc", "Welcome_to_Vellmar", Translations.latoBlackDynamic),
        ("accountNoProgress/select/text", "Start_a_new_game", Translations.luckiestGuyDynamic),
    ];

    private SaveLoad Loader => world.GameInitialize.saveLoad;

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);

        chooseProgressObj = e.Find(path.TrimEnd('/'));
        chooseProgressObj?.SetActive(false);
        foreach (var (p, term, font) in labels)
        {
            var text = at.Get<Text>(p);
            if (text == null) continue;
            text.Term = term;
            text.FontTerm = font;
        }
        guestMoreAdvancedObj = at.Find("guest/moreAdvanced");
        cityLevelGuestText = at.Get<Text>("guest/cityLevel/count");
        managersGuestText = at.Get<Text>("guest/managers/count");
        totalMoneyGuestText = at.Get<Text>("guest/totalMoneyAllTime/count");
        selectProgressGuestButton = at.Get<Button>("guest/select");
        accountProgressObj = at.Find("accountProgress");
        accountMoreAdvancedObj = at.Find("accountProgress/moreAdvanced");
        cityLevelAccountText = at.Get<Text>("accountProgress/cityLevel/count");
        managersAccountText = at.Get<Text>("accountProgress/managers/count");
        totalMoneyAccountText = at.Get<Text>("accountProgress/totalMoneyAllTime/count");
        selectProgressAccountButton = at.Get<Button>("accountProgress/select");
        accountNoProgressObj = at.Find("accountNoProgress");
        selectAccountNoProgressButton = at.Get<Button>("accountNoProgress/select");
        foreach (var o in new[] { guestMoreAdvancedObj, accountMoreAdvancedObj, accountProgressObj, accountNoProgressObj })
            o?.SetActive(false);
        selectProgressGuestButton?.AddListener(SelectGuestProgress);
        selectProgressAccountButton?.AddListener(SelectAccountProgress);
        selectAccountNoProgressButton?.AddListener(SelectAccountNoProgress);
    }

    public void PlayAsGuest()
    {
        loggedAsGuest = true;
        playingAsGuest = true;
        var user = world.UserData;
        user.userId = user.guestUserId;
        user.username = user.guestUsername;
        user.gameAuthToken = user.guestGameAuthToken;
        user.isConnectedToAccount = true;
        world.SplashScreenScript.HandleConnectedObjects();
        var build = world.BuildSettings;
        // Phone players are not signed in automatically next time; the preference is written before loading starts.
        if (build.IsReleasePhoneBuild) SetPlayerGuest();
        if (build.OffersGuestPlay && world.BuildSettings.signInPoller is { } poller) poller.timePassed = 2.8f;
        world.SplashSeams.EnableDisableInstantSave();
        world.SplashSeams.GuestCloudAccess();
    }

    public void SetPlayerGuest()
    {
        var prefs = world.Engine.Prefs;
        prefs.SetString(guestPlayKey, "true");
        prefs.Save();
        world.SplashSeams.SetLoginButtons();
    }

    public void SetPlayerAccount()
    {
        var prefs = world.Engine.Prefs;
        prefs.SetString(guestPlayKey, "false");
        prefs.Save();
        world.SplashSeams.SetLogoutButtons();
    }

    /// <summary>An account identity arrived while playing as a guest: load the account's saves.</summary>
    public void LogIntoAccountRuntime()
    {
        SetPlayerAccount();
        playingAsGuest = false;
        // This is the account's load: a poller that has not started one yet (the guest choice came just before)
        // must not start a second, whose session would replace this one's at the server.
        if (world.BuildSettings.signInPoller is { } poller) poller.hasEntered = true;
        Loader.InitializeLoading();
        world.SplashSeams.EnableDisableInstantSave();
        world.SplashSeams.GuestCloudAccess();
    }

    public bool IsPlayerAsGuestOnMobile()
    {
        var prefs = world.Engine.Prefs;
        if (!prefs.HasKey(guestPlayKey)) return false;
        return bool.TryParse(prefs.GetString(guestPlayKey), out var guest) && guest;
    }

    /// <summary>Values of the guest column: the highest city level (0-based), managers bought, all-time money.</summary>
    public void SetGuestValues(double CityLevel, double ManagersCount, double TotalMoney)
    {
        cityLevelGuest = CityLevel + 1;
        managersGuest = ManagersCount;
        totalMoneyGuest = TotalMoney;
    }

    public void SetAccountValues(double CityLevel, double ManagersCount, double TotalMoney)
    {
        cityLevelAccount = CityLevel + 1;
        managersAccount = ManagersCount;
        totalMoneyAccount = TotalMoney;
    }

    public void ChooseProgressPopup(bool AccountProgress, bool GuestMoreAdvanced)
    {
        world.Engine.Time.TimeScale = choosingTimeScale;
        var format = world.NumberFormat;
        Ui.SetText(cityLevelGuestText, format.MainFormat(cityLevelGuest));
        Ui.SetText(managersGuestText, format.MainFormat(managersGuest));
        Ui.SetText(totalMoneyGuestText, format.MainFormat(totalMoneyGuest));
        if (AccountProgress)
        {
            accountProgressObj?.SetActive(true);
            accountNoProgressObj?.SetActive(false);
            Ui.SetText(cityLevelAccountText, format.MainFormat(cityLevelAccount));
            Ui.SetText(managersAccountText, format.MainFormat(managersAccount));
            Ui.SetText(totalMoneyAccountText, format.MainFormat(totalMoneyAccount));
        }
        else
        {
            accountProgressObj?.SetActive(false);
            accountNoProgressObj?.SetActive(true);
        }
        guestMoreAdvancedObj?.SetActive(GuestMoreAdvanced);
        accountMoreAdvancedObj?.SetActive(!GuestMoreAdvanced);
        chooseProgressObj?.SetActive(true);
    }

    public void SelectGuestProgress()
    {
        ClosePopup();
        var loader = Loader;
        if (world.SplashScreenScript.hasPressedPlay)
        {
            // The running guest game stays in play and is now saved under the account, with what the account's
            // saves name and their reset counts, so that none of them is later taken over it.
            loader.KeepOverCompared(loader.InPlay());
            world.GameLoading.finishLoading = true;
            loader.Save(3);
            return;
        }
        loader.finalSave = loader.guestSave;
        loader.FinalizeLoad();
    }

    public void SelectAccountProgress()
    {
        ClosePopup();
        var loader = Loader;
        if (loader.accountSaveList.Count > 0)
        {
            loader.finalSave = loader.accountSaveList[0];
            loader.FinalizeLoad();
        }
        // No account save listed (the popup is never offered so): start a new game rather than apply nothing.
        else world.GameLoading.LoadTheGame();
        world.LegalScript.SaveAgreementValues();
    }

    public void SelectAccountNoProgress()
    {
        ClosePopup();
        world.GameLoading.LoadTheGame();
        world.LegalScript.SaveAgreementValues();
    }

    private void ClosePopup()
    {
        world.Engine.Time.TimeScale = 1f;
        chooseProgressObj?.SetActive(false);
    }
}
