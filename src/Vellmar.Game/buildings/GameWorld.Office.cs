namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public OfficeScript OfficeScript { get; private set; } = null!;

    partial void CreateOffice()
    {
        OfficeScript = new OfficeScript(this);
        EconomyHooks.RegisterMenu("office", () => OfficeScript.OpenMenu());
        SettingsScript.RedrawOtherAmounts += () =>
        {
            OfficeScript.SetAllManagersCostsTexts();
            for (var k = 0; k < 4; k++) OfficeScript.SetEffectText(k);
        };
    }
}
