namespace Vellmar.Game;

/// <summary>One payout kind: what it costs in the store and how many seconds of earnings it pays.</summary>
public sealed class Payout(int Cost, double Duration, string DurationText, string Name)
{
    public int cost = Cost;
    public double duration = Duration;
    /// <summary>Translation term of the duration label.</summary>
    public string durationText = DurationText;
    /// <summary>Translation term of the payout's name.</summary>
    public string name = Name;
}
