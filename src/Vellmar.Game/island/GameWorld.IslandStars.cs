namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public IslandBonusScript IslandBonusScript { get; private set; } = null!;
    /// <summary>The store and events calls of the island multipliers and bonus, neutral until their owners land.</summary>
    public IslandStarsSeams IslandStarsSeams { get; private set; } = null!;

    partial void CreateIslandStars()
    {
        IslandBonusScript = new IslandBonusScript(this);
        IslandStarsSeams = new IslandStarsSeams(this);

        EconomyHooks.RegisterMenu("islandBonus", IslandBonusScript.OpenMenu);
        EconomyHooks.CityLevelBonusChanged = IslandBonusScript.CalculateCityLevelBonus;
        PortSeams.CalculateAquariumBonus = IslandBonusScript.CalculateAquariumBonus;
        PopupSeams.IslandMultiplierEffect = tier => IslandVellbarUpgradesScript.multiplierEffect[Math.Clamp(tier, 0, IslandVellbarUpgradesScript.upgradeNumber - 1)];
    }
}
