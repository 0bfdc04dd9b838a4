using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The start scene's one script: version text, logo and waiting dots, then the main scene after 2.5 s
/// (0.1 s on phones, which show their own launch screen first).
/// </summary>
public sealed class StartScript(GameWorld world) : Behaviour
{
    private const string Panel = "Canvas/splashScreen/connectionInProgressBg/";
    public static readonly string[] gameLogoPath = ["vellmarCityZephonLogo", "vellmarCityOstrelMobile"];

    public Text? versionText;
    public Text? loadingText;
    public Image? connectionInProgressLogo;
    public readonly Sprite?[] gameLogo = new Sprite?[2];
    public bool done = true;
    public GameObject? internetConnectionObj;
    public Image? internetConnectionGameLogo;
    public Button? retryConnectionButton;
    public bool hasInternet;
    public readonly LoadingDots loadingDots = new();
    public float loadingTime;

    public override void Start()
    {
        var engine = Engine;
        versionText = engine.Find(Panel + "versionText")?.GetComponent<Text>();
        if (versionText != null) versionText.Content = world.Translations.Translate("Version") + "\n" + BuildSettings.gameVersionText;
        loadingText = engine.Find(Panel + "loadingText")?.GetComponent<Text>();
        for (var i = 0; i < gameLogo.Length; i++) gameLogo[i] = engine.Resources.LoadSprite("splashScreen/" + gameLogoPath[i]);
        connectionInProgressLogo = engine.Find(Panel + "logo")?.GetComponent<Image>();
        internetConnectionObj = engine.Find("Canvas/noInternetConnection");
        internetConnectionObj?.SetActive(false);
        internetConnectionGameLogo = engine.Find("Canvas/noInternetConnection/logo")?.GetComponent<Image>();
        retryConnectionButton = engine.Find("Canvas/noInternetConnection/retryConnection")?.GetComponent<Button>();
        retryConnectionButton?.AddListener(CheckForInternet);
        SetGameLogo();
    }

    public void SetGameLogo()
    {
        var logo = gameLogo[world.BuildSettings.PlayingOnMobile() ? 1 : 0];
        if (connectionInProgressLogo != null) connectionInProgressLogo.Sprite = logo;
        if (internetConnectionGameLogo != null) internetConnectionGameLogo.Sprite = logo;
    }

    public override void Update()
    {
        // The whole frame counts here: a long first frame (a slow start) starts the load in that frame on every
        // build, where the engine's cap would hold the desktop builds back for frames. The main scene keeps the cap.
        var dt = Engine.Time.UncappedDeltaTime;
        loadingDots.Tick(dt, loadingText, world);
        loadingTime += dt;
        if (done && (loadingTime >= 2.5f || (world.BuildSettings.PlayingOnMobile() && loadingTime >= 0.1f)))
        {
            done = false;
            Engine.Scenes.LoadScene(GameWorld.MainSceneName);
        }
    }

    /// <summary>The retry button shows the no-internet panel while the device has no network, and hides it otherwise.</summary>
    public void CheckForInternet()
    {
        hasInternet = Engine.Application.Reachability != NetworkReachability.NotReachable;
        internetConnectionObj?.SetActive(!hasInternet);
    }
}
