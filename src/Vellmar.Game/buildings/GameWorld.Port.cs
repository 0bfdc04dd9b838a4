namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public PortScript PortScript { get; private set; } = null!;

    partial void CreatePort()
    {
        PortScript = new PortScript(this);
    }
}
