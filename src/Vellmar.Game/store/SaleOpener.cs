namespace Vellmar.Game;

/// <summary>
/// The screen a sale popup was opened over, so that closing it goes back there: 0 the city, 1 the island. Over
/// any other screen the last opener is kept.
/// </summary>
public static class SaleOpener
{
    public static void LeaveScreen(GameWorld world, ref int opener)
    {
        var main = world.MainScreenScript;
        if (main.mainScreenObj is { ActiveSelf: true })
        {
            opener = 0;
            main.CloseMainScreen();
        }
        else if (world.PopupSeams.IslandScreenShown())
        {
            opener = 1;
            world.PopupSeams.CloseIslandScreen();
        }
    }

    public static void ReturnToScreen(GameWorld world, int opener)
    {
        if (opener == 0) world.MainScreenScript.OpenMainScreen();
        else if (opener == 1) world.PopupSeams.OpenIslandScreen();
    }
}
