namespace Vellmar.Game;

/// <summary>
/// Number texts of the trophy screens: requirements and counts as plain integers, multipliers in the general form
/// of a double (15 significant digits, no trailing zeros, no grouping). Both follow the number culture of
/// <see cref="NumberFormat"/>, so every number on screen uses one decimal separator.
/// </summary>
public static class TrophyTexts
{
    public static string Plain(int n, IFormatProvider culture) => n.ToString(culture);

    public static string Multiplier(double x, IFormatProvider culture) => x.ToString("G15", culture);
}
