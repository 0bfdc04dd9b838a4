namespace Vellmar.Game;

/// <summary>
/// How many units a buy mode asks for and what they cost, for the city's and the island's businesses alike:
/// unit prices grow geometrically, so n units cost the closed-form sum of the series.
/// </summary>
public static class UnitPurchase
{
    /// <summary>Buy modes from this count up buy as many as the money allows.</summary>
    public const int MaxModeFrom = 1000;

    /// <summary>
    /// The sum of the next <paramref name="n"/> prices from <paramref name="unitCost"/>. Near the largest double the
    /// product can overflow although the sum itself fits (a ratio of 100 divides it by 99 afterwards), so the
    /// division then goes first, and where the power itself overflows the sum is taken from the logarithms (the −1 is
    /// then far below the last digit); a sum that does not fit stays infinite, which no stock pays.
    /// </summary>
    public static double PriceOf(double unitCost, double multiplier, double n)
    {
        var grow = Math.Pow(multiplier, n) - 1;
        var d = multiplier - 1;
        var sum = unitCost * grow / d;
        if (double.IsInfinity(sum)) sum = unitCost / d * grow;
        if (double.IsInfinity(sum)) sum = grow / d * unitCost;
        if (double.IsPositiveInfinity(grow) && unitCost > 0 && d > 0)
            sum = Math.Exp(n * Math.Log(multiplier) + Math.Log(unitCost) - Math.Log(d));
        return sum;
    }

    /// <summary>
    /// The count of the geometric series whose sum is <paramref name="money"/>, before truncation: log base
    /// <paramref name="multiplier"/> of (money × (m − 1) / unitCost + 1). Where that product overflows the count is
    /// taken from the logarithms instead, so more money never reads as no count at all.
    /// </summary>
    public static double CountEstimate(double money, double unitCost, double multiplier)
    {
        var x = money * (multiplier - 1) / unitCost + 1;
        if (double.IsInfinity(x)) x = money / unitCost * (multiplier - 1) + 1;
        var logX = double.IsInfinity(x) ? Math.Log(money) - Math.Log(unitCost) + Math.Log(multiplier - 1) : Math.Log(x);
        return logX / Math.Log(multiplier);
    }

    /// <summary>
    /// The units a press buys: in the MAX mode as many as <paramref name="money"/> pays for (at least one); in the
    /// others the mode's count, or with the buy-mode setting at 0 as many as reach its next multiple.
    /// </summary>
    public static double Count(int loop, double money, double unitCost, double multiplier, int bought, int total, int buyModeSetting)
    {
        if (loop >= MaxModeFrom)
        {
            var n = Math.Floor(CountEstimate(money, unitCost, multiplier));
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
