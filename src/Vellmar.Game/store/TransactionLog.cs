using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Tells the main game server about every granted product, one form post per grant to "saveTransaction.php".
/// The reply is not read: a lost report changes nothing in the game. The order id lets the server keep one row
/// per order however often a report is repeated.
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
        yield return world.GameInitialize.serverApi.MakePostMainServer(script, form);
    }
}
