namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public TouristsScript TouristsScript { get; private set; } = null!;
    public IslandResetScript IslandResetScript { get; private set; } = null!;
    public IslandMilestones IslandMilestones { get; private set; } = null!;

    partial void CreateIslandPrestige()
    {
        TouristsScript = new TouristsScript(this);
        IslandResetScript = new IslandResetScript(this);
        IslandMilestones = new IslandMilestones(this);
        EconomyHooks.RegisterMenu("islandTourists", TouristsScript.OpenMenu);
        EconomyHooks.RegisterMenu("islandMilestones", IslandMilestones.OpenMenu);
        // The level kind advances whenever the island level rises.
        IslandLevelScript.RecomputeLevelMilestone = () => IslandMilestones.CalculateSingleMilestone(0);
        SettingsScript.RedrawOtherAmounts += () =>
        {
            TouristsScript.CalculateTouristsEffect();
            IslandMilestones.SeteAllMilestoneValues();
        };
    }
}
