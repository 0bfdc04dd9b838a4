namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public OfficeScript OfficeScript { get; private set; } = null!;

    partial void CreateOffice()
    {
        OfficeScript = new OfficeScript(this);
        EconomyHooks.RegisterMenu("office", () => OfficeScript.OpenMenu());
        // A manager bought may unlock the next profit booster, with its popup, at once.
        OfficeScript.Seams.LockUnlockProfitBoosters = () => StoreScript.LockUnlockProfitBoosters();
        SettingsScript.RedrawOtherAmounts += () =>
        {
            OfficeScript.SetAllManagersCostsTexts();
            for (var k = 0; k < 4; k++) OfficeScript.SetEffectText(k);
        };
    }
}
