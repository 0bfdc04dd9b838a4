/*
 * Creates the port's seams and its scripts for ships, marina and aquarium, registers the port
 * menu, and has the port's texts rewritten whenever the settings redraw their other amounts.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public PortSeams PortSeams { get; private set; } = null!;
    public PortScript PortScript { get; private set; } = null!;
    public ShipsScript ShipsScript { get; private set; } = null!;
    public MarinaScript MarinaScript { get; private set; } = null!;
    public AquariumScript AquariumScript { get; private set; } = null!;

    partial void CreatePort()
    {
        PortSeams = new PortSeams(this);
        PortScript = new PortScript(this);
        ShipsScript = new ShipsScript(this);
        MarinaScript = new MarinaScript(this);
        AquariumScript = new AquariumScript(this);
        // The lambda reads PortScript when the menu opens, not here.
        EconomyHooks.RegisterMenu("port", () => PortScript.OpenMenu());
        SettingsScript.RedrawOtherAmounts += () => PortScript.SetPortTexts();
    }
}
