namespace Vellmar.Game;

/// <summary>
/// The office's record as far as money needs it: the fee that a tenth of every income accrues to and the bank
/// account. The office itself (managers, fee claim) lands with the city buildings and takes this record over.
/// </summary>
public sealed class OfficeScript
{
    public sealed class Save
    {
        public int noUse = 123;
        public double bankAccount;
        public double fee;
    }

    public Save save = new();

    public void Initialize() => save = new Save();
}
