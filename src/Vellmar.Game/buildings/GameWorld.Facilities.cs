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
    }
}
