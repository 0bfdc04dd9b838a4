namespace Vellmar.Game;

public sealed partial class GameWorld
{
    /// <summary>The workshop and the seams that earlier areas left for it: the store's wood packs, the ships' surfboard bonus, the wood step.</summary>
    private void CreateWorkshop()
    {
        WorkshopScript = new WorkshopScript(this);
        var workshop = WorkshopScript;
        EconomyHooks.RegisterMenu("islandWorkshop", workshop.OpenMenu);
        StoreSeams.PurchaseWoodProduct = workshop.PurchaseWoodProduct;
        StoreSeams.WoodProductTotalQuantity = p => p is >= 0 and < 3 ? workshop.woodProductTotalQuantity[p] : 0;
        PortSeams.SurfboardPearlBonus = () => workshop.surfboardEffect[1];
        IslandRecompute.WoodGains = workshop.CalculateWoodGains;
        SettingsScript.RedrawOtherAmounts += workshop.SetAllSurfboardValues;
    }
}
