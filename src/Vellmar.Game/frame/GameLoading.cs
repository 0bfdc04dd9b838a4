namespace Vellmar.Game;

/// <summary>Loading flags: the central tick and many handlers wait for <see cref="finishLoading"/>.</summary>
public sealed class GameLoading
{
    public bool finishLoading;
    public bool alreadyRun;
}
