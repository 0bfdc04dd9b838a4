using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Tells the main game server about every granted product, one form post per grant to "saveTransaction.php".
/// The reply changes nothing in the game; a report refused for want of a session goes once more with the session.
/// The order id lets the server keep one row per order however often a report is repeated.
/// </summary>
public sealed class TransactionLog(GameWorld world) : Behaviour
{
    public const string script = "saveTransaction.php";

    /// <summary>The order of the grant being reported, and where it came from; the grant sets both just before.</summary>
    public string orderId = "";
    public string source = "purchase";

    public void SendTransaction(string ProductName, double Price)
    {
        var form = BuildForm(ProductName, Price, orderId, source);
        orderId = "";
        source = "purchase";
        StartRoutine(SaveTheTransaction(form));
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

    private IEnumerator<object?> SaveTheTransaction(List<KeyValuePair<string, string>> form)
    {
        var request = world.GameInitialize.serverApi.MakePostMainServer(script, form);
        yield return request;
        // The server records a purchase only with the session it gave. A report made before this run had one (the
        // phones report before the save that gets it, after a start that missed the server) is refused: it goes
        // once more when the session is there, since the grant is already made and nothing else tells the server.
        if (request.Status is not (401 or 403)) yield break;
        var saveLoad = world.GameInitialize.saveLoad;
        var i = form.FindIndex(f => f.Key == "sessionToken");
        if (i < 0 || form[i].Value.Length > 0) yield break;
        var player = form.Find(f => f.Key == "userId").Value;
        yield return saveLoad.MainServerSession();
        // A server still down gives it with a later save's load.
        while (saveLoad.sessionToken[0].Length == 0)
        {
            if (saveLoad.disconnected || world.UserData.userId != player) yield break;
            yield return null;
        }
        if (world.UserData.userId != player) yield break;
        form[i] = new(form[i].Key, saveLoad.sessionToken[0]);
        // The load that gave the session may have given the Google Play build its own server's token too.
        var t = form.FindIndex(f => f.Key == "token");
        if (t >= 0) form[t] = new(form[t].Key, world.UserData.gameAuthToken);
        yield return world.GameInitialize.serverApi.MakePostMainServer(script, form);
    }
}
