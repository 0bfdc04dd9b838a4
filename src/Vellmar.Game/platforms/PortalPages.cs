using System.Text.Encodings.Web;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// What the browser builds share: the page script texts (every value from the game or the portal inserted as
/// an escaped string literal, never as script) and the game server's confirmation of a portal purchase. A page
/// message that says "paid" is only a claim: a product counts as bought once the game server has claimed it in
/// the portal's ledger for this account, and the server answers each paid unit once.
/// </summary>
public static class PortalPages
{
    public const string confirmScript = "confirmPurchase.php";
    public const string engineSupport = "kongregateEngineSupport";
    /// <summary>Longest product id the back-ends pass on; the catalogue's are far shorter.</summary>
    public const int maxProductIdLength = 64;

    /// <summary>A single-quoted script string literal of any text: quotes, backslashes, tags and line breaks escaped.</summary>
    public static string Quote(string? text) => "'" + JavaScriptEncoder.Default.Encode(text ?? "") + "'";

    /// <summary>A product id as a portal may name it: short, printable, no separator.</summary>
    public static bool IsProductId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= maxProductIdLength && !id.Any(ch => char.IsControl(ch) || ch == '|');

    /// <summary>
    /// Splits a portal's identity text into id, name and token; missing parts read as empty. A text of more than
    /// three parts (a "|" inside a name or token) cannot be read safely and gives null.
    /// </summary>
    public static (string Id, string Name, string Token)? ParseIdentity(string? text)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length > 3) return null;
        string Part(int i) => i < parts.Length ? parts[i] : "";
        return (Part(0), Part(1), Part(2));
    }

    public static bool IsAccountId(string id) => id.Length > 0 && id != "0";

    /// <summary>
    /// The confirmation's form: the identity fields, the main server's session, the product and the game's own id
    /// of this claim, which makes a repeated ask answer the unit the first one claimed.
    /// </summary>
    public static List<KeyValuePair<string, string>> ConfirmForm(GameWorld world, string claim, string productId)
    {
        var saveLoad = world.GameInitialize.saveLoad;
        var form = saveLoad.IdentityFields();
        form.Add(new("sessionToken", saveLoad.sessionToken[0]));
        form.Add(new("productId", productId));
        form.Add(new("orderId", claim));
        return form;
    }

    /// <summary>The portal order id in a confirmation reply ("Done|" and the id), or null for any other reply.</summary>
    public static string? ConfirmedOrder(WebRequest request)
    {
        if (!request.Succeeded) return null;
        var parts = request.Text.Split('|');
        if (parts.Length != 2 || parts[0] != "Done" || !IsProductId(parts[1])) return null;
        return parts[1];
    }

    /// <summary>Seconds between asks while the game server gives no answer.</summary>
    public const float askAgainSeconds = 5f;

    /// <summary>
    /// Whether the game server decided on the confirmation: a confirmation reply ("Done|" and an order, or nothing
    /// to claim), or its refusal (4xx). No reply at all (a connection dropped or refused, a time-out), a server that
    /// could not reach its store (5xx), a request that timed out on the server's side (408) or was turned back for
    /// now (429), and a reply that is no confirmation reply (a page between the game and its server) decided nothing.
    /// </summary>
    public static bool Answered(WebRequest request) =>
        request.Succeeded ? request.Text.Length == 0 || ConfirmedOrder(request) != null
            : request.Refused;

    /// <summary>
    /// Asks the main game server to claim one paid unit of the product; <paramref name="done"/> gets its order id, or
    /// null when the server refused. A paid unit stays paid however long the server is away, so an ask that got no
    /// answer is asked again, under the same <paramref name="claim"/>, until the server answers. An ask refused for
    /// want of a session (sent without one, after a load whose reply was lost) is asked once more with the session.
    /// </summary>
    public static IEnumerator<object?> Confirm(GameWorld world, string claim, string productId, Action<string?> done)
    {
        var saveLoad = world.GameInitialize.saveLoad;
        var player = world.UserData.userId;
        var sessionAsked = false;
        for (var ask = 1; ; ask++)
        {
            // The server claims units only for a session it gave: a game whose load missed it gets one first, as its start would have.
            yield return saveLoad.MainServerSession();
            var form = ConfirmForm(world, claim, productId);
            var request = world.GameInitialize.serverApi.MakePostMainServer(confirmScript, form);
            yield return request;
            if (!sessionAsked && SaveLoad.RefusedForWantOfSession(request, form))
            {
                sessionAsked = true;
                world.Engine.Log.Info($"portal purchase of \"{productId}\": the game server wants this game's session; asking again once it is there");
                yield return saveLoad.MainServerSessionOf(player);
                if (saveLoad.HasMainSessionOf(player)) continue;
            }
            if (Answered(request))
            {
                var order = ConfirmedOrder(request);
                if (order == null) world.Engine.Log.Warn($"portal purchase of \"{productId}\" not confirmed by the game server: nothing granted");
                done(order);
                yield break;
            }
            if (ask == 1)
                world.Engine.Log.Warn($"portal purchase of \"{productId}\": no answer from the game server ({request.Why}); asking again until it answers");
            yield return new WaitForSecondsRealtime(askAgainSeconds);
        }
    }
}

/// <summary>A page that is not there (no page bridge on this build): scripts and calls go nowhere.</summary>
public sealed class NoPage : IPageBridge
{
    public void Evaluate(PageScript script) { }
    public void ExternalCall(string function, params object[] arguments) { }
}

/// <summary>
/// The one purchase a portal back-end has open. Its claim id is made as it begins and is the purchase's one id: it
/// is kept on the device, synced, before the portal is asked, so a start after a kill anywhere from the payment on
/// claims the unit under it, or learns that none was paid. Each started purchase gets one answer: a failure, or a
/// success for an order the purchase road has closed already, answers at once (the paid unit is left unclaimed in
/// the portal's ledger rather than claimed for nothing); a success answers once the game server has claimed the
/// paid unit. Later results are logged and ignored.
/// </summary>
public sealed class PortalPurchase(string orderPrefix, string portal)
{
    private (string Order, string Product, Action<PurchaseAnswer> Answer)? pending;

    public bool Pending => pending != null;

    public string Begin(GameWorld world, PurchaseRequest request, Action<PurchaseAnswer> answer)
    {
        var order = NewClaim(orderPrefix);
        var journal = world.PurchaseJournal;
        journal.Ask(journal.For(order, PurchaseJournal.Portal, PurchaseJournal.Asked, request.ProductId));
        pending = (order, request.ProductId, answer);
        return order;
    }

    /// <summary>A claim id of its own for one paid unit.</summary>
    public static string NewClaim(string prefix) => prefix + Guid.NewGuid().ToString("N");

    public void Result(Behaviour owner, GameWorld world, string result)
    {
        if (pending is not { } p)
        {
            owner.Engine.Log.Warn(portal + ": purchase result with no purchase waiting: ignored");
            return;
        }
        pending = null;
        var journal = world.PurchaseJournal;
        if (result != "true" || !world.BuyItemsScript.IsOpenOrder(p.Order))
        {
            p.Answer(new PurchaseAnswer(p.Order, p.Product, false));
            journal.Forget(p.Order);
            return;
        }
        owner.StartRoutine(PortalPages.Confirm(world, p.Order, p.Product, order =>
        {
            p.Answer(new PurchaseAnswer(p.Order, p.Product, order != null));
            if (order == null) journal.Forget(p.Order);
            else journal.Settle(p.Order);
        }));
    }
}
