using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Platforms;

/// <summary>
/// What a script evaluated in the hosting page is for. The script text is what a real page would run; the
/// intent says the same thing in a form a stand-in page (and a test) can act on without running script.
/// </summary>
public abstract record PageIntent
{
    /// <summary>The first portal's start: its support object answers the identity to the object and method.</summary>
    public sealed record PortalStart(string ObjectName, string Method) : PageIntent;
    /// <summary>The first portal's login listener: every later portal login sends the identity to the object.</summary>
    public sealed record LoginListener(string ObjectName, string Method) : PageIntent;
    /// <summary>The first portal's page purchase functions.</summary>
    public sealed record PurchaseFunctions(string ObjectName) : PageIntent;
    /// <summary>A purchase of one item at the first portal; the success flag goes to the object's "PurchaseCallBack".</summary>
    public sealed record Purchase(string ItemId) : PageIntent;
    /// <summary>The second portal's bridge: waits for the portal, authenticates, answers the identity.</summary>
    public sealed record ArmorGamesBridge(string ApiKey) : PageIntent;
    /// <summary>The second portal's storefront for one SKU.</summary>
    public sealed record Storefront(string Sku) : PageIntent;
    /// <summary>The second portal's retrieval of paid, unclaimed purchases.</summary>
    public sealed record Retrieve : PageIntent;
    /// <summary>The browser family, answered to "browserCommunicate".</summary>
    public sealed record BrowserFamily : PageIntent;
}

/// <summary>One script for the hosting page.</summary>
public sealed record PageScript(string Text, PageIntent Intent);

/// <summary>One external call of a page function, with its arguments.</summary>
public sealed record PageCall(string Function, IReadOnlyList<object> Arguments);

/// <summary>
/// The hosting web page as the browser builds see it: scripts evaluated in it and external calls of its
/// functions. Its answers come back as text messages to named objects (<see cref="MessageExtensions.SendMessage"/>).
/// </summary>
public interface IPageBridge
{
    void Evaluate(PageScript script);
    void ExternalCall(string function, params object[] arguments);
}

/// <summary>Which of the two web portals a stand-in page plays.</summary>
public enum WebPortal { Kongregate, ArmorGames }

/// <summary>
/// The portals' record of what each player paid for, as their server interfaces keep it. A unit is paid, then
/// (on the second portal) consumed in the page, and claimed once by the game server, which grants it. Shared by
/// the stand-in page and the game server's confirmation, so it is safe across threads.
/// </summary>
public sealed class PortalLedger
{
    public enum UnitState { Paid, Consumed, Claimed }

    public sealed record Unit(string OrderId, string Portal, string UserId, string Sku)
    {
        public UnitState State { get; set; }
        /// <summary>The game's id of the claim that took the unit; empty while unclaimed or for a claim without one.</summary>
        public string Claim { get; set; } = "";
    }

    private readonly object gate = new();
    private readonly List<Unit> units = new();
    private readonly List<(string Portal, string UserId, string Sku)> consumes = new();

    /// <summary>
    /// The file the ledger is kept in across runs of the program (none: only in memory), as a portal keeps it on its
    /// own side: a game stopped after the server claimed a unit finds the claim there when it asks again.
    /// </summary>
    public string? KeptIn { get; init; }
    private bool keptRead;

    private sealed record KeptUnit(string OrderId, string Portal, string UserId, string Sku, UnitState State, string Claim);

    /// <summary>Takes up what an earlier run kept, once (under the gate).</summary>
    private void ReadKept()
    {
        if (keptRead || KeptIn == null) return;
        keptRead = true;
        try
        {
            // Read as the phone store's record is: a FIFO there would hold every thread that asks the ledger.
            if (!DurableFile.Exists(KeptIn)) return;
            foreach (var k in System.Text.Json.JsonSerializer.Deserialize<List<KeptUnit>>(BoundedFile.ReadAllBytes(KeptIn, BoundedFile.SaveLimit)) ?? new())
                if (k != null && !string.IsNullOrEmpty(k.OrderId) && !units.Exists(u => u.OrderId == k.OrderId))
                    units.Add(new Unit(k.OrderId, k.Portal ?? "", k.UserId ?? "", k.Sku ?? "") { State = k.State, Claim = k.Claim ?? "" });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
    }

    /// <summary>Writes the ledger after a change (under the gate); a failed write keeps it in memory only.</summary>
    private void WriteKept()
    {
        if (KeptIn == null) return;
        var bytes = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(units.Select(u => new KeptUnit(u.OrderId, u.Portal, u.UserId, u.Sku, u.State, u.Claim)).ToList());
        try { DurableFile.Write(KeptIn, bytes, keepPrevious: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Records one paid unit and gives its portal order id.</summary>
    public string Pay(string portal, string userId, string sku)
    {
        var unit = new Unit("PL-" + Guid.NewGuid().ToString("N"), portal, userId, sku);
        lock (gate)
        {
            ReadKept();
            units.Add(unit);
            WriteKept();
        }
        return unit.OrderId;
    }

    /// <summary>Consumes one paid unit of the SKU; false when the player holds none.</summary>
    public bool Consume(string portal, string userId, string sku)
    {
        lock (gate)
        {
            ReadKept();
            consumes.Add((portal, userId, sku));
            var unit = units.Find(u => u.State == UnitState.Paid && Same(u, portal, userId, sku));
            if (unit == null) return false;
            unit.State = UnitState.Consumed;
            WriteKept();
            return true;
        }
    }

    /// <summary>
    /// The game server's claim: one unit of the SKU not claimed yet becomes claimed; its order id, or null. A claim
    /// repeated under the same non-empty <paramref name="claim"/> id gets the unit that id took again.
    /// </summary>
    public string? Claim(string portal, string userId, string sku, string claim = "")
    {
        lock (gate)
        {
            ReadKept();
            var unit = (claim.Length > 0 ? units.Find(u => u.State == UnitState.Claimed && u.Claim == claim && Same(u, portal, userId, sku)) : null)
                       ?? units.Find(u => u.State != UnitState.Claimed && Same(u, portal, userId, sku));
            if (unit == null) return null;
            unit.State = UnitState.Claimed;
            unit.Claim = claim;
            WriteKept();
            return unit.OrderId;
        }
    }

    /// <summary>SKUs of the player's paid units not consumed yet, one entry per unit, in payment order.</summary>
    public List<string> Held(string portal, string userId)
    {
        lock (gate)
        {
            ReadKept();
            return units.Where(u => u.State == UnitState.Paid && u.Portal == portal && u.UserId == userId).Select(u => u.Sku).ToList();
        }
    }

    public int Count(UnitState state)
    {
        lock (gate)
        {
            ReadKept();
            return units.Count(u => u.State == state);
        }
    }

    /// <summary>Every consume asked for, in order, whether or not a unit was there.</summary>
    public List<(string Portal, string UserId, string Sku)> Consumes
    {
        get { lock (gate) return consumes.ToList(); }
    }

    private static bool Same(Unit u, string portal, string userId, string sku) =>
        u.Portal == portal && u.UserId == userId && string.Equals(u.Sku, sku, StringComparison.Ordinal);
}

/// <summary>
/// A portal's hosting page on machines without the portal. It acts on the intents of what the game evaluates
/// and calls, and answers with messages to named objects in a later frame (late: after <see cref="LateSeconds"/>
/// of real time). The sign-in mode says how the portal answers the identity: ok the stand-in identity, fail a
/// visitor (the first portal) or a failed authentication (the second), late, never (no portal found), twice,
/// malformed (a "|" in the name). The store mode says how purchases end; a paid purchase is written to the ledger.
/// Tests may deliver any message themselves, hostile ones too, with <see cref="Deliver"/>.
/// </summary>
public sealed class StandInPageBridge : Behaviour, IPageBridge
{
    public const string KongregatePortal = "Kongregate";
    public const string ArmorGamesPortal = "ArmorGames";
    public const string RegistrationBox = " kongregate.services.showRegistrationBox";

    private readonly List<(string Object, string Method, string Text, float Waited, bool Fresh, float? Late)> outbox = new();
    private PageIntent.LoginListener? listener;

    public StandInPageBridge(WebPortal portal, SignInMode signIn, StoreMode store, SignInIdentity identity, PortalLedger ledger, float lateSeconds = 5f)
    {
        Portal = portal;
        SignIn = signIn;
        Store = store;
        Identity = identity;
        Ledger = ledger;
        LateSeconds = lateSeconds;
    }

    public WebPortal Portal { get; }
    public SignInMode SignIn { get; set; }
    public StoreMode Store { get; set; }
    public SignInIdentity Identity { get; set; }
    public PortalLedger Ledger { get; }
    /// <summary>How long a late identity waits, and a late purchase result.</summary>
    public float LateSeconds { get; set; }
    public float StoreLateSeconds { get; set; } = 5f;
    /// <summary>What the browser family answer says.</summary>
    public string BrowserName { get; set; } = "Chrome";

    public List<PageScript> Scripts { get; } = new();
    public List<PageCall> Calls { get; } = new();
    /// <summary>Every message sent to the game, in order, whether or not an object took it.</summary>
    public List<(string Object, string Method, string Text)> Sent { get; } = new();

    public string LedgerPortal => Portal == WebPortal.Kongregate ? KongregatePortal : ArmorGamesPortal;

    public void Evaluate(PageScript script)
    {
        Scripts.Add(script);
        switch (script.Intent)
        {
            case PageIntent.PortalStart start when Portal == WebPortal.Kongregate:
                AnswerIdentity(start.ObjectName, start.Method, "0|0|0");
                break;
            case PageIntent.ArmorGamesBridge when Portal == WebPortal.ArmorGames:
                AnswerIdentity("armorGamesApiObj", "OnArmorGamesAPILoaded", "");
                break;
            case PageIntent.LoginListener l:
                listener = l;
                break;
            case PageIntent.Purchase p when Portal == WebPortal.Kongregate:
                Buy("kongregateApiObj", p.ItemId, consume: false);
                break;
            case PageIntent.Storefront s when Portal == WebPortal.ArmorGames:
                Buy("armorGamesApiObj", s.Sku, consume: true);
                break;
            case PageIntent.Retrieve when Portal == WebPortal.ArmorGames:
                foreach (var sku in Ledger.Held(LedgerPortal, Identity.UserId))
                    if (Ledger.Consume(LedgerPortal, Identity.UserId, sku)) Queue("armorGamesApiObj", "SupportPurchaseCallBack", sku);
                break;
            case PageIntent.BrowserFamily:
                Queue("browserCommunicate", "BrowserNameCallBack", BrowserName);
                break;
        }
    }

    public void ExternalCall(string function, params object[] arguments)
    {
        Calls.Add(new PageCall(function, arguments));
        // A player who signs in through the registration box is reported by the login listener.
        if (function == RegistrationBox && listener != null && SignIn != SignInMode.Never)
            Queue(listener.ObjectName, listener.Method, Identity.ToPortalText());
    }

    /// <summary>Sends a message now, as the page would; for tests of odd, repeated and hostile messages.</summary>
    public bool Deliver(string objectName, string method, string text)
    {
        Sent.Add((objectName, method, text));
        return Engine.SendMessage(objectName, method, text);
    }

    /// <summary>Queues a message for a later frame.</summary>
    public void Queue(string objectName, string method, string text, float? lateSeconds = null) =>
        outbox.Add((objectName, method, text, 0f, true, lateSeconds));

    private void AnswerIdentity(string objectName, string method, string noAccount)
    {
        float? late = SignIn == SignInMode.Late ? LateSeconds : null;
        switch (SignIn)
        {
            case SignInMode.Never: return;
            case SignInMode.Fail: Queue(objectName, method, noAccount); return;
            case SignInMode.Malformed: Queue(objectName, method, "|Pla|yer|"); return;
            case SignInMode.Twice:
                Queue(objectName, method, Identity.ToPortalText());
                Queue(objectName, method, Identity.ToPortalText());
                return;
            default: Queue(objectName, method, Identity.ToPortalText(), late); return;
        }
    }

    private void Buy(string objectName, string sku, bool consume)
    {
        float? late = Store == StoreMode.Late ? StoreLateSeconds : null;
        switch (Store)
        {
            case StoreMode.Never: return;
            case StoreMode.Fail or StoreMode.Cancel: Queue(objectName, "PurchaseCallBack", "false"); return;
            case StoreMode.Malformed: Queue(objectName, "PurchaseCallBack", "True"); return;
            case StoreMode.Other:
                // The portal says yes, but what it took payment for is another item.
                Ledger.Pay(LedgerPortal, Identity.UserId, sku + "-other");
                Queue(objectName, "PurchaseCallBack", "true");
                return;
        }
        Ledger.Pay(LedgerPortal, Identity.UserId, sku);
        // The second portal's purchase handler consumes the bought SKU, one unit, before it reports.
        if (consume) Ledger.Consume(LedgerPortal, Identity.UserId, sku);
        Queue(objectName, "PurchaseCallBack", "true", late);
        if (Store == StoreMode.Twice) Queue(objectName, "PurchaseCallBack", "true");
    }

    public override void Update()
    {
        for (var i = 0; i < outbox.Count; i++)
        {
            var m = outbox[i];
            if (m.Fresh) { outbox[i] = m with { Fresh = false }; continue; }
            if (m.Late is { } wait)
            {
                var waited = m.Waited + Engine.Time.UnscaledDeltaTime;
                if (waited < wait) { outbox[i] = m with { Waited = waited }; continue; }
            }
            outbox.RemoveAt(i--);
            Deliver(m.Object, m.Method, m.Text);
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"StandInPageBridge({Portal}, {Scripts.Count} scripts)");
}
