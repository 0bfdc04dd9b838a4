namespace Vellmar.Game;

/// <summary>
/// One of the store's seven profit boosters: bought with vellbars, each one owned adds its effect to the
/// profit booster total that every business's profit reads.
/// </summary>
public sealed class ProfitBooster
{
    public int profitBoosterCost;
    public double profitBoosterEffect;
    /// <summary>Whether the store offers it; the store's unlock check sets it.</summary>
    public bool profitBoosterUnlocked;
    public string name;
    public int code;

    /// <summary>Copies entry <paramref name="code"/> (0 to 6) of the store's booster tables.</summary>
    public ProfitBooster(int code)
    {
        this.code = code;
        profitBoosterCost = StoreScript.profitBoosterCost[code];
        profitBoosterEffect = StoreScript.profitBoosterEffect[code];
        name = StoreScript.profitBoosterName[code];
    }
}
