/*
 * Builds the tourists, island reset and milestones scripts and links them with the level, souvenir
 * and workshop scripts. Figures are pulled through lambdas, while purchases and level rises push a
 * recalculation back. CreateIsland must have run first, because the level and souvenir scripts are
 * used here directly.
 */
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
        // The level kind advances whenever the island level rises, the souvenir kind with every souvenir bought.
        IslandLevelScript.RecomputeLevelMilestone = () => IslandMilestones.CalculateSingleMilestone(0);
        var souvenirs = SouvenirsScript;
        IslandMilestones.souvenirsTotal = () => souvenirs.souvenirsTotal;
        souvenirs.MilestoneAfterPurchase = () => IslandMilestones.CalculateSingleMilestone(2);
        TouristsScript.souvenirTouristEffect = () => souvenirs.souvenirEffect[3];
        souvenirs.TouristsEffectChanged = TouristsScript.CalculateTouristsEffect;
        // Goes through the property on each call, so it can be wired before the workshop exists
        // but not called before then.
        IslandMilestones.surfboardQuantityTotal = () => WorkshopScript.surfboardQuantityTotal;
        TouristsScript.surfboardTouristEffect = () => WorkshopScript.surfboardEffect[2];
        SettingsScript.RedrawOtherAmounts += () =>
        {
            // Recalculates the effect rather than only redrawing it, before the milestone values
            // are set.
            TouristsScript.CalculateTouristsEffect();
            IslandMilestones.SeteAllMilestoneValues();
        };
    }
}
