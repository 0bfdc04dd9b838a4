using System.Collections.Concurrent;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>Answers form posts as a test says, and keeps every form it was sent.</summary>
internal sealed class FakeTransport : IHttpTransport
{
    public readonly ConcurrentQueue<(string Url, Dictionary<string, string> Form)> Posts = new();
    /// <summary>The reply for an address; null fails the request.</summary>
    public Func<string, Dictionary<string, string>, string?> Reply = static (_, _) => "Done";

    /// <summary>A failure that takes the place of the reply (a dropped connection, an error status); null replies as usual.</summary>
    public Func<string, Dictionary<string, string>, Exception?> Fail = static (_, _) => null;

    /// <summary>Addresses whose replies wait for <see cref="Release"/>: requests kept in flight.</summary>
    public Func<string, Dictionary<string, string>, bool> Hold = static (_, _) => false;
    private readonly ConcurrentQueue<(TaskCompletionSource<string> Reply, string? Text)> held = new();

    public Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel)
    {
        var form = fields.ToDictionary(f => f.Key, f => f.Value);
        Posts.Enqueue((url, form));
        if (Fail(url, form) is { } failure) return Task.FromException<string>(failure);
        var reply = Reply(url, form);
        if (Hold(url, form))
        {
            var later = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            held.Enqueue((later, reply));
            return later.Task;
        }
        return reply == null ? Task.FromException<string>(new HttpRequestException("refused")) : Task.FromResult(reply);
    }

    /// <summary>Lets the held replies arrive.</summary>
    public void Release()
    {
        Hold = static (_, _) => false;
        while (held.TryDequeue(out var h))
            if (h.Text == null) h.Reply.SetException(new HttpRequestException("refused"));
            else h.Reply.SetResult(h.Text);
    }

    public List<Dictionary<string, string>> To(string path) => Posts.Where(p => p.Url.EndsWith(path, StringComparison.Ordinal)).Select(p => p.Form).ToList();
}

/// <summary>A loaded new game with the store reachable, a scripted store and a fake game server.</summary>
internal sealed class StoreWorld
{
    public const string Server = "http://127.0.0.1:5999/v6/";
    private readonly Economy.EconomyWorld game;
    public readonly GameEngine Engine;
    public readonly GameWorld World;
    public readonly HeadlessHost Host;
    public readonly FakeTransport Net = new();

    public StoreWorld(int platformCode = 1, StoreMode mode = StoreMode.Ok, Action<GameWorld>? beforeLoad = null, Action<GameConfig>? configure = null)
    {
        game = new Economy.EconomyWorld(platformCode, beforeLoad, configure: c =>
        {
            c.Store = mode;
            c.StoreLateSeconds = 2f;
            configure?.Invoke(c);
        });
        Engine = game.Engine;
        World = game.World;
        Host = game.Host;
        // The purchase road's asks again wait on real time: here they count the frames, so a minute passes in milliseconds.
        Engine.Time.RealClock = Engine.Time.Frames;
        // A phone store sets itself up a few frames after loading began; buying before that fails at once.
        var phone = (PhoneBackEnd?)World.BuildSettings.googlePlayApi ?? World.BuildSettings.appleStoreApi;
        for (var i = 0; i < 20 && phone is { Store.Initialized: false } && platformCode is 3 or 4; i++) Host.RunFrame();
        // Reports go to a main server that the fake transport answers; it claims portal purchases in the ledger.
        Net.Reply = (url, form) => url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal) ? LedgerReply(World.Config.PortalLedger, form) : "Done";
        Engine.Http.Transport = Net;
        World.GameInitialize.saveLoad.serverUrl = [Server, Server];
        // Every shared popup the store opens is noted, then opened as the game does.
        var seams = World.StoreSeams;
        seams.OutOfVellbarPopup = Note("outOfVellbars", seams.OutOfVellbarPopup);
        seams.LockedPayoutsPopup = Note("lockedPayouts", seams.LockedPayoutsPopup);
        var booster = seams.NewBoosterPopup;
        seams.NewBoosterPopup = e => { Popups.Add("newBooster " + e); booster(e); };
        seams.RequiresAccountPopup = Note("requiresAccount", seams.RequiresAccountPopup);
        seams.PurchaseFailedPopup = Note("purchaseFailed", seams.PurchaseFailedPopup);
        seams.NoInternetPopup = Note("noInternet", seams.NoInternetPopup);
        seams.OutOfCollectiblePopup = Note("outOfCollectibles", seams.OutOfCollectiblePopup);
        seams.MonthlySubscriptionPopUp = Note("monthly", seams.MonthlySubscriptionPopUp);
    }

    /// <summary>The popups the store opened, in order ("newBooster 9" names the effect).</summary>
    public readonly List<string> Popups = new();

    private Action Note(string name, Action open) => () => { Popups.Add(name); open(); };


    public StoreScript S => World.StoreScript;
    public StoreScript.Save Store => World.StoreScript.save;
    public PremiumStore P => World.PremiumStore;
    public EventsMainScript.Save Events => World.EventsMainScript.save;
    public List<int> Stack => World.NavigationControlScript.menuStack;
    public Frame.RecordingSaveLoad Loader => (Frame.RecordingSaveLoad)World.GameInitialize.saveLoad;
    public void Load() => game.Load();

    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";

    /// <summary>Real frames until the condition holds (a stand-in's answer, a web reply) or the frames run out.</summary>
    public void RunUntil(Func<bool> done, int frames = 600)
    {
        for (var i = 0; i < frames && !done(); i++) Host.RunFrame();
    }

    /// <summary>Real time in steps of a quarter second: the stand-ins' late answers count real time, whatever the frame.</summary>
    public void Wait(double seconds)
    {
        var step = Host.Step;
        Host.Step = 0.25;
        Host.RunSeconds(seconds);
        Host.Step = step;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>The game clock's day number: sets the server time so that today is day <paramref name="day"/>.</summary>
    public void SetDay(double day)
    {
        World.GameSession.timeServer = day * 86400 + 3600;
        World.GameSession.gameSessionTime = 0;
    }

    /// <summary>Managers bought, as a save holds them: the rows and the count the statistics recount from them.</summary>
    public static void Hire(GameWorld g, int n)
    {
        for (var i = 0; i < n; i++) g.OfficeScript.manager[i].save.bought = true;
        g.StatisticsScript.save.managersBought = n;
    }

    public void OpenEvents() => World.CityScript.save.cityMaxLevel = CharacterScript.eventsReqUnlock;

    public List<Dictionary<string, string>> Reports => Net.To("saveTransaction.php");

    /// <summary>The browser builds' stand-in page.</summary>
    public StandInPageBridge Page => (StandInPageBridge)World.BuildSettings.hostingPage!;

    /// <summary>The game server's answer to a portal purchase confirmation: one paid unit claimed, or nothing.</summary>
    public static string LedgerReply(PortalLedger ledger, Dictionary<string, string> form)
    {
        var portal = form["platform"] switch
        {
            "Kongregate" or "DebugKongregate" => StandInPageBridge.KongregatePortal,
            "ArmorGames" or "DebugArmorGames" => StandInPageBridge.ArmorGamesPortal,
            _ => "",
        };
        var order = ledger.Claim(portal, form["userId"], form["productId"], form.GetValueOrDefault("orderId", ""));
        return order == null ? "" : "Done|" + order;
    }
}
