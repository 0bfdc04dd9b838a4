namespace Vellmar.Game;

/// <summary>One rung of a business's trophy ladder: the unit count that reaches it and the profit factor it gives.</summary>
public sealed class Trophy(int req, double effect)
{
    public readonly int req = req;
    public readonly double effect = effect;
}
