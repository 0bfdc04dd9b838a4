namespace Vellmar.Game;

/// <summary>The city's preview panel, opened by the main screen's trophies button.</summary>
public sealed class TrophiesPreviewScript : TrophyPreview
{
    public TrophiesPreviewScript(GameWorld world)
        : base(world, 10, "Canvas/menus/trophiesPreview/", (int)OpenedName.TrophiesPreview)
    {
    }

    protected override TrophyLadder Ladder => world.TrophiesScript;
    protected override void OpenScreen() => world.MainScreenScript.OpenMainScreen();
    protected override void CloseScreen() => world.MainScreenScript.CloseMainScreen();
}
