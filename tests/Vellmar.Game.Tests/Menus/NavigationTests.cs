/*
 * Checks the stack of open-menu ids and the back key that works on it, using the menus of a fresh
 * MenuWorld. Opening a menu pushes its OpenedName id, and releasing Escape runs the close
 * registered for the top id in ConnectMenuToCloseFunction. With an empty stack the same key opens
 * the save and exit popup, whose confirm button leads to a delayed quit.
 */
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Menus;

public class NavigationTests
{
    private const string SaveExit = "Canvas/helpingPopup/saveExitGamePopup";

    /// <summary>
    /// In the first case the 10 at index 2 goes, which leaves 10, 20, 30; removing the oldest would
    /// leave 20, 10, 30. An id that isn't there, or an empty stack, changes nothing and doesn't
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 10, 30 }, 10, new[] { 10, 20, 30 })]
    [InlineData(new[] { 10, 20, 30 }, 20, new[] { 10, 30 })]
    [InlineData(new[] { 10, 20 }, 99, new[] { 10, 20 })]
    [InlineData(new int[0], 10, new int[0])]
    public void RemoveTakesTheNewestOccurrenceAndKeepsTheOrder(int[] stack, int removed, int[] expected)
    {
        var nav = new MenuWorld().Navigation;
        foreach (var id in stack) nav.AddToMenuStack(id);
        nav.RemoveFromMenuStack(removed);
        Assert.Equal(expected, nav.menuStack);
    }

    [Fact]
    public void BackKeyOnAnEmptyStackTogglesTheSaveAndExitPopupBeforeLoadingHasFinished()
    {
        var w = new MenuWorld();
        Assert.False(w.World.GameLoading.finishLoading);
        Assert.False(w.Active(SaveExit));

        w.Tap(Key.Escape);
        Assert.True(w.Active(SaveExit));
        Assert.Equal([(int)OpenedName.SaveExitGamePopup], w.Navigation.menuStack);

        w.Tap(Key.Escape);
        Assert.False(w.Active(SaveExit));
        Assert.Empty(w.Navigation.menuStack);
    }

    [Fact]
    public void HoldingTheKeyDoesNothingUntilItIsReleased()
    {
        var w = new MenuWorld();
        w.Engine.Keyboard.Press(Key.Escape);
        w.Host.RunFrames(10);
        Assert.False(w.Active(SaveExit));
        w.Engine.Keyboard.Release(Key.Escape);
        w.Host.RunFrame();
        Assert.True(w.Active(SaveExit));
        // Five idle frames follow so that a release counted more than once would show, as a second
        // id or as a popup closed again.
        w.Host.RunFrames(5);
        Assert.Single(w.Navigation.menuStack);
    }

    [Fact]
    public void AnIdWithoutACloseStaysOnTopAndNothingOpens()
    {
        var w = new MenuWorld();
        w.Navigation.AddToMenuStack((int)OpenedName.IslandWorkshop);
        // 7777 has no registered close. The back key stops at it: it neither reaches the id below
        // nor treats the stack as empty.
        w.Navigation.AddToMenuStack(7777);
        w.Tap(Key.Escape);
        Assert.Equal([(int)OpenedName.IslandWorkshop, 7777], w.Navigation.menuStack);
        w.Navigation.RemoveFromMenuStack(7777);
        // The id below has its close: the back key takes it off, and only a later press asks to save and exit.
        w.Tap(Key.Escape);
        Assert.Empty(w.Navigation.menuStack);
        Assert.False(w.Active(SaveExit));
    }

    [Fact]
    public void EveryIdHasACloseAndTheIdsAreTheFixedOnes()
    {
        var nav = new MenuWorld().Navigation;
        var ids = Enum.GetValues<OpenedName>().Select(v => (int)v).ToArray();
        Assert.Equal(115, ids.Distinct().Count());
        // The ids are not made distinct here, so two names sharing one number fail, as does a name
        // without a close or a close without a name. Both sides are sorted because only membership
        // matters.
        Assert.Equal(ids.Order(), nav.ConnectMenuToCloseFunction.Keys.Order());
        Assert.Equal(220, (int)OpenedName.LanguageMenu);
        Assert.Equal(1043, (int)OpenedName.SaveExitGamePopup);
        Assert.Equal(1111, (int)OpenedName.AdvertismentPopupAdMilestone);
        Assert.Equal(540, (int)OpenedName.IslandMilestones);
    }

    [Fact]
    public void BackKeyClosesTheLanguageMenuOpenedFromAScreenButNotTheOneOpenedWhileLoading()
    {
        var w = new MenuWorld();
        w.LanguageMenu.OpenMenu();
        Assert.Equal([(int)OpenedName.LanguageMenu], w.Navigation.menuStack);
        w.Tap(Key.Escape);
        Assert.False(w.Active(LanguageMenuTests.Menu));
        Assert.Empty(w.Navigation.menuStack);

        w.LanguageMenu.Load();
        Assert.True(w.Active(LanguageMenuTests.Menu));
        Assert.Empty(w.Navigation.menuStack);
        // The menu from Load is showing but has no id, so the key sees an empty stack and opens
        // the save and exit popup while the menu stays.
        w.Tap(Key.Escape);
        Assert.True(w.Active(LanguageMenuTests.Menu));
        Assert.True(w.Active(SaveExit));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConfirmingShowsTheNoticeAndQuitsAfterFourSecondsOfRealTime(bool slowedGame)
    {
        var w = new MenuWorld();
        // At this scale four seconds of game time would take 40,000 real seconds, so a delay
        // counted in game time would miss the check below.
        if (slowedGame) w.Engine.Time.TimeScale = 0.0001f;
        w.Tap(Key.Escape);
        Assert.True(w.Engine.Find(SaveExit + "/bg/confirm")!.GetComponent<Button>()!.Press());
        w.Host.RunFrame();
        Assert.False(w.Active(SaveExit));
        Assert.Empty(w.Navigation.menuStack);
        Assert.True(w.Active("Canvas/helpingPopup/exitGameConfirmedPopup"));
        // 3.8 seconds and then 0.4 more put the quit between 3.8 and 4.2, which leaves room for
        // the length of a frame around four seconds.
        w.Host.RunSeconds(3.8);
        Assert.False(w.Engine.Application.QuitRequested);
        w.Host.RunSeconds(0.4);
        Assert.True(w.Engine.Application.QuitRequested);
    }
}
