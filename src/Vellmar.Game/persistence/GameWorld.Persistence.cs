/*
 * Creates the world's SubmitStatsScript in CreatePersistence; the property is null until then.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public SubmitStatsScript SubmitStatsScript { get; private set; } = null!;

    partial void CreatePersistence()
    {
        SubmitStatsScript = new SubmitStatsScript(this);
    }
}
