namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public EventsMainScript EventsMainScript { get; private set; } = null!;
    public EventRewards EventRewards { get; private set; } = null!;

    partial void CreateEvents()
    {
        EventsMainScript = new EventsMainScript(this);
        EventRewards = new EventRewards(this);
    }
}
