namespace Vellmar.Game;

/// <summary>The central tick; <see cref="centralTime"/> is the shared game time step every game timer adds.</summary>
public sealed class GameUpdates
{
    public float centralTime;
}
