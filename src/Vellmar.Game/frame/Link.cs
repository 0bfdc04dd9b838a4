using System.Text.Json.Nodes;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Every outside address the game opens, from the settings file ("links"). The legal documents belong to the
/// agreement panel; the others to the settings menu, the store and the rating prompts.
/// </summary>
public sealed class LinkSettings
{
    public string facebookURL = "https://www.facebook.com/VellmarCity";
    public string twitterURL = "https://twitter.com/VellmarCity";
    public string websiteSupportURL = "https://www.vellmargames.com/support";
    public string steamRateURL = "https://store.steampowered.com/recommended/recommendgame/0";
    public string googlePlayRateURL = "market://details?id=com.vellmargames.vellmarcity";
    public string appStoreRateURL = "itms-apps://itunes.apple.com/app/id0";
    /// <summary>The maker's other game by platform code 0 to 6; the phones (3, 4) have none.</summary>
    public string[] orvaneGoldURL =
    [
        "https://www.kongregate.com/games/vellmargames/orvane-gold",
        "https://armor.ag/OrvaneGold",
        "https://store.steampowered.com/app/0/Orvane_Gold/",
        "",
        "",
        "https://www.kongregate.com/games/vellmargames/orvane-gold",
        "https://armor.ag/OrvaneGold",
    ];
    public string vellmarTermsURL = "https://www.vellmargames.com/legal/terms-of-service.pdf";
    public string vellmarPrivacyURL = "https://www.vellmargames.com/legal/privacy-policy.pdf";
    public string tallwickLicenceURL = "https://www.tallwick.com/eula";
    public string tallwickPrivacyURL = "https://www.tallwick.com/privacy";

    /// <summary>
    /// The other game's address for a platform code, or "" where there is none. The table has no entry for the
    /// phone debug codes 7 and 8 (nor for any unknown code), so it is looked up bounds-checked.
    /// </summary>
    public string OrvaneGoldFor(int platformCode) =>
        BuildSettings.IsValidPlatformCode(platformCode) && platformCode < orvaneGoldURL.Length ? orvaneGoldURL[platformCode] ?? "" : "";

    /// <summary>Reads the "links" object of a settings file; a value of the wrong kind keeps its default.</summary>
    public void Apply(JsonNode node, Log log, string source)
    {
        if (node is not JsonObject o) { log.Warn($"settings: links in {source} is not an object; defaults kept"); return; }
        facebookURL = Read(o, nameof(facebookURL), facebookURL);
        twitterURL = Read(o, nameof(twitterURL), twitterURL);
        websiteSupportURL = Read(o, nameof(websiteSupportURL), websiteSupportURL);
        steamRateURL = Read(o, nameof(steamRateURL), steamRateURL);
        googlePlayRateURL = Read(o, nameof(googlePlayRateURL), googlePlayRateURL);
        appStoreRateURL = Read(o, nameof(appStoreRateURL), appStoreRateURL);
        vellmarTermsURL = Read(o, nameof(vellmarTermsURL), vellmarTermsURL);
        vellmarPrivacyURL = Read(o, nameof(vellmarPrivacyURL), vellmarPrivacyURL);
        tallwickLicenceURL = Read(o, nameof(tallwickLicenceURL), tallwickLicenceURL);
        tallwickPrivacyURL = Read(o, nameof(tallwickPrivacyURL), tallwickPrivacyURL);
        if (o[nameof(orvaneGoldURL)] is JsonNode list)
        {
            if (list is JsonArray a && a.All(v => v is JsonValue value && value.TryGetValue<string>(out _)))
                orvaneGoldURL = a.Select(v => v!.GetValue<string>()).ToArray();
            else log.Warn($"settings: links.{nameof(orvaneGoldURL)} in {source} is not a list of texts; default kept");
        }

        string Read(JsonObject obj, string name, string fallback)
        {
            var v = obj[name];
            if (v == null) return fallback;
            if (v is JsonValue value && value.TryGetValue<string>(out var s)) return s;
            log.Warn($"settings: links.{name} in {source} is not text; default kept");
            return fallback;
        }
    }
}

/// <summary>
/// Opens outside addresses. Outside the browser build a link opens at once through the engine; in the browser
/// build the page may only open one during the pointer-down of a press, so buttons carry a <see cref="PressHandler"/>
/// and a short follow-up routine, hosted by this component on the logic object, may credit the store's social rewards.
/// </summary>
public sealed class Link(GameWorld world) : Behaviour
{
    /// <summary>Seconds after a browser open before the store's social rewards are checked.</summary>
    public const float followUpDelay = 3f;

    public static bool InBrowser(GameWorld world) => world.Engine.Application.Platform == RuntimePlatform.Browser;

    /// <summary>
    /// A press on obj: outside the browser opens the address at once. In the browser the first press gives obj a
    /// press handler (opening nothing); every later press opens through the handler.
    /// </summary>
    public static void OpenLink(GameWorld world, GameObject obj, string URL)
    {
        if (!InBrowser(world))
        {
            Open(world, URL);
            return;
        }
        if (obj.GetComponent<PressHandler>() == null) obj.AddComponent(new PressHandler(world) { URL = URL });
    }

    public static void OpenLinkNormal(GameWorld world, string URL)
    {
        if (!InBrowser(world)) Open(world, URL);
    }

    /// <summary>The browser press handler's action: opens through the hosting page and starts the follow-up.</summary>
    public static void OpenWebGLLinkJSPlugin(GameWorld world, string URL)
    {
        if (string.IsNullOrWhiteSpace(URL)) return;
        Open(world, URL);
        world.Link?.StartRoutine(world.Link.HandleInGameURLAction(URL));
    }

    /// <summary>Waits, then credits the store's social reward whose page was opened while the store is shown.</summary>
    public IEnumerator<object?> HandleInGameURLAction(string URL)
    {
        yield return new WaitForSeconds(followUpDelay);
        var seams = world.SplashSeams;
        if (!seams.StoreMenuShown()) yield break;
        var links = world.Config.Links;
        if (URL == links.facebookURL) seams.FacebookLike();
        else if (URL == links.twitterURL) seams.TwitterFollow();
    }

    public void HelperMethodForEnumarator(string URL) => StartRoutine(HandleInGameURLAction(URL));

    /// <summary>An empty address opens nothing.</summary>
    private static void Open(GameWorld world, string URL)
    {
        if (string.IsNullOrWhiteSpace(URL)) return;
        world.Engine.Application.OpenUrl(URL);
    }
}

/// <summary>The browser build's link opener on a button: fires when the pointer goes down on it.</summary>
public sealed class PressHandler(GameWorld world) : Behaviour
{
    public string URL = "";
    public event Action? OnPress;
    private Button? button;

    public override void Start()
    {
        OnPress += () => Link.OpenWebGLLinkJSPlugin(world, URL);
        button = GameObject.GetComponent<Button>();
        if (button != null) button.PointerDown += PointerDown;
    }

    public void PointerDown() => OnPress?.Invoke();

    public override void OnDestroy()
    {
        if (button != null) button.PointerDown -= PointerDown;
    }
}
