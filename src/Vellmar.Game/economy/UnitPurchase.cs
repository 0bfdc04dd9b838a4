namespace Vellmar.Game;

/// <summary>
/// How many units a buy mode asks for and what they cost, for the city's and the island's businesses alike:
/// unit prices grow geometrically, so n units cost the closed-form sum of the series.
/// </summary>
public static class UnitPurchase
{
    /// <summary>Buy modes from this count up buy as many as the money allows.</summary>
    public const int MaxModeFrom = 1000;

    public static double PriceOf(double unitCost, double multiplier, double n) =>
        unitCost * (Math.Pow(multiplier, n) - 1) / (multiplier - 1);

    /// <summary>
    /// The units a press buys: in the MAX mode as many as <paramref name="money"/> pays for (at least one); in the
    /// others the mode's count, or with the buy-mode setting at 0 as many as reach its next multiple.
    /// </summary>
    public static double Count(int loop, double money, double unitCost, double multiplier, int bought, int total, int buyModeSetting)
    {
        if (loop >= MaxModeFrom)
        {
            var n = Math.Floor(Math.Log(money * (multiplier - 1) / unitCost + 1) / Math.Log(multiplier));
            if (!(n >= 1)) n = 1;
            // Room left below the largest unit count a record can hold.
            n = Math.Min(n, int.MaxValue - (double)Math.Max(bought, 0));
            // The logarithm can land a step above the affordable count in doubles; step down so MAX buys
            // what the money pays for (never below one unit).
            while (n > 1 && PriceOf(unitCost, multiplier, n) > money) n--;
            return n;
        }
        // A buy mode outside the known values is treated as buying one.
        if (loop < 1) loop = 1;
        return buyModeSetting == 0 ? loop - ((long)Math.Max(total, 0) + loop) % loop : loop;
    }
}
