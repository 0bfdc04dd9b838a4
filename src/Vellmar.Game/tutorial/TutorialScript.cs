/*
 * Finds the tutorial's panels and buttons once, hides the panels, and wires the buttons to the
 * methods below. Initialize has to run first, because the object fields are null and save is
 * replaced until then. Closing a panel or the rate-us prompt takes two steps that belong together:
 * switching the object off and taking its OpenedName id off the menu stack. The rating answers and
 * the beta reward also write flags into save, and RateUsPopup and TutorialBetaTesterOpen read
 * these to decide whether to show anything again. Scene objects are reached with null-conditional
 * calls, so a missing one is skipped while flags and menu stack still change.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The tutorial's screen objects and record: seventeen panels over the city (state hints, buy hints, six
/// one-time explanations and the closing panel), the soft-reset and store-rewards hints, the rate-us prompt and
/// the beta-tester reward. <see cref="Tutorial"/> decides what shows; this class shows, hides and answers.
/// </summary>
public sealed class TutorialScript(GameWorld world)
{
    /// <summary>
    /// Plain flags that start false on a new record. The rating flags gate the phone prompt:
    /// rateNow and rateNever stop it, while rateLater only changes which buttons it offers.
    /// </summary>
    public sealed class Save
    {
        public int noUse = 123;
        public bool happinessBonusSeen;
        public bool materialSeen;
        public bool energySeen;
        public bool foodSeen;
        public bool ironSeen;
        public bool techSeen;
        public bool rateUsSeen;
        public bool rateNow;
        public bool rateNever;
        public bool rateLater;
        public bool betaTesterClaimedReward;
    }

    public const string path = "Canvas/tutorial/";
    /// <summary>
    /// Panels are numbered 0 to 16, and the number is both the array index and the suffix of the
    /// object's name, so panel 16 is "tutorial16".
    /// </summary>
    public const int PanelCount = 17;
    /// <summary>First logins at or before 2018-09-14 12:00:00 UTC were the beta testers'.</summary>
    public const double betaTesterFirstLoginLimit = 1536926400;
    public const int betaTesterReward = 10;

    /// <summary>The explanation panels with their menu ids, in id order 300 to 306.</summary>
    public static readonly (int Panel, OpenedName Id)[] explanations =
    [
        (6, OpenedName.Tutorial6), (8, OpenedName.Tutorial8), (10, OpenedName.Tutorial10), (12, OpenedName.Tutorial12),
        (13, OpenedName.Tutorial13), (15, OpenedName.Tutorial15), (16, OpenedName.Tutorial16),
    ];

    public bool tutorialIsOver;
    /// <summary>
    /// An entry stays null when the scene has no object of that name.
    /// </summary>
    public readonly GameObject?[] tutorialObject = new GameObject?[PanelCount];
    public GameObject? tutorialSoftReset, tutorialStoreRewards;
    public Button? tutorialSoftResetCloseButton, tutorialStoreRewardsCloseButton;
    public Button? tutorial6CloseButton, tutorial8CloseButton, tutorial10CloseButton, tutorial12CloseButton,
        tutorial13CloseButton, tutorial15CloseButton, tutorial16CloseButton;
    public GameObject? tutorialRateUsObj, tutorialRateUsCloseButtonBg, tutorialKongregateIconObj, tutorialArmorGamesIconObj,
        tutorialSteamIconObj, tutorialMobileIconObj, mobileRateFirstTime, mobileRateOtherTimes, tutorialBetaTester;
    public Button? tutorialRateUsCloseButton, tutorialSteamLinkButton, mobileFirstTimeRateNowButton, mobileFirstTimeRateLaterButton,
        mobileOtherTimesRateNowButton, mobileOtherTimesRateLaterButton, mobileOtherTimesRateNeverButton,
        tutorialBetaTesterRateNowButton, tutorialBetaTesterRateLaterButton;
    /// <summary>
    /// Initialize puts a new record here, so values restored from a saved game must be applied
    /// after it, and a reference taken earlier points at a record no longer used.
    /// </summary>
    public Save save = new();

    private NavigationControlScript Navigation => world.NavigationControlScript;
    private BuildSettings Build => world.BuildSettings;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        for (var i = 0; i < PanelCount; i++)
        {
            tutorialObject[i] = e.Find(path + "tutorial" + i.ToString(CultureInfo.InvariantCulture));
            tutorialObject[i]?.SetActive(false);
        }
        // Looks up a button below the tutorial root and attaches its action. It returns null, with
        // nothing attached, when the object or its Button component is absent.
        Button? B(string p, Action press)
        {
            var b = e.Find(path + p)?.GetComponent<Button>();
            b?.AddListener(press);
            return b;
        }
        // Looks up an object and switches it off. Buttons below it are looked up afterwards, so
        // this setup relies on Find also returning objects under an inactive parent.
        GameObject? Hidden(string p)
        {
            var o = e.Find(path + p);
            o?.SetActive(false);
            return o;
        }
        tutorialSoftReset = Hidden("tutorialSoftReset");
        tutorialSoftResetCloseButton = B("tutorialSoftReset/closeButton", TutorialSoftResetClose);
        tutorialStoreRewards = Hidden("tutorialStoreRewards");
        tutorialStoreRewardsCloseButton = B("tutorialStoreRewards/closeButton", TutorialStoreRewardsClose);

        tutorial6CloseButton = B("tutorial6/closeButton", Tutorial6Close);
        tutorial8CloseButton = B("tutorial8/closeButton", Tutorial8Close);
        tutorial10CloseButton = B("tutorial10/closeButton", Tutorial10Close);
        tutorial12CloseButton = B("tutorial12/closeButton", Tutorial12Close);
        tutorial13CloseButton = B("tutorial13/closeButton", Tutorial13Close);
        tutorial15CloseButton = B("tutorial15/closeButton", Tutorial15CloseAndGoOn);
        // Only this button marks the tutorial completed. Tutorial16Close called on its own closes
        // the panel and leaves completedTutorial as it was.
        tutorial16CloseButton = B("tutorial16/closeButton", () =>
        {
            Tutorial16Close();
            if (world.GameInitialize.tutorial is { } t) t.completedTutorial = true;
        });

        tutorialRateUsObj = Hidden("tutorialRateUs");
        tutorialRateUsCloseButtonBg = e.Find(path + "tutorialRateUs/bg/closeBg");
        tutorialRateUsCloseButton = B("tutorialRateUs/bg/close", TutorialRateUsClose);
        tutorialKongregateIconObj = Hidden("tutorialRateUs/bg/kongregateIcons");
        tutorialArmorGamesIconObj = Hidden("tutorialRateUs/bg/armorGamesIcons");
        tutorialSteamIconObj = Hidden("tutorialRateUs/bg/steamIcons");
        // The lambda reads the link when pressed, not during setup. This button opens the page
        // without recording an answer or closing the prompt.
        tutorialSteamLinkButton = B("tutorialRateUs/bg/steamIcons/openLinkButton", () => OpenRating(world.Config.Links.steamRateURL));
        tutorialMobileIconObj = Hidden("tutorialRateUs/bg/mobileIcons");
        mobileRateFirstTime = Hidden("tutorialRateUs/bg/mobileIcons/rateFirstTime");
        mobileFirstTimeRateNowButton = B("tutorialRateUs/bg/mobileIcons/rateFirstTime/rateNowButton", RateNow);
        mobileFirstTimeRateLaterButton = B("tutorialRateUs/bg/mobileIcons/rateFirstTime/rateLaterButton", RateLater);
        mobileRateOtherTimes = Hidden("tutorialRateUs/bg/mobileIcons/rateOtherTimes");
        mobileOtherTimesRateNowButton = B("tutorialRateUs/bg/mobileIcons/rateOtherTimes/rateNowButton", RateNow);
        mobileOtherTimesRateLaterButton = B("tutorialRateUs/bg/mobileIcons/rateOtherTimes/rateLaterButton", RateLater);
        mobileOtherTimesRateNeverButton = B("tutorialRateUs/bg/mobileIcons/rateOtherTimes/rateNeverButton", RateNever);
        tutorialBetaTester = Hidden("tutorialBetaTester");
        tutorialBetaTesterRateNowButton = B("tutorialBetaTester/bg/rateNowButton", RateNowBetaTester);
        tutorialBetaTesterRateLaterButton = B("tutorialBetaTester/bg/rateLaterButton", RateLaterBetaTester);

        // The first match wins, and with no match all icon groups stay hidden. This must come
        // after the Hidden calls above, which would switch the chosen group off again. The group
        // sits inside the hidden prompt, so it is seen only once the prompt opens.
        var group = Build.OnKongregate ? tutorialKongregateIconObj
            : Build.OnArmorGames ? tutorialArmorGamesIconObj
            : Build.IsSteam ? tutorialSteamIconObj
            : Build.PlayingOnMobile() ? tutorialMobileIconObj
            : null;
        group?.SetActive(true);
    }

    /// <summary>
    /// A panel missing from the scene counts as not shown; a number outside 0 to 16 throws.
    /// </summary>
    public bool PanelShown(int panel) => tutorialObject[panel] is { ActiveSelf: true };

    /// <summary>
    /// The panel number and the id must name the same panel, as paired in explanations; a mismatch
    /// would hide one panel and take another's id off the stack.
    /// </summary>
    private void ClosePanel(int panel, OpenedName id)
    {
        tutorialObject[panel]?.SetActive(false);
        Navigation.RemoveFromMenuStack((int)id);
    }

    public void Tutorial6Close() => ClosePanel(6, OpenedName.Tutorial6);
    public void Tutorial8Close() => ClosePanel(8, OpenedName.Tutorial8);
    public void Tutorial10Close() => ClosePanel(10, OpenedName.Tutorial10);
    public void Tutorial12Close() => ClosePanel(12, OpenedName.Tutorial12);
    public void Tutorial13Close() => ClosePanel(13, OpenedName.Tutorial13);
    public void Tutorial15Close() => ClosePanel(15, OpenedName.Tutorial15);
    public void Tutorial16Close() => ClosePanel(16, OpenedName.Tutorial16);

    /// <summary>
    /// Panel 15's close button: the closing panel follows and the information button appears. The back key on
    /// panel 15 only closes it; the tutorial then ends by its other conditions (bank money, a manager, or a start
    /// whose Lab earned offline).
    /// </summary>
    public void Tutorial15CloseAndGoOn()
    {
        Tutorial15Close();
        tutorialObject[16]?.SetActive(true);
        world.InfoScript.mainScreenInfoOpenButtonObj?.SetActive(true);
        Navigation.AddToMenuStack((int)OpenedName.Tutorial16);
    }

    public void TutorialSoftResetClose()
    {
        tutorialSoftReset?.SetActive(false);
        Navigation.RemoveFromMenuStack((int)OpenedName.TutorialSoftReset);
    }

    public void TutorialStoreRewardsClose()
    {
        tutorialStoreRewards?.SetActive(false);
        Navigation.RemoveFromMenuStack((int)OpenedName.TutorialStoreRewards);
    }

    // ---- rate us ----

    public void RateUsPopup()
    {
        // Off the phone the prompt opens on every call, whatever the saved answers say.
        if (!Build.PlayingOnMobile())
        {
            TutorialRateUsOpen();
            return;
        }
        // rateLater is not tested here, since a postponed prompt may come back.
        if (Build.isGameBeta || save.rateNow || save.rateNever) return;
        // Exactly one variant is active. With rateLater false the player gets now and later; after
        // one "later" the other variant shows, which adds never.
        mobileRateFirstTime?.SetActive(!save.rateLater);
        mobileRateOtherTimes?.SetActive(save.rateLater);
        TutorialRateUsOpen();
        // On a phone the prompt is left through an answer or the back key only.
        tutorialRateUsCloseButtonBg?.SetActive(false);
        tutorialRateUsCloseButton?.GameObject.SetActive(false);
    }

    public void TutorialRateUsOpen()
    {
        tutorialRateUsObj?.SetActive(true);
        Navigation.AddToMenuStack((int)OpenedName.TutorialRateUs);
    }

    public void TutorialRateUsClose()
    {
        tutorialRateUsObj?.SetActive(false);
        Navigation.RemoveFromMenuStack((int)OpenedName.TutorialRateUs);
    }

    public void RateNow()
    {
        // Recorded before the page is tried, so the phone prompt stays away even if the page fails
        // to open.
        save.rateNow = true;
        OpenStorePage();
        TutorialRateUsClose();
    }

    public void RateLater()
    {
        save.rateLater = true;
        TutorialRateUsClose();
    }

    public void RateNever()
    {
        save.rateNever = true;
        TutorialRateUsClose();
    }

    /// <summary>The back key on the prompt: on a phone it counts as later.</summary>
    public void TutorialRateUsCloseHelpingMethod()
    {
        if (Build.PlayingOnMobile()) RateLater();
        else TutorialRateUsClose();
    }

    /// <summary>
    /// Does nothing on a build that is neither Google Play nor App Store.
    /// </summary>
    private void OpenStorePage()
    {
        var link = world.Config.Links;
        if (Build.IsGooglePlay) OpenRating(link.googlePlayRateURL);
        else if (Build.IsAppStore) OpenRating(link.appStoreRateURL);
    }

    /// <summary>The answer is recorded before this; a page that cannot be opened only costs a log line.</summary>
    private void OpenRating(string? url)
    {
        // Without a configured link nothing opens and nothing is logged.
        if (string.IsNullOrEmpty(url)) return;
        try { Link.OpenLinkNormal(world, url); }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            world.Engine.Log.WarnOnce("rating-page", "the store's rating page could not be opened: " + e.Message);
        }
    }

    // ---- beta tester ----

    public void TutorialBetaTesterOpen()
    {
        // Allows one reward per save. The first-login limit is not checked here, so the caller has
        // to do that.
        if (save.betaTesterClaimedReward) return;
        tutorialBetaTester?.SetActive(true);
        // The reward and the claimed flag are both set before SaveEverywhere, so they are stored
        // together. Saving before the flag was set could let a reloaded game grant the 10 again.
        world.CurrencyHandling.AddVellbars(betaTesterReward);
        save.betaTesterClaimedReward = true;
        world.GameUpdates.SaveEverywhere();
        // Closed through its own method rather than just hidden, so its id leaves the menu stack
        // too.
        if (tutorialRateUsObj is { ActiveSelf: true }) TutorialRateUsClose();
    }

    public void RateNowBetaTester()
    {
        // Shares its flag with the rate-us prompt, so answering here also stops the phone prompt.
        // This panel was never put on the menu stack, so hiding it is enough.
        save.rateNow = true;
        OpenStorePage();
        tutorialBetaTester?.SetActive(false);
    }

    public void RateLaterBetaTester()
    {
        // The next phone prompt will then show the variant that offers never.
        save.rateLater = true;
        tutorialBetaTester?.SetActive(false);
    }
}
