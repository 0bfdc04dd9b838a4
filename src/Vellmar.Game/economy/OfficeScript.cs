namespace Vellmar.Game;

/// <summary>
/// The office's record as far as money needs it: the fee that a tenth of every income accrues to and the bank
/// account. The office itself (managers, fee claim) lands with the city buildings and takes this record over.
/// </summary>
public sealed class OfficeScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public double bankAccount;
        public double fee;
    }

    public Save save = new();

    /// <summary>Rows of the manager and investment table.</summary>
    public const int managersNumber = 286;

    /// <summary>
    /// The manager table in order. The save keeps only each row's bought flag; until the office's table lands the
    /// rows carry that flag and their position, nothing to buy.
    /// </summary>
    public readonly Manager[] manager = CreateManagerRows();

    private static Manager[] CreateManagerRows()
    {
        var rows = new Manager[managersNumber];
        for (var i = 0; i < rows.Length; i++) rows[i] = new Manager(i, 1.0, 0, 0, Manager.AllProfits, "", "");
        return rows;
    }

    public void Initialize() => save = new Save();

    /// <summary>
    /// The claim-fee table's confirm: type 0 restarts the run with a soft reset, then claims the fee; type 1
    /// (a skip reset) only claims it. Without a fee there is nothing to claim. The manager table's checks and
    /// tables join with the office.
    /// </summary>
    public void CheckIfResetHasEffect(int ResetType)
    {
        if (!(save.fee > 0)) return;
        if (ResetType == 0) world.SoftResetScript.InitiateSoftReset();
        ClaimFee();
    }

    /// <summary>Moves the whole fee into the bank account.</summary>
    public void ClaimFee()
    {
        var fee = save.fee;
        world.CurrencyHandling.AddBankAccount(fee);
        world.CurrencyHandling.RemoveFee(fee);
        // A bank account opens the store.
        world.StoreScript.ShowStoreMainScreenButton();
    }
}
