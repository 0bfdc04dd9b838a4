namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public CityFacilitiesScript CityFacilitiesScript { get; private set; } = null!;
    public AtomicLabScript AtomicLabScript { get; private set; } = null!;
    public AirportScript AirportScript { get; private set; } = null!;

    partial void CreateFacilities()
    {
        CityFacilitiesScript = new CityFacilitiesScript(this);
        AtomicLabScript = new AtomicLabScript(this);
        AirportScript = new AirportScript(this);
        EconomyHooks.RegisterMenu("cityFacilities", () => CityFacilitiesScript.OpenMenu());
        EconomyHooks.RegisterMenu("atomicLab", () => AtomicLabScript.OpenMenu());
        EconomyHooks.RegisterMenu("airport", () => AirportScript.OpenMenu());
        // A new notation rewrites the fifteen cost texts and the trade offer; the lab's table waits for its next preview.
        SettingsScript.RedrawOtherAmounts += () =>
        {
            for (var kind = 0; kind < 3; kind++) CityFacilitiesScript.SetAllCostsTexts(kind);
            AirportScript.SetTradeOutputText();
        };
    }
}
