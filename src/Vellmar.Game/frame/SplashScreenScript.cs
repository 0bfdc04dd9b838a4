using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The screen over the main scene from start-up until Play: pending (the platform has not answered), failed (no
/// account: sign-in and guest buttons where the build has them), loading, and ready (Play, Play muted, languages
/// and, the first time, the legal agreement). The state follows three flags owned elsewhere and moves only when
/// <see cref="HandleConnectedObjects"/> is called.
/// </summary>
public sealed class SplashScreenScript(GameWorld world)
{
    public const string path = "Canvas/splashScreen/";

    public static readonly string[] connectionLocalizedText =
    [
        "ConnectionLocalized_kongregate", "ConnectionLocalized_armorGames", "ConnectionLocalized_steam",
        "ConnectionLocalized_android", "ConnectionLocalized_ios",
    ];

    public static readonly string[] connectionDebugText =
        ["Debug play Kongregate", "Debug play Armor Games", "Debug play Google Play", "Debug play iOS"];

    public enum State { Pending, Failed, Loading, Ready }

    public bool hasPressedPlay;
    public LoadingTextScript? loadingTextScript;

    public GameObject? connectedCompleteObj, browserNoticeObj, connectionInProgressObj, connectionFailedObj,
        kongLoginObj, googlePlayLoginObj, appleStoreLoginObj, googlePlayLogoutObj, appleStoreLogoutObj,
        playAsGuestObj, connectionPendingObj, loadingValuesObj, loadingTextObj;
    public Text? versionText, connectionInProgressVersionText, connectionInfoText, loadingText;
    public Image? connectionCompleteLogo, connectionInProgressLogo;
    public Button? playButton, playMutedButton, languagesButton, kongLoginButton, googlePlayLoginButton,
        appleStoreLoginButton, googlePlayLogoutButton, appleStoreLogoutButton, playAsGuestButton;

    private BuildSettings Build => world.BuildSettings;

    private void SetVersionTexts()
    {
        var version = world.Translations.Translate("Version") + "\n" + BuildSettings.gameVersionText;
        Ui.SetText(versionText, version);
        Ui.SetText(connectionInProgressVersionText, version);
    }

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        const string progress = "connectionInProgressBg/";
        const string failed = progress + "connectionFailed/";

        versionText = at.Get<Text>("connectionCompleteBg/versionText");
        connectionInProgressVersionText = at.Get<Text>(progress + "versionText");
        foreach (var t in new[] { versionText, connectionInProgressVersionText })
            if (t != null) t.FontTerm = Translations.latoBlackDynamic;
        SetVersionTexts();
        // The splash shows before the player's language is known: the words follow it.
        e.Localization.LanguageChanged += SetVersionTexts;

        connectionCompleteLogo = at.Get<Image>("connectionCompleteBg/logo");
        connectionInProgressLogo = at.Get<Image>(progress + "logo");
        SetGameLogo();

        connectedCompleteObj = at.Find("connectionCompleteBg");
        connectedCompleteObj?.SetActive(false);
        playButton = at.Get<Button>("connectionCompleteBg/playButton");
        playButton?.AddListener(() => PlayGame(0));
        playMutedButton = at.Get<Button>("connectionCompleteBg/playMutedButton");
        playMutedButton?.AddListener(() => PlayGame(1));
        browserNoticeObj = at.Find("connectionCompleteBg/browserNotice");
        browserNoticeObj?.SetActive(false);
        languagesButton = at.Get<Button>("connectionCompleteBg/languagesButton");
        languagesButton?.AddListener(() => world.LanguageMenuScript.OpenMenu());

        connectionInProgressObj = at.Find("connectionInProgressBg");
        connectionInProgressObj?.SetActive(true);
        connectionFailedObj = at.Find(failed.TrimEnd('/'));
        connectionFailedObj?.SetActive(false);
        connectionInfoText = at.Get<Text>(failed + "connectToAccount");
        if (connectionInfoText != null) connectionInfoText.FontTerm = Translations.latoBlackDynamic;

        kongLoginObj = at.Find(failed + "kongLoginButton");
        kongLoginButton = kongLoginObj?.GetComponent<Button>();
        googlePlayLoginObj = at.Find(failed + "googlePlayLoginButton");
        googlePlayLoginButton = googlePlayLoginObj?.GetComponent<Button>();
        appleStoreLoginObj = at.Find(failed + "appleStoreLoginButton");
        appleStoreLoginButton = appleStoreLoginObj?.GetComponent<Button>();
        googlePlayLogoutObj = at.Find(failed + "googlePlayLogoutButton");
        googlePlayLogoutButton = googlePlayLogoutObj?.GetComponent<Button>();
        appleStoreLogoutObj = at.Find(failed + "appleStoreLogoutButton");
        appleStoreLogoutButton = appleStoreLogoutObj?.GetComponent<Button>();
        foreach (var o in new[] { kongLoginObj, googlePlayLoginObj, appleStoreLoginObj, googlePlayLogoutObj, appleStoreLogoutObj })
            o?.SetActive(false);
        kongLoginButton?.AddListener(KongregateLogin);
        googlePlayLoginButton?.AddListener(GooglePlayLogin);
        appleStoreLoginButton?.AddListener(AppleStoreLogin);
        googlePlayLogoutButton?.AddListener(GooglePlayLogout);
        appleStoreLogoutButton?.AddListener(AppleStoreLogout);
        SetConnectionText(Build.platformCode, BuildSettings.firstDebugPlatformIndex);

        playAsGuestObj = at.Find(failed + "guest");
        playAsGuestObj?.SetActive(false);
        playAsGuestButton = at.Get<Button>(failed + "guest/playAsGuest");
        playAsGuestButton?.AddListener(PlayAsGuest);
        connectionPendingObj = at.Find(progress + "connectionPending");
        connectionPendingObj?.SetActive(true);
        loadingValuesObj = at.Find(progress + "loadingValues");
        loadingValuesObj?.SetActive(false);
        loadingTextObj = at.Find(progress + "loadingText");
        loadingTextObj?.SetActive(true);
        loadingText = loadingTextObj?.GetComponent<Text>();
        loadingTextScript = loadingValuesObj?.AddComponent(new LoadingTextScript(world, this));
    }

    public void SetGameLogo()
    {
        var logo = world.SpritesScript.gameLogo[world.BuildSettings.PlayingOnMobile() ? 1 : 0];
        if (connectionCompleteLogo != null) connectionCompleteLogo.Sprite = logo;
        if (connectionInProgressLogo != null) connectionInProgressLogo.Sprite = logo;
    }

    public void SetConnectionText(int platformCode, int firstDebugPlatformIndex)
    {
        if (connectionInfoText == null) return;
        if (BuildSettings.IsReleaseCode(platformCode) && platformCode < connectionLocalizedText.Length)
        {
            connectionInfoText.Term = connectionLocalizedText[platformCode];
            return;
        }
        var debug = platformCode - firstDebugPlatformIndex;
        connectionInfoText.Term = null;
        // A code outside 0 to 8 has no message: the failed state then shows no text rather than a wrong one.
        connectionInfoText.Content = debug >= 0 && debug < connectionDebugText.Length ? connectionDebugText[debug] : "";
    }

    /// <summary>The state the three flags give.</summary>
    public State CurrentState()
    {
        if (!world.BuildSettings.platformHasReplied) return State.Pending;
        if (!world.UserData.isConnectedToAccount) return State.Failed;
        return world.GameLoading.finishLoading ? State.Ready : State.Loading;
    }

    public void HandleConnectedObjects()
    {
        // After Play the splash is gone for the run: a late or repeated sign-in answer must not bring it back.
        if (hasPressedPlay) return;
        var state = CurrentState();
        if (state == State.Ready) ConnectionComplete();
        else ConnectionInProgress();
        connectionFailedObj?.SetActive(state == State.Failed);
        connectionPendingObj?.SetActive(state == State.Pending);
        loadingValuesObj?.SetActive(state == State.Loading);
        loadingTextObj?.SetActive(state is State.Pending or State.Loading);
        switch (state)
        {
            case State.Failed:
                ShowFailedButtons();
                break;
            case State.Ready:
                if (loadingTextScript != null)
                {
                    loadingTextScript.RemoveSelf();
                    loadingTextScript = null;
                }
                world.LegalScript.CheckForAgreements();
                break;
        }
    }

    /// <summary>Shows, in addition, the failed group's buttons of the platform; nothing here hides one.</summary>
    private void ShowFailedButtons()
    {
        if (Build.IsKongregate) kongLoginObj?.SetActive(true);
        else if (Build.IsGooglePlay) googlePlayLoginObj?.SetActive(true);
        else if (Build.IsAppStore) appleStoreLoginObj?.SetActive(true);
        if (Build.OffersGuestPlay) playAsGuestObj?.SetActive(true);
    }

    public void ConnectionComplete()
    {
        connectedCompleteObj?.SetActive(true);
        connectionInProgressObj?.SetActive(false);
    }

    public void ConnectionInProgress()
    {
        connectedCompleteObj?.SetActive(false);
        connectionInProgressObj?.SetActive(true);
    }

    /// <summary>Whether either splash panel is showing.</summary>
    public bool ConnectionPanelShown() =>
        connectionInProgressObj is { ActiveSelf: true } || connectedCompleteObj is { ActiveSelf: true };

    /// <summary>The music the player chose with Play (0 on, 1 muted).</summary>
    private int musicMode;

    public void PlayGame(int MusicMode)
    {
        var seams = world.SplashSeams;
        ShowTheCity();
        hasPressedPlay = true;
        musicMode = MusicMode;
        seams.ToggleMusic(MusicMode);
        connectedCompleteObj?.SetActive(false);
        seams.SubmitStatsOnLoading();
    }

    /// <summary>What Play shows of a loaded game: the city's main screen, with its offline earnings when there are any.</summary>
    public void ShowTheCity()
    {
        var seams = world.SplashSeams;
        if (seams.OfflineMoney() > 0) seams.OpenMainGameOfflineEarnings();
        seams.SetOfflineMoney(0);
        world.MainScreenScript.OpenMainScreen();
    }

    /// <summary>
    /// What Play shows of a game entered after Play in place of another (a late load's save): the city as Play
    /// shows it, and the music ticks as the player chose them then.
    /// </summary>
    public void ShowTheCityAsPlayed()
    {
        ShowTheCity();
        world.SplashSeams.ToggleMusic(musicMode);
    }

    private void KongregateLogin()
    {
        if (Build.IsKongregate) world.SplashSeams.ShowLoginBox(PlatformKind.Portal);
    }

    private void GooglePlayLogin()
    {
        if (Build.IsGooglePlay) world.SplashSeams.ShowLoginBox(PlatformKind.GooglePlay);
    }

    private void AppleStoreLogin()
    {
        if (Build.IsAppStore) world.SplashSeams.ShowLoginBox(PlatformKind.AppleStore);
    }

    private void GooglePlayLogout()
    {
        if (Build.IsGooglePlay) world.SplashSeams.SignOutGoogleService();
    }

    private void AppleStoreLogout()
    {
        if (Build.IsAppStore) world.SplashSeams.SignOutAppleService();
    }

    private void PlayAsGuest()
    {
        if (Build.OffersGuestPlay) world.GuestScript.PlayAsGuest();
    }

    /// <summary>The loading line's dots: one, two, three, each for half a second of frame time.</summary>
    public sealed class LoadingTextScript(GameWorld world, SplashScreenScript splash) : Behaviour
    {
        public readonly LoadingDots loadingDots = new();

        public override void Update() => loadingDots.Tick(Engine.Time.DeltaTime, splash.loadingText, world);
    }
}
