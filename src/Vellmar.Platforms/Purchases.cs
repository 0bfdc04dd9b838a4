using Vellmar.Engine;

namespace Vellmar.Platforms;

/// <summary>One purchase the game asks a store for: the platform's product id, its display name and its price.</summary>
public sealed record PurchaseRequest(string ProductId, string ProductName, double Price);

/// <summary>
/// A store's answer. <see cref="OrderId"/> names the order the back-end returned for the request (or, for a purchase
/// handed back later, the purchase's own id); <see cref="ProductId"/> the product it says was sold.
/// <see cref="PurchaseId"/>, when the store gave the purchase an id of its own that it repeats whenever it
/// delivers the purchase again (a phone store's transaction, a Steam order's number), is the id the purchase is
/// granted under; otherwise the order id is. Either may be empty or wrong when a store misbehaves, so the game
/// checks both before granting.
/// </summary>
public sealed record PurchaseAnswer(string OrderId, string ProductId, bool Success)
{
    public string PurchaseId { get; init; } = "";

    /// <summary>The id the purchase goes by: the store's own, or the order's.</summary>
    public string Id => PurchaseId.Length > 0 ? PurchaseId : OrderId;

    public override string ToString() => $"PurchaseAnswer(order {OrderId}, {ProductId}, {(Success ? "ok" : "failed")})";
}

/// <summary>
/// What every store back-end offers the game. <see cref="BeginPurchase"/> returns the order id at once and
/// answers later on the main thread, exactly once when the store behaves; <see cref="RetrieveUnclaimed"/> hands
/// back paid purchases the store still holds, each as a success answer with the portal's order id.
/// </summary>
public interface IPlatformPurchases
{
    string BeginPurchase(PurchaseRequest request, Action<PurchaseAnswer> answer);
    void RetrieveUnclaimed(Action<PurchaseAnswer> answer);
}

/// <summary>How the store stand-in behaves: the ways a real store has been seen to answer.</summary>
public enum StoreMode
{
    /// <summary>One success for the order on the next frame.</summary>
    Ok,
    /// <summary>One failure.</summary>
    Fail,
    /// <summary>The player closed the store window: one failure.</summary>
    Cancel,
    /// <summary>One success after <see cref="StandInStore.LateSeconds"/> of real time.</summary>
    Late,
    /// <summary>No answer at all.</summary>
    Never,
    /// <summary>The same success twice.</summary>
    Twice,
    /// <summary>A success for another order and another product.</summary>
    Other,
    /// <summary>A success without order or product.</summary>
    Malformed,
}

public static class StoreModes
{
    public static readonly string[] Names = ["ok", "fail", "cancel", "late", "never", "twice", "other", "malformed"];

    public static bool TryParse(string text, out StoreMode mode)
    {
        var i = Array.IndexOf(Names, text);
        mode = i < 0 ? StoreMode.Ok : (StoreMode)i;
        return i >= 0;
    }
}

/// <summary>
/// A store on machines without the platform. It never answers inside the call that starts a purchase: the
/// answer comes in a later frame (real time, so a slowed game still hears it). Unclaimed purchases queued with
/// <see cref="QueueUnclaimed"/> are handed back, once each, by the next <see cref="RetrieveUnclaimed"/>.
/// </summary>
public sealed class StandInStore : Behaviour, IPlatformPurchases
{
    private readonly List<(PurchaseRequest Request, string Order, Action<PurchaseAnswer> Answer, float Waited, bool Fresh)> pending = new();
    private readonly Queue<(string Order, string Product)> unclaimed = new();

    public StandInStore(StoreMode mode, float lateSeconds = 5f)
    {
        Mode = mode;
        LateSeconds = lateSeconds;
    }

    public StoreMode Mode { get; set; }
    public float LateSeconds { get; set; }
    /// <summary>Every purchase asked for, in order.</summary>
    public List<PurchaseRequest> Requests { get; } = new();
    public int Answers { get; private set; }

    public string BeginPurchase(PurchaseRequest request, Action<PurchaseAnswer> answer)
    {
        Requests.Add(request);
        // Order ids are unique across runs, as a store's are: the game server keeps one report per order.
        var order = "SI-" + Guid.NewGuid().ToString("N");
        pending.Add((request, order, answer, 0f, true));
        return order;
    }

    /// <summary>A paid purchase the store still holds, for <see cref="RetrieveUnclaimed"/> to hand back.</summary>
    public void QueueUnclaimed(string orderId, string productId) => unclaimed.Enqueue((orderId, productId));

    public void RetrieveUnclaimed(Action<PurchaseAnswer> answer)
    {
        while (unclaimed.Count > 0)
        {
            var (order, product) = unclaimed.Dequeue();
            Answers++;
            answer(new PurchaseAnswer(order, product, true));
        }
    }

    public override void Update()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Fresh) { pending[i] = p with { Fresh = false }; continue; }
            if (Mode == StoreMode.Never) continue;
            if (Mode == StoreMode.Late)
            {
                var waited = p.Waited + Engine.Time.UnscaledDeltaTime;
                if (waited < LateSeconds) { pending[i] = p with { Waited = waited }; continue; }
            }
            pending.RemoveAt(i--);
            foreach (var a in AnswersFor(p.Request, p.Order))
            {
                Answers++;
                p.Answer(a);
            }
        }
    }

    private IEnumerable<PurchaseAnswer> AnswersFor(PurchaseRequest request, string order)
    {
        switch (Mode)
        {
            case StoreMode.Fail:
            case StoreMode.Cancel:
                yield return new PurchaseAnswer(order, request.ProductId, false);
                break;
            case StoreMode.Twice:
                yield return new PurchaseAnswer(order, request.ProductId, true);
                yield return new PurchaseAnswer(order, request.ProductId, true);
                break;
            case StoreMode.Other:
                yield return new PurchaseAnswer(order + "-other", request.ProductId + "-other", true);
                break;
            case StoreMode.Malformed:
                yield return new PurchaseAnswer("", "", true);
                break;
            default:
                yield return new PurchaseAnswer(order, request.ProductId, true);
                break;
        }
    }
}

/// <summary>How the Steam client stand-in answers a purchase: which authorisation notices it sends.</summary>
public enum SteamNoticeMode { Approve, Decline, None, Twice, AnotherOrder, AnotherApp, Late }
