/*
 * Creates the city and island trophy ladders, their preview panels and the island seams, each
 * holding this world and finding the others through it when needed. It also registers the
 * "trophies" menu and the clean-up on leaving a game.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public TrophiesScript TrophiesScript { get; private set; } = null!;
    public TrophiesPreviewScript TrophiesPreviewScript { get; private set; } = null!;
    public IslandTrophiesScript IslandTrophiesScript { get; private set; } = null!;
    public IslandTrophiesPreviewScript IslandTrophiesPreviewScript { get; private set; } = null!;
    public IslandTrophySeams IslandTrophySeams { get; private set; } = null!;

    partial void CreateTrophies()
    {
        IslandTrophySeams = new IslandTrophySeams(this);
        TrophiesScript = new TrophiesScript(this);
        TrophiesPreviewScript = new TrophiesPreviewScript(this);
        IslandTrophiesScript = new IslandTrophiesScript(this);
        IslandTrophiesPreviewScript = new IslandTrophiesPreviewScript(this);
        EconomyHooks.RegisterMenu("trophies", () => TrophiesPreviewScript.OpenMenu());
        // Without this, a banner still showing would carry over into the next game.
        GameLoading.LeaveTheGame += () =>
        {
            TrophiesScript.HideBanner();
            IslandTrophiesScript.HideBanner();
        };
    }
}
