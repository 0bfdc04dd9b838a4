using System.Globalization;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// What the Google Play and App Store back-ends share: the games service's identity and achievements (one
/// report per check, 5 s after loading, then every 10 s), the six leaderboards, and selling the 22 products as
/// consumables through the phone's store. Each started purchase is answered once, then forgotten. A delivery is
/// granted under its transaction id (the name its grant has in the city, in its report and on the server), and
/// consumed only after its grant: the purchase journal holds it as granted, in the same write as the grant, until
/// the store confirmed the consume (and the main game server answered its report), so a delivery repeated after a
/// restart is consumed, not granted again; so is a
/// delivery of a purchase the city holds (the one a server kept after the disk refused the device's copy). One
/// whose grant could not be put on the disk is not consumed at all, so the store delivers it again at the next
/// start. While a purchase is open, a delivery of any product this store sells answers it (a store that sold
/// another product than the one asked for: that product is granted); any other delivery (one from an earlier run)
/// is granted through the purchase road's restore branch. A delivery repeated after its grant and confirmed
/// consume is ignored, with one line.
/// </summary>
public abstract class PhoneBackEnd : Behaviour, IPlatformStatistics, IPlatformPurchases, IInAppStoreListener
{
    public const float achievementCheckTimeCycle = 10f;

    protected readonly GameWorld world;
    private readonly Queue<StoreDelivery> heldUntilLoaded = new();
    private string? attempt;
    private Action<PurchaseAnswer>? answer;

    protected PhoneBackEnd(GameWorld world, GamesServiceStandIn social, InAppStoreStandIn store)
    {
        this.world = world;
        Social = social;
        Store = store;
        var ids = world.Config.PhoneServices;
        foreach (var id in ids.achievementIds) achievementsIDs.TryAdd(id, false);
    }

    public GamesServiceStandIn Social { get; }
    public InAppStoreStandIn Store { get; }
    /// <summary>The sign-in poller on this back-end's object.</summary>
    public SignInPoller? Poller { get; set; }

    /// <summary>Achievement id of each flag, in flag order; true once the player is known to hold it.</summary>
    public readonly OrderedDictionary<string, bool> achievementsIDs = new(StringComparer.Ordinal);
    public string lastItemPurchased = "";
    public float achievementCheckTimer = 5f;
    public bool storeControllerSet;

    /// <summary>The 22 product ids this store sells, in catalogue order.</summary>
    protected abstract string[] ProductIds { get; }

    protected Log Log => world.Engine.Log;
    protected UserData User => world.UserData;

    /// <summary>A diagnostic line: always to the log, and to the phone debug text when asked.</summary>
    protected virtual void Diagnose(string text, bool debugText) { }

    // --- identity ---

    protected void FlagCompletedAchievements()
    {
        Social.LoadAchievements(held =>
        {
            if (held.Count == 0) { Log.Info("No achievements returned"); return; }
            foreach (var id in held)
                if (achievementsIDs.ContainsKey(id)) achievementsIDs[id] = true;
        });
    }

    /// <summary>
    /// The games service's player as an identity, or null when it has none: no id, "0", or a "|" in the id or
    /// name (which the game server's replies could not carry).
    /// </summary>
    protected (string Id, string Name)? LocalUser()
    {
        var id = Social.LocalUserId ?? "";
        var name = Social.LocalUserName ?? "";
        if (id.Length == 0 || id == "0" || id.Contains('|') || name.Contains('|'))
        {
            Log.Warn("games service: the signed-in player has no usable id or name; nobody signed in");
            return null;
        }
        return (id, name);
    }

    /// <summary>
    /// A player signed in to the games service with a token for the game server. A running guest switches to the
    /// account only now, in one step, so the guest's autosave never runs under the account's id. An account that
    /// is already loaded is never swapped for another one.
    /// </summary>
    protected void TakeAccount(string id, string name, string token)
    {
        // The phone debug builds play their configured account whoever the games service signed in.
        if (world.BuildSettings.DebuggingOnMobile() && User.userId is not ("0" or "") && User.gameAuthToken.Length > 0) return;
        if (world.Seams.LoggedAsGuest())
        {
            if (!world.Seams.PlayingAsGuest() && User.userId != id)
            {
                Log.Warn("games service: another player signed in while an account plays; ignored");
                return;
            }
            User.SetIdentity(id, name, token);
            world.Seams.SetPlayerAccount();
            if (world.Seams.PlayingAsGuest()) world.Seams.LogIntoAccountRuntime();
            return;
        }
        if (Poller is { hasEntered: true } && User.userId != id)
        {
            Log.Warn("games service: another player signed in after loading; ignored");
            return;
        }
        User.SetIdentity(id, name, token);
        world.Seams.SetPlayerAccount();
    }

    // --- achievements and statistics ---

    public override void Update()
    {
        while (heldUntilLoaded.Count > 0 && world.GameLoading.finishLoading) ProcessPurchase(heldUntilLoaded.Dequeue());
        if (!world.GameLoading.finishLoading) return;
        achievementCheckTimer += Engine.Time.DeltaTime;
        if (achievementCheckTimer < achievementCheckTimeCycle) return;
        AchievementsChecks();
        achievementCheckTimer = 0;
    }

    // Made once: the check runs every few seconds of play.
    private Func<int, bool>? isReported;

    /// <summary>Reports the lowest set flag the player is not known to hold; one per check, retried when it fails.</summary>
    public void AchievementsChecks()
    {
        var achievements = world.PlatformAchievements;
        achievements.CheckAchievements();
        var next = achievements.NextToReport(isReported ??= i => i < achievementsIDs.Count && achievementsIDs.GetAt(i).Value);
        if (next < 0 || next >= achievementsIDs.Count) return;
        var id = achievementsIDs.GetAt(next).Key;
        Social.ReportProgress(id, 100.0, ok =>
        {
            if (ok) achievementsIDs[id] = true;
        });
    }

    /// <summary>The configured leaderboard of a statistic; null for any other name.</summary>
    public string? LeaderboardOf(string StatType)
    {
        var i = Array.IndexOf(SteamPlatformAPI.leaderboardNames, StatType);
        var boards = world.Config.PhoneServices.leaderboardIds;
        return i >= 0 && i < boards.Length ? boards[i] : null;
    }

    public virtual void SubmitStat(string StatType, int value)
    {
        if (LeaderboardOf(StatType) is not { } board) return;
        Social.ReportScore(value, board, ScoreReported);
    }

    protected virtual void ScoreReported(bool ok) { }

    public void ShowAllAchievements()
    {
        if (world.Seams.IsPlayerAsGuestOnMobile()) SignIn();
        else Social.ShowAchievementsUI();
    }

    public void ShowAllLeaderboards()
    {
        if (world.Seams.IsPlayerAsGuestOnMobile()) SignIn();
        else Social.ShowLeaderboardUI();
    }

    /// <summary>The platform's sign-in (the login buttons).</summary>
    public abstract void SignIn();

    // --- purchases ---

    public bool IsInitialized() => storeControllerSet;

    public void InitializePurchasing()
    {
        if (IsInitialized()) return;
        Store.Initialize(ProductIds, this);
    }

    public virtual void OnInitialized() => storeControllerSet = true;

    public virtual void OnInitializeFailed(string reason) { }

    string IPlatformPurchases.BeginPurchase(PurchaseRequest request, Action<PurchaseAnswer> answer)
    {
        attempt = GetType().Name + "-" + Guid.NewGuid().ToString("N");
        this.answer = answer;
        var mine = attempt;
        var saveLoad = world.GameInitialize.saveLoad;
        if (saveLoad.sessionToken[0].Length == 0) StartRoutine(PurchaseAfterSession(mine, request.ProductId));
        else PurchaseItem(request.ProductId);
        return mine;
    }

    // A game whose start missed the main server makes that load before the store takes payment: were the account's
    // richer city chosen after the grant, the paid vellbars would go with the new game they were granted in.
    private IEnumerator<object?> PurchaseAfterSession(string forAttempt, string productId)
    {
        var saveLoad = world.GameInitialize.saveLoad;
        yield return saveLoad.StartRoutine(saveLoad.ServerSession(0));
        if (attempt == forAttempt) PurchaseItem(productId);
    }

    /// <summary>Phone stores hand back unconsumed purchases by delivering them again, through <see cref="ProcessPurchase"/>.</summary>
    void IPlatformPurchases.RetrieveUnclaimed(Action<PurchaseAnswer> answer) { }

    /// <summary>Starts a purchase of a product id; it fails at once when the store cannot sell it now.</summary>
    public void PurchaseItem(string ItemName)
    {
        lastItemPurchased = ItemName;
        if (PurchaseStarting(ItemName)) return;
        Answer(false);
    }

    /// <summary>Starts the store's purchase when it can sell the product; false when it cannot.</summary>
    protected virtual bool PurchaseStarting(string ItemName)
    {
        if (!IsInitialized() || !Store.IsAvailable(ItemName)) return false;
        Store.InitiatePurchase(ItemName);
        return true;
    }

    /// <summary>
    /// The one answer of the started purchase, with the store's transaction id of a delivery; later ones find nothing
    /// open and say nothing.
    /// </summary>
    protected void Answer(bool success, string? product = null, string transaction = "")
    {
        if (attempt == null || answer == null) return;
        var (mine, to) = (attempt, answer);
        attempt = null;
        answer = null;
        to(new PurchaseAnswer(mine, product ?? lastItemPurchased, success) { PurchaseId = transaction });
    }

    /// <summary>Whether a purchase started here still waits for its answer.</summary>
    public bool PurchaseOpen => attempt != null;

    public virtual void OnPurchaseFailed(string productId, string reason)
    {
        // Only the product of the open purchase fails it; a failure for another one is stale.
        if (attempt == null || !string.Equals(productId, lastItemPurchased, StringComparison.Ordinal))
        {
            Log.Warn("store failure for a product that is not being bought ignored");
            return;
        }
        Answer(false);
    }

    public virtual void ProcessPurchase(StoreDelivery delivery)
    {
        if (delivery == null || string.IsNullOrEmpty(delivery.TransactionId) || string.IsNullOrEmpty(delivery.ProductId))
        {
            Log.Warn("store delivery without a transaction or a product refused; nothing granted");
            return;
        }
        var t = delivery.TransactionId;
        var journal = world.PurchaseJournal;
        if (!PurchaseJournal.IsId(PurchaseJournal.Phone, t))
        {
            // Its grant could not be named in the city, so nothing would tell a repeat of it from a new purchase.
            Log.Warn("store delivery with a transaction id the game cannot keep refused; nothing granted, left with the store");
            return;
        }
        if (journal.WasRefusedByDisk(t))
        {
            // Its grant is in the game but not on the disk: only a restart that finds it there may consume it.
            Log.Warn($"store delivered transaction \"{t}\" again, whose grant could not be put on the disk: left with the store");
            return;
        }
        if (journal.Find(t) is { } kept && kept.State != PurchaseJournal.Asked)
        {
            // Granted already, in this run or an earlier one: never granted again from here. The store has not
            // confirmed the consume yet, or it has and delivers the purchase all the same.
            if (kept.OwesConsume) Consume(t);
            else if (Store.Consume(t)) Log.Info($"store delivered transaction \"{t}\" again, which was granted and noted consumed: consumed");
            else Log.Warn($"store delivered transaction \"{t}\" again after it was granted and consumed: a repeated delivery, ignored");
            return;
        }
        // Grants wait for the loaded game, whose records they change and which the save then carries.
        if (!world.GameLoading.finishLoading)
        {
            heldUntilLoaded.Enqueue(delivery);
            return;
        }
        var paidGrants = world.PaidGrants;
        if (paidGrants.Holds(t))
        {
            // The city holds the purchase under this id: granted here before (a server kept the grant whose device
            // copy the disk refused), or granted and consumed already. In the first case its report is owed still.
            var report = world.PremiumStore.ReportOf(t);
            var consumed = false;
            var owed = report != null && journal.OweReportOfHeld(t, delivery.ProductId, report, () => consumed = Store.Consume(t));
            if (report == null) consumed = Store.Consume(t);
            if (consumed) Log.Info($"store delivered transaction \"{t}\" again, whose grant the city holds: consumed, not granted again");
            else if (!owed) Log.Warn($"store delivered transaction \"{t}\" again after it was granted and consumed: a repeated delivery, ignored");
            if (owed) world.TransactionLog.SendTransaction(report!.Name, report.Price, report.Order, report.Source);
            return;
        }
        var asked = string.Equals(delivery.ProductId, lastItemPurchased, StringComparison.Ordinal);
        var road = world.BuyItemsScript;
        // The id goes to the disk in the grant's own device save: a restart that finds the grant knows the
        // delivery is granted (a repeat is consumed, not granted again), and one that does not find it grants it.
        var entry = journal.For(t, PurchaseJournal.Phone, PurchaseJournal.Granted, delivery.ProductId);
        road.keepWithGrant = () => journal.Write(entry);
        try
        {
            if (attempt != null && (asked || Array.IndexOf(ProductIds, delivery.ProductId) >= 0))
            {
                // While a purchase is open, a paid delivery of another product of this store is that purchase's
                // answer: the store sold that product, so that product is granted and the purchase closes.
                Delivered(delivery, true);
                Answer(true, delivery.ProductId, t);
            }
            else Delivered(delivery, false);
            if (!paidGrants.Holds(t)) road.RestorePurchase(new PurchaseAnswer(t, delivery.ProductId, true));
        }
        finally { road.keepWithGrant = null; }
        // A late load that won while the grant was made keeps another city, which gets the grant from the one it
        // replaced once it is entered: granted all the same.
        if (!paidGrants.Holds(t) && !paidGrants.Owes(t))
        {
            Log.Warn("store delivery not granted; left with the store, not consumed");
            return;
        }
        if (!world.GameInitialize.saveLoad.GrantOnDisk)
        {
            // A consume now would lose the purchase to a restart that finds its grant nowhere. Left with the store,
            // it is delivered again at the next start: consumed there if the city kept then holds it (a later save
            // put it on the disk, or a server kept it), granted otherwise.
            journal.RefusedByDisk(t);
            Log.Warn($"store delivery \"{t}\" granted, but its grant could not be put on the disk: not consumed; the store delivers it again at the next start");
            return;
        }
        // Kept already by the grant's save, unless that save wrote nothing.
        if (journal.Find(t) == null) journal.Ask(entry);
        Consume(t);
    }

    /// <summary>A delivery that matches the open purchase, or not; the App Store says which in its diagnostics.</summary>
    protected virtual void Delivered(StoreDelivery delivery, bool matches) { }

    /// <summary>
    /// The journal notes the consume before the store is asked (and takes it back if the store refuses): a stop right
    /// after the store's consume never leaves the journal waiting for one that happened. A stop before it leaves the
    /// delivery with the store, which delivers it again: a granted one is then consumed, never granted.
    /// </summary>
    private void Consume(string t)
    {
        var journal = world.PurchaseJournal;
        var before = journal.Find(t);
        journal.Consuming(t);
        if (Store.Consume(t)) return;
        if (before != null) journal.Restore(before);
        Log.Warn("store refused a consume; asked again when it delivers the purchase once more");
    }

    /// <summary>Deliveries granted whose consume the store has not confirmed yet, as the journal holds them.</summary>
    public List<string> PendingConsumes() =>
        [.. world.PurchaseJournal.Ids(PurchaseJournal.Phone, PurchaseJournal.Granted).Concat(world.PurchaseJournal.Ids(PurchaseJournal.Phone, PurchaseJournal.Reported)).Order(StringComparer.Ordinal)];

    protected static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
