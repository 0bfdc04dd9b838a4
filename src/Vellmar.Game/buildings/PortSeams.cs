namespace Vellmar.Game;

/// <summary>
/// Where the port, ships, marina and aquarium call features that join the game later: the hint popups, the
/// vellbar product and premium store, and the island. Each entry does the neutral thing until its owner lands
/// and points it at itself in its own Create hook.
/// </summary>
public sealed class PortSeams(GameWorld world)
{
    // Hint popups of the locked port and its tabs.
    /// <summary>Case 0: the port opens at a later city level; case 1: it needs a Lab.</summary>
    public Action<int> PortPopUp = static _ => { };
    public Action ShipMissionsPopUp = static () => { };
    public Action MarinaPopUp = static () => { };
    public Action AquariumPopUp = static () => { };
    public Action VellmarIslandPopup = static () => { };

    // Store.
    /// <summary>Opens the vellbar product popup of a product key; until the store lands, "10 Pearls" trades at once.</summary>
    public Action<string> SetVellbarProductPopup = key =>
    {
        if (key == ShipsScript.PearlProduct) world.ShipsScript.BuyPearls();
    };
    /// <summary>The out-of-vellbars popup with the missing amount.</summary>
    public Action<int> NeedVellbars = static _ => { };
    public Action OpenPremiumStore = static () => { };

    // Island.
    public Func<bool> IslandIsUnlocked = () => world.IslandMainScript.IslandIsUnlocked();
    public Action GoToIsland = static () => { };
    public Action OpenSouvenirShop = static () => { };
    /// <summary>The island's aquarium bonus from the aquarium's item count.</summary>
    public Action CalculateAquariumBonus = static () => { };
    /// <summary>The pearl-mission bonus of the surfboards bought in the island workshop.</summary>
    public Func<double> SurfboardPearlBonus = static () => 0;
}
