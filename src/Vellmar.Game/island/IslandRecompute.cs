namespace Vellmar.Game;

/// <summary>
/// The one way an island factor change reaches the figures that depend on it. The whole chain runs in a fixed
/// order: cycle times, then profits and the island total, then star chance, star gain, stars per second and the
/// wood gains, because each step reads the ones before it. The TV station fills the star steps, the workshop the
/// wood step.
/// </summary>
public sealed class IslandRecompute(GameWorld world)
{
    public Action StarChance = static () => { };
    public Action StarGain = static () => { };
    public Action StarsPerSecond = static () => { };
    public Action WoodGains = static () => { };

    /// <summary>Every island figure from every factor, as after a load.</summary>
    public void All()
    {
        CycleTimes();
        Profits();
        Stars();
    }

    /// <summary>A speed factor changed: cycle times, then the stars per second, which count cycles.</summary>
    public void CycleTimes()
    {
        world.IslandBusinessScript.TimeCycleCalculations();
        StarsPerSecond();
    }

    /// <summary>A profit factor changed: every business's profit, its money per second and the island total.</summary>
    public void Profits() => world.IslandBusinessScript.ProfitCalculations();

    /// <summary>A star factor changed: chance, gain, stars per second and the wood that follows them.</summary>
    public void Stars()
    {
        StarChance();
        StarGain();
        StarsPerSecond();
        WoodGains();
    }

    /// <summary>The settle step of the load order, right after the island businesses' load.</summary>
    public void Settle() => All();
}
