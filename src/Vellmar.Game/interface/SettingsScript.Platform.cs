using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The settings menu's platform panels, links, support tab and daily-gifts shortcut.</summary>
public sealed partial class SettingsScript
{
    public Button? rateNowButton;
    public GameObject? moreGamesObj, mobileAccountsObj, googlePlayServices, appleStoreServices;
    public GameObject? googlePlayLogoutButtonObj, googlePlayLoginButtonObj, appleStoreLogoutButtonObj, appleStoreLoginButtonObj;
    public Text? orvaneButtonText;
    public InputField? supportCodeInputField;

    private GameObject? facebookButtonObj, twitterButtonObj, goToWebsiteButtonObj, orvaneButtonObj;

    private void InitializePlatformPanels()
    {
        var links = world.Config.Links;
        var build = world.BuildSettings;
        var rate = At.Find("general/rateNowButton");
        rateNowButton = rate?.GetComponent<Button>();
        rateNowButton?.AddListener(RateNow);
        rate?.SetActive(false);
        facebookButtonObj = LinkButton("general/gameNews/facebookButton", () => links.facebookURL);
        twitterButtonObj = LinkButton("general/gameNews/twitterButton", () => links.twitterURL);
        moreGamesObj = At.Find("general/moreGames");
        orvaneButtonObj = LinkButton("general/moreGames/orvaneButton", () => links.OrvaneGoldFor(build.platformCode));
        orvaneButtonText = At.Get<Text>("general/moreGames/orvaneButton/buttonText");
        mobileAccountsObj = At.Find("general/mobileAccounts");
        googlePlayLogoutButtonObj = Hidden("general/mobileAccounts/logoutGooglePlayButton", () => world.PopUpsScript.MobileLogoutPopup());
        googlePlayLoginButtonObj = Hidden("general/mobileAccounts/loginGooglePlayButton", () => Seams.SignInPhoneService());
        googlePlayServices = At.Find("general/mobileAccounts/googlePlayServices");
        Press("general/mobileAccounts/googlePlayServices/achievementsButton", () => Seams.ShowAllAchievements());
        Press("general/mobileAccounts/googlePlayServices/leaderboardsButton", () => Seams.ShowAllLeaderboards());
        appleStoreLogoutButtonObj = Hidden("general/mobileAccounts/logoutIOSButton", () => world.PopUpsScript.MobileLogoutPopup());
        appleStoreLoginButtonObj = Hidden("general/mobileAccounts/loginIOSButton", () => Seams.SignInPhoneService());
        appleStoreServices = At.Find("general/mobileAccounts/appleStoreServices");
        Press("general/mobileAccounts/appleStoreServices/achievementsButton", () => Seams.ShowAllAchievements());
        Press("general/mobileAccounts/appleStoreServices/leaderboardsButton", () => Seams.ShowAllLeaderboards());
        goToWebsiteButtonObj = LinkButton("support/bugReport/goToWebsite", () => links.websiteSupportURL);
        Press("support/socialMedia/openStore", DailyGiftsShortcut);
        if (Link.InBrowser(world))
        {
            Attach(facebookButtonObj, links.facebookURL);
            Attach(twitterButtonObj, links.twitterURL);
            Attach(goToWebsiteButtonObj, links.websiteSupportURL);
            Attach(orvaneButtonObj, links.OrvaneGoldFor(build.platformCode));
        }
    }

    private void Attach(GameObject? o, string url)
    {
        if (o != null && o.GetComponent<PressHandler>() == null) o.AddComponent(new PressHandler(world) { URL = url });
    }

    private GameObject? LinkButton(string at, Func<string> url)
    {
        var o = At.Find(at);
        o?.GetComponent<Button>()?.AddListener(() => OpenSettingsLinks(url()));
        return o;
    }

    private GameObject? Hidden(string at, Action onPress)
    {
        var o = At.Find(at);
        o?.GetComponent<Button>()?.AddListener(onPress);
        o?.SetActive(false);
        return o;
    }

    private void Press(string at, Action onPress) => At.Get<Button>(at)?.AddListener(onPress);

    private void InitializeSupport()
    {
        supportCodeInputField = At.Get<InputField>("support/supportCode/supportCode/InputField");
        if (supportCodeInputField != null) supportCodeInputField.Submitted += _ => SupportCodeEndEdit();
        Press("support/supportCode/supportCode/submitButton", () => Seams.SubmitSupportCode());
    }

    /// <summary>Return submits the support code; keypad Enter only while the support tab shows; leaving by a click does not.</summary>
    public void SupportCodeEndEdit()
    {
        var keys = world.Engine.Keyboard;
        if (keys.GetKeyDown(Key.Return)) Seams.SubmitSupportCode();
        else if (keys.GetKeyDown(Key.KeypadEnter) && MenuShown && supportMenuObj is { ActiveSelf: true }) Seams.SubmitSupportCode();
    }

    /// <summary>The panels each build shows, chosen once at start.</summary>
    public void HandlePlatformSpecifics()
    {
        var build = world.BuildSettings;
        var desktopOrPortal = build.IsDesktopOrPortalBuild;
        cursorModeObj?.SetActive(desktopOrPortal);
        moreGamesObj?.SetActive(desktopOrPortal);
        mobileAccountsObj?.SetActive(!desktopOrPortal);
        if (!desktopOrPortal) rateNowButton?.GameObject.SetActive(true);
        if (build.IsKnownBuild && !build.DebuggingOnMobile())
        {
            googlePlayServices?.SetActive(build.IsGooglePlay);
            appleStoreServices?.SetActive(build.IsAppStore);
        }
        if (build.IsAppStore) world.Engine.Find("scripts/logic/gamelogic")?.AddComponent(new IOSTableHandler(world));
    }

    /// <summary>
    /// A phone player chose guest play: the platform's login button shows and its logout button hides.
    /// </summary>
    public void SetLoginButtons()
    {
        var build = world.BuildSettings;
        if (build.IsGooglePlay)
        {
            googlePlayLoginButtonObj?.SetActive(true);
            googlePlayLogoutButtonObj?.SetActive(false);
        }
        else if (build.IsAppStore)
        {
            appleStoreLoginButtonObj?.SetActive(true);
            appleStoreLogoutButtonObj?.SetActive(false);
        }
    }

    /// <summary>
    /// The player is signed in to the platform: its logout button shows and its login button hides. The App Store
    /// has no sign-out of its own, so its logout button stays hidden.
    /// </summary>
    public void SetLogoutButtons()
    {
        var build = world.BuildSettings;
        if (build.IsGooglePlay)
        {
            googlePlayLogoutButtonObj?.SetActive(true);
            googlePlayLoginButtonObj?.SetActive(false);
        }
        else if (build.IsAppStore) appleStoreLoginButtonObj?.SetActive(false);
    }

    public void RateNow()
    {
        var links = world.Config.Links;
        var build = world.BuildSettings;
        if (build.IsGooglePlay) Link.OpenLinkNormal(world, links.googlePlayRateURL);
        else if (build.IsAppStore) Link.OpenLinkNormal(world, links.appStoreRateURL);
    }

    public void OpenSettingsLinks(string url) => Link.OpenLinkNormal(world, url);

    /// <summary>"PLAY NOW ON" in the player's language and the platform's name in upper case, on every platform.</summary>
    public void SetOtherGameText() =>
        Ui.SetText(orvaneButtonText, world.Translations.Translate(PlayNowOnTerm) + "\n" + world.BuildSettings.PlatformName.ToUpperInvariant());

    public const string PlayNowOnTerm = "PLAY NOW ON";

    /// <summary>Closes the menu (back to the screen it came from), then opens the store's free-vellbars tab.</summary>
    public void DailyGiftsShortcut()
    {
        CloseMenu();
        Seams.StoreOpenMenu();
        Seams.StoreHandleTabs(2);
    }

    /// <summary>
    /// The App Store build's accounts panel: once the player is not a guest, no background picture, no logout
    /// button, and the services group moved up into the freed place.
    /// </summary>
    public sealed class IOSTableHandler(GameWorld world) : TaskBehaviour
    {
        protected override bool Tick()
        {
            if (world.Seams.PlayingAsGuest()) return true;
            var s = world.SettingsScript;
            if (s.mobileAccountsObj?.GetComponent<Image>() is { } bg) bg.Enabled = false;
            s.appleStoreLogoutButtonObj?.SetActive(false);
            if (s.appleStoreServices != null) s.appleStoreServices.Rect.AnchoredPosition = new System.Numerics.Vector2(0, 56);
            return false;
        }
    }
}
