namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public GameSession GameSession { get; private set; } = new();
    public GameLoading GameLoading { get; } = new();
    public GameUpdates GameUpdates { get; private set; } = null!;

    partial void CreateFrame()
    {
        GameUpdates = new GameUpdates();
    }
}
