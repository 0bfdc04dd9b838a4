/*
 * Builds the island bonus and its seams, then links them with the city, port, store, popups and
 * settings. It also starts the TV station wiring and, last, the workshop. Both rely on
 * IslandRecompute, so CreateIsland must come first.
 */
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
        // A change walks the level table again and reruns the island profits: a cityMaxLevel of 32
        // counts as 33, reaches thresholds 30 to 33 and gives 1 * 2 * 2 * 2 = 8.
        EconomyHooks.CityLevelBonusChanged = IslandBonusScript.CalculateCityLevelBonus;
        PortSeams.CalculateAquariumBonus = IslandBonusScript.CalculateAquariumBonus;
        PortSeams.OpenSouvenirShop = () => SouvenirsScript.OpenMenu();
        EconomyHooks.RegisterMenu("islandSouvenirs", () => SouvenirsScript.OpenMenu());
        SettingsScript.RedrawOtherAmounts += () => SouvenirsScript.SetAllSouvenirValues();
        ConnectTvStation();
        // The store's vellbar product popup sells the tiers and serves every short balance.
        var seams = IslandStarsSeams;
        seams.SetVellbarProductPopup = key => VellbarProductScript.SetVellbarProductPopup(key);
        seams.NeedVellbars = n => StoreScript.NeedVellbars(n);
        seams.CloseConfirmVellbarProductPopup = () => VellbarProductScript.CloseConfirmVellbarProductPopup();
        StoreSeams.PurchaseVellbarUpgrade = tier => IslandVellbarUpgradesScript.PurchaseVellbarUpgrade(tier);
        // The clamp keeps the index inside the tiers: -1 reads tier 0, and a tier past the end
        // reads the last one.
        PopupSeams.IslandMultiplierEffect = tier => IslandVellbarUpgradesScript.multiplierEffect[Math.Clamp(tier, 0, IslandVellbarUpgradesScript.upgradeNumber - 1)];
        CreateWorkshop();
    }
}
