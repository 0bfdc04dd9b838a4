namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public CityFacilitiesScript CityFacilitiesScript { get; private set; } = null!;
    public AtomicLabScript AtomicLabScript { get; private set; } = null!;

    partial void CreateFacilities()
    {
        CityFacilitiesScript = new CityFacilitiesScript(this);
        AtomicLabScript = new AtomicLabScript(this);
    }
}
