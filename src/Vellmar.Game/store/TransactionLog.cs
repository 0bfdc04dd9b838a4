using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Tells the main game server about every granted product, one form post per grant to "saveTransaction.php".
/// The reply changes nothing in the game; a report refused for want of a session goes once more with the session,
/// and one that got no answer goes again until the server answers.
/// The order id lets the server keep one row per order however often a report is repeated. The reports a grant
/// makes wait for its device copy and are kept in the purchase journal in the same write, until the server answers
/// them (or refuses them for good), so a report a stopped game never heard answered goes again at the next start.
/// </summary>
public sealed class TransactionLog(GameWorld world) : Behaviour
{
    public const string script = "saveTransaction.php";

    /// <summary>The reports asked for while a grant's save is being made: kept with its copy, sent once it is on the disk.</summary>
    public sealed class Held
    {
        public readonly List<PurchaseJournal.Report> Reports = new();
        internal bool sent;
    }

    private Held? holding;
    /// <summary>Orders whose report is on its way: a second ask while one goes (a grant made again beside the start's) adds nothing.</summary>
    private readonly HashSet<string> going = new(StringComparer.Ordinal);

    /// <summary>Reports one grant under its order id; <paramref name="from"/> says where it came from ("purchase", "support").</summary>
    public void SendTransaction(string ProductName, double Price, string order, string from = "purchase")
    {
        var report = new PurchaseJournal.Report(ProductName, Price, order, from);
        if (holding != null) holding.Reports.Add(report);
        else Send(report);
    }

    /// <summary>Runs <paramref name="makeReports"/>, holding the reports it asks for until <see cref="Release"/>.</summary>
    public Held Hold(Action makeReports)
    {
        var held = new Held();
        var outer = holding;
        holding = held;
        try { makeReports(); }
        finally { holding = outer; }
        return held;
    }

    /// <summary>Sends held reports, once.</summary>
    public void Release(Held held)
    {
        if (held.sent) return;
        held.sent = true;
        foreach (var r in held.Reports) Send(r);
    }

    private void Send(PurchaseJournal.Report r)
    {
        if (r.Order.Length > 0 && !going.Add(r.Order)) return;
        StartRoutine(SaveTheTransaction(BuildForm(r.Name, r.Price, r.Order, r.Source), r.Order));
    }

    public List<KeyValuePair<string, string>> BuildForm(string ProductName, double Price, string order, string from)
    {
        var saveLoad = world.GameInitialize.saveLoad;
        var form = saveLoad.IdentityFields();
        form.Add(new("sessionToken", saveLoad.sessionToken[0]));
        form.Add(new("productName", ProductName));
        form.Add(new("price", Price.ToString(CultureInfo.InvariantCulture)));
        form.Add(new("orderId", order));
        form.Add(new("source", from));
        return form;
    }

    /// <summary>Seconds between the report's asks while the main server gives no answer.</summary>
    public const float askAgainSeconds = 10f;

    /// <summary>
    /// Whether the server decided on the report: its reply, or a refusal (4xx). No reply at all, a server that could
    /// not reach its store (5xx), a request that timed out (408) or one turned back for now (429) decided nothing.
    /// </summary>
    public static bool Answered(WebRequest request) =>
        request.Succeeded || request.Refused;

    private IEnumerator<object?> SaveTheTransaction(List<KeyValuePair<string, string>> form, string order)
    {
        try
        {
            var routine = Ask(form, order);
            while (routine.MoveNext()) yield return routine.Current;
        }
        finally { going.Remove(order); }
    }

    private IEnumerator<object?> Ask(List<KeyValuePair<string, string>> form, string order)
    {
        var player = form.Find(f => f.Key == "userId").Value;
        var saveLoad = world.GameInitialize.saveLoad;
        var sessionAsked = false;
        for (var ask = 1; ; ask++)
        {
            var request = world.GameInitialize.serverApi.MakePostMainServer(script, form);
            yield return request;
            if (SaveLoad.IsRefusal(request))
            {
                // The server records a purchase only with the session it gave. A report made before this run had one
                // (the phones report before the save that gets it, after a start that missed the server) is refused:
                // it goes once more when the session is there, since the grant is already made and nothing else
                // tells the server.
                if (sessionAsked || !SaveLoad.RefusedForWantOfSession(request, form)) yield break;
                sessionAsked = true;
                yield return saveLoad.MainServerSessionOf(player);
                if (!saveLoad.HasMainSessionOf(player)) yield break;
                var i = form.FindIndex(f => f.Key == "sessionToken");
                form[i] = new(form[i].Key, saveLoad.sessionToken[0]);
                // The load that gave the session may have given the Google Play build its own server's token too.
                var t = form.FindIndex(f => f.Key == "token");
                if (t >= 0) form[t] = new(form[t].Key, world.UserData.gameAuthToken);
                continue;
            }
            if (Answered(request))
            {
                if (!request.Succeeded)
                    world.Engine.Log.Warn($"the main game server refused the report of order \"{order}\" ({request.Why}): not sent again");
                world.PurchaseJournal.ReportAnswered(order);
                yield break;
            }
            // The grant is made: the server hears of it whenever it answers again, under the same order id, so a
            // report that did reach it without an answer is still one row.
            if (saveLoad.disconnected || world.UserData.userId != player) yield break;
            if (ask == 1)
                world.Engine.Log.Info($"a purchase report got no answer from the main game server ({request.Why}); sent again until it answers");
            yield return new WaitForSecondsRealtime(askAgainSeconds);
            if (saveLoad.disconnected || world.UserData.userId != player) yield break;
        }
    }
}
