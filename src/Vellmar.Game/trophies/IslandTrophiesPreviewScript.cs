/*
 * Ties the shared trophy preview to the island. The ladder and screen calls are looked up at each
 * use, so delegates set on the seams later still take effect.
 */
namespace Vellmar.Game;

/// <summary>The island's preview panel, opened by the island screen's trophies button.</summary>
public sealed class IslandTrophiesPreviewScript : TrophyPreview
{
    public IslandTrophiesPreviewScript(GameWorld world)
        : base(world, 8, "Canvas/islandGame/islandMenus/trophiesPreview/", (int)OpenedName.IslandTrophiesPreview)
    {
    }

    protected override TrophyLadder Ladder => world.IslandTrophiesScript;
    protected override void OpenScreen() => world.IslandTrophySeams.OpenIslandScreen();
    protected override void CloseScreen() => world.IslandTrophySeams.CloseIslandScreen();
}
