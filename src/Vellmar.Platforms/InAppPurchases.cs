using Vellmar.Engine;

namespace Vellmar.Platforms;

/// <summary>A purchase the phone store delivers: its own transaction id and the product sold.</summary>
public sealed record StoreDelivery(string TransactionId, string ProductId);

/// <summary>What the phone store tells the game; every call comes on the main thread, in a later frame.</summary>
public interface IInAppStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason);
    /// <summary>A paid purchase: the game grants it and then consumes it with <see cref="InAppStoreStandIn.Consume"/>.</summary>
    void ProcessPurchase(StoreDelivery delivery);
    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>
/// Stand-in for the phones' in-app purchase service on machines without it. Products are registered as
/// consumables when it initialises (which tests can make fail); a product may be missing or unavailable. A
/// purchase answers as <see cref="Mode"/> says: one delivery, a failure with a reason (cancelled too), late,
/// never, the same delivery twice, a delivery of another registered product, or one without transaction or
/// product. A delivery stays the store's until the game consumes it: re-initialising delivers every unconsumed
/// one again, as after a restart; <see cref="QueueEarlierDelivery"/> plants one from an earlier run. With
/// <see cref="KeptIn"/> set, the deliveries nobody consumed are kept in that file, so a restart of the program
/// delivers them again as a real store does.
/// </summary>
public sealed class InAppStoreStandIn : Behaviour
{
    private readonly List<(Action Answer, float Waited, bool Fresh, bool Late)> queued = new();
    private readonly List<StoreDelivery> unconsumed = new();
    private IInAppStoreListener? listener;
    private int nextTransaction = 1;

    public InAppStoreStandIn(StoreMode mode, float lateSeconds = 5f)
    {
        Mode = mode;
        LateSeconds = lateSeconds;
    }

    public StoreMode Mode { get; set; }
    public float LateSeconds { get; set; }

    /// <summary>
    /// The file the store keeps its unconsumed deliveries in, across runs of the program (none: only in memory). It is
    /// the store's record, not the device's: the program keeps it out of the game's data folder.
    /// </summary>
    public string? KeptIn { get; init; }
    private bool keptRead;

    /// <summary>Initialisation answers OnInitializeFailed with this reason when set.</summary>
    public string? InitializeFailure { get; set; }
    /// <summary>Products the store knows but does not sell now.</summary>
    public readonly HashSet<string> Unavailable = new(StringComparer.Ordinal);
    /// <summary>Consumes of these transactions are refused (the store keeps them).</summary>
    public readonly HashSet<string> RefuseConsume = new(StringComparer.Ordinal);
    public bool Initialized { get; private set; }
    public int Initializations { get; private set; }
    /// <summary>The consumables registered at the last initialisation, in order.</summary>
    public IReadOnlyList<string> Registered { get; private set; } = [];
    /// <summary>Every purchase the game started, by product id, in order.</summary>
    public readonly List<string> Started = new();
    /// <summary>Transactions the game consumed, in order.</summary>
    public readonly List<string> Consumed = new();
    public IReadOnlyList<StoreDelivery> Unconsumed => unconsumed;

    public void Initialize(IEnumerable<string> consumables, IInAppStoreListener listener)
    {
        this.listener = listener;
        Initializations++;
        ReadKept();
        Registered = consumables.ToList();
        Initialized = false;
        Later(() =>
        {
            if (InitializeFailure != null) { listener.OnInitializeFailed(InitializeFailure); return; }
            Initialized = true;
            listener.OnInitialized();
            // Paid purchases the game has not consumed are delivered again at every start.
            foreach (var d in unconsumed.ToList()) listener.ProcessPurchase(d);
        });
    }

    public bool HasProduct(string productId) => Registered.Contains(productId);
    public bool IsAvailable(string productId) => HasProduct(productId) && !Unavailable.Contains(productId);

    /// <summary>A paid purchase of an earlier run that was never consumed; delivered at the next initialisation.</summary>
    public void QueueEarlierDelivery(string transactionId, string productId) => unconsumed.Add(new StoreDelivery(transactionId, productId));

    public void InitiatePurchase(string productId)
    {
        Started.Add(productId);
        var l = listener;
        if (l == null || !Initialized) return;
        var late = Mode == StoreMode.Late;
        switch (Mode)
        {
            case StoreMode.Never:
                return;
            case StoreMode.Fail:
                Later(() => l.OnPurchaseFailed(productId, "PaymentDeclined"));
                return;
            case StoreMode.Cancel:
                Later(() => l.OnPurchaseFailed(productId, "UserCancelled"));
                return;
            case StoreMode.Malformed:
                Later(() => l.ProcessPurchase(new StoreDelivery("", "")));
                return;
        }
        var product = productId;
        if (Mode == StoreMode.Other)
        {
            // The store sells the next registered product instead of the one asked for.
            var i = Registered.ToList().IndexOf(productId);
            product = Registered[(i + 1) % Registered.Count];
        }
        var delivery = new StoreDelivery("T" + nextTransaction++.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8], product);
        unconsumed.Add(delivery);
        WriteKept();
        Later(() => l.ProcessPurchase(delivery), late);
        if (Mode == StoreMode.Twice) Later(() => l.ProcessPurchase(delivery), late);
    }

    /// <summary>The game has granted the purchase: the store forgets it. False when the store refuses.</summary>
    public bool Consume(string transactionId)
    {
        if (RefuseConsume.Contains(transactionId)) return false;
        var i = unconsumed.FindIndex(d => d.TransactionId == transactionId);
        if (i < 0) return false;
        unconsumed.RemoveAt(i);
        Consumed.Add(transactionId);
        WriteKept();
        return true;
    }

    private sealed record Kept(string TransactionId, string ProductId);

    /// <summary>Takes up the deliveries an earlier run left unconsumed, once, before the first initialisation's delivery.</summary>
    private void ReadKept()
    {
        if (keptRead || KeptIn == null) return;
        keptRead = true;
        // A folder, a FIFO or a device there is no record: read as the preferences are, it fails in one line rather
        // than pass unseen or hold the start for ever.
        if (!DurableFile.Exists(KeptIn)) return;
        try
        {
            var kept = System.Text.Json.JsonSerializer.Deserialize<List<Kept>>(BoundedFile.ReadAllBytes(KeptIn, BoundedFile.SaveLimit)) ?? new();
            foreach (var k in kept)
                if (!string.IsNullOrEmpty(k?.TransactionId) && !string.IsNullOrEmpty(k.ProductId) && !unconsumed.Exists(d => d.TransactionId == k.TransactionId))
                    unconsumed.Add(new StoreDelivery(k.TransactionId, k.ProductId));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            if (IsAttached) Engine.Log.Warn($"phone store stand-in: its record {KeptIn} could not be read ({e.Message}); it delivers nothing from earlier runs");
        }
    }

    private void WriteKept()
    {
        if (KeptIn == null) return;
        var bytes = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(unconsumed.Select(d => new Kept(d.TransactionId, d.ProductId)).ToList());
        try { DurableFile.Write(KeptIn, bytes, keepPrevious: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsAttached) Engine.Log.Warn($"phone store stand-in: its record {KeptIn} could not be written ({e.Message})");
        }
    }

    private void Later(Action answer, bool late = false) => queued.Add((answer, 0f, true, late));

    // Reused each frame, so a store with nothing queued costs nothing.
    private readonly List<Action> due = [];

    public override void Update()
    {
        if (queued.Count == 0) return;
        due.Clear();
        for (var i = 0; i < queued.Count; i++)
        {
            var q = queued[i];
            if (q.Fresh) { queued[i] = q with { Fresh = false }; continue; }
            if (q.Late)
            {
                // Real time, so a slowed game still hears the store.
                var waited = q.Waited + Engine.Time.UnscaledDeltaTime;
                if (waited < LateSeconds) { queued[i] = q with { Waited = waited }; continue; }
            }
            due.Add(q.Answer);
            queued.RemoveAt(i--);
        }
        // An answer may queue another; that one waits for the next frame, as before.
        var answers = due.ToArray();
        due.Clear();
        foreach (var answer in answers) answer();
    }
}
