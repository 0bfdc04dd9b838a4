/*
 * Creates the tutorial script and keeps it on the world.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public TutorialScript TutorialScript { get; private set; } = null!;

    partial void CreateTutorial()
    {
        TutorialScript = new TutorialScript(this);
    }
}
