using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

public sealed partial class BuildSettings
{
    public KongregateAPI? kongregateApi;
    public ArmorGamesAPI? armorGamesApi;
    public FacebookAPI? facebookApi;
    public GameObject? facebookApiObj;
    /// <summary>The hosting page of the browser builds (codes 0, 1, 5, 6); null elsewhere.</summary>
    public IPageBridge? hostingPage;

    /// <summary>The hosting page: the settings' stand-in page unless a test hands in its own.</summary>
    private IPageBridge HostingPage()
    {
        if (hostingPage != null) return hostingPage;
        var config = world.Config;
        var page = config.HostingPage?.Invoke(world);
        if (page == null)
        {
            // The debug build plays as the settings' debug identity, so the portal takes payment from that account:
            // the game server then finds the paid unit under the account that asks to claim it.
            var who = IsDebugArmorGames ? config.DebugArmorGames : config.StandInIdentity;
            var standIn = new StandInPageBridge(OnArmorGames ? WebPortal.ArmorGames : WebPortal.Kongregate, config.SignIn, config.Store,
                new SignInIdentity(who.userId, who.username, who.gameAuthToken), config.PortalLedger, config.SignInLateSeconds)
            {
                StoreLateSeconds = config.StoreLateSeconds,
            };
            var host = world.Engine.Scenes.CreateRoot("hostingPage");
            world.Engine.Scenes.DontDestroyOnLoad(host);
            host.AddComponent(standIn);
            page = standIn;
        }
        hostingPage = page;
        return page;
    }

    /// <summary>Hands a script to the hosting page; outside the browser builds there is no page and nothing happens.</summary>
    public void EvaluateInHostingPage(PageScript script)
    {
        if (IsPortalBuild) HostingPage().Evaluate(script);
    }

    /// <summary>The first portal's back-end and its poller, the poller attached first.</summary>
    private GameObject CreateKongregate()
    {
        var obj = world.Engine.Scenes.CreateRoot(KongregateAPI.ObjectName);
        platformPoller = obj.AddComponent(new ConnectToKongregate(world));
        kongregateApi = obj.AddComponent(new KongregateAPI(world, HostingPage()));
        world.SubmitStatsScript.backEnds[0] = kongregateApi;
        kongregateApi.Initialize();
        return obj;
    }

    /// <summary>The second portal's back-end; on its debug build the component only, without bridge or poller.</summary>
    private GameObject CreateArmorGames(bool start)
    {
        var obj = world.Engine.Scenes.CreateRoot(ArmorGamesAPI.ObjectName);
        if (start) platformPoller = obj.AddComponent(new ConnectToArmorGames(world));
        armorGamesApi = obj.AddComponent(new ArmorGamesAPI(world, HostingPage()));
        if (start && string.IsNullOrEmpty(world.Config.ArmorGamesApiKey))
            world.Engine.Log.WarnOnce("armor-games-key", "settings: no armorGamesApiKey configured; the portal will not know the game");
        if (start) armorGamesApi.Initialize();
        return obj;
    }

    /// <summary>The release phone builds' Facebook client, on its own object.</summary>
    public void InitializeFB()
    {
        facebookApiObj = world.Engine.Scenes.CreateRoot(FacebookAPI.ObjectName);
        var sdk = world.Config.FacebookSdk?.Invoke(world) ?? new StandInFacebookSdk(world.Config.Facebook);
        if (sdk is Component c) facebookApiObj.AddComponent(c);
        facebookApi = facebookApiObj.AddComponent(new FacebookAPI(world, sdk));
        facebookApi.Initialize();
    }
}
