/*
 * Works the loaded city's interface through its buttons, scripts and pointer, and checks the
 * information pages and the counter tooltips. The info pages show one at a time while a single id
 * on the menu stack stands for the whole chain. Tooltips have two modes, chosen when GameTooltips
 * is initialised: a tap adds a ClickTooltip to the counter, which goes when the panel closes,
 * while hovering uses a TooltipOnMouseOver. Timed checks step the host, so the order of presses
 * and frames matters.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Payouts;

namespace Vellmar.Game.Tests.Interface;

public class InfoAndTooltipTests
{
    private const string Info = "Canvas/information/info";

    /// <summary>
    /// Gives the state of info0 to info3 in page order, each by its own flag, so a result can be
    /// compared with a row of four values.
    /// </summary>
    private static bool[] Pages(PayoutWorld w) => Enumerable.Range(0, 4).Select(i => w.Engine.Find(Info + i)!.ActiveSelf).ToArray();

    [Fact]
    public void TheCityChainWalksFourPagesWithOneIdOnTheStack()
    {
        // After the tutorial, as a player who finished it sees the city.
        var w = new PayoutWorld(beforeLoad: world => world.PopupSeams.TutorialIsOver = () => true);
        var info = w.World.InfoScript;
        Assert.True(w.Engine.Find("Canvas/mainScreen/bg/mainButtonsBg/info")!.GetComponent<Button>()!.Press());
        var seen = new List<bool[]> { Pages(w) };
        var stacks = new List<int> { w.Stack.Count(id => id == (int)OpenedName.InformationMainGame) };
        // Closing page 0, 1 or 2 opens the next, and closing page 3 ends the chain. With the state
        // before the loop that makes five snapshots. The id count must stay at 1 through the page
        // changes, since a second push would leave an id behind after the last close.
        for (var i = 0; i < 4; i++)
        {
            w.Engine.Find(Info + i + "/infoTable/closeButton")!.GetComponent<Button>()!.Press();
            seen.Add(Pages(w));
            stacks.Add(w.Stack.Count(id => id == (int)OpenedName.InformationMainGame));
        }
        Assert.Equal([[true, false, false, false], [false, true, false, false], [false, false, true, false], [false, false, false, true],
            [false, false, false, false]], seen);
        Assert.Equal([1, 1, 1, 1, 0], stacks);
        Assert.False(info.InfoActive());
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back key")]
    public void TheButtonOrTheBackKeyClosesTheWholeChain(string how)
    {
        var w = new PayoutWorld();
        var info = w.World.InfoScript;
        info.InitiateMainScreenInfo();
        info.MainScreenInfoHandler(0);
        // The chain is now two steps in, so closing is tested from the middle, not from the first
        // page.
        info.MainScreenInfoHandler(1);
        // The call that opened the chain also closes it, whichever page is showing. The back key
        // goes through the menu stack instead, and both must leave the stack empty.
        if (how == "button") info.InitiateMainScreenInfo();
        else w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Equal([false, false, false, false], Pages(w));
        Assert.Empty(w.Stack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheInfoButtonWaitsForTheTutorial(bool over)
    {
        var w = new PayoutWorld(beforeLoad: world => world.PopupSeams.TutorialIsOver = () => over);
        Assert.Equal(over, w.Engine.Find("Canvas/mainScreen/bg/mainButtonsBg/info")!.ActiveSelf);
    }

    [Fact]
    public void TheIslandPageTogglesWithoutLeavingItsId()
    {
        var w = new PayoutWorld();
        var info = w.World.InfoScript;
        // One method both opens and closes the page, by its present state. The stack is compared
        // as a whole, so a repeated or leftover id would fail the test.
        info.ShowHideIslandInfo();
        Assert.True(info.islandInfoIsOpen);
        Assert.Equal([(int)OpenedName.InformationIslandGame], w.Stack);
        info.ShowHideIslandInfo();
        Assert.False(info.islandInfoIsOpen);
        Assert.Empty(w.Stack);
    }

    private const string Tips = "Canvas/tooltips/";

    /// <summary>
    /// Neither value decides alone: code 2 hovers on Linux and Windows but taps in the editor,
    /// while codes 3 and 7 tap even on Linux.
    /// </summary>
    [Theory]
    [InlineData(3, RuntimePlatform.Linux, false)]
    [InlineData(7, RuntimePlatform.Linux, false)]
    [InlineData(2, RuntimePlatform.Editor, false)]
    [InlineData(2, RuntimePlatform.Linux, true)]
    [InlineData(0, RuntimePlatform.Browser, true)]
    [InlineData(2, RuntimePlatform.Windows, true)]
    public void PhonesTapAndDesktopsAndBrowsersHover(int code, RuntimePlatform platform, bool hover)
    {
        var w = new PayoutWorld(code);
        // The mode is chosen at start from the running platform; choose again as that platform would.
        w.Engine.Application.Platform = platform;
        // The world's own tooltips had settled their mode before the platform was changed, so a
        // second instance is initialised to choose again.
        var tips = new GameTooltips(w.World);
        tips.Initialize();
        Assert.Equal(hover, tips.normalTooltips);
        // The counter buttons are filled in for tapping; in hover mode this slot stays null.
        Assert.Equal(!hover, tips.counterButton[3] != null);
    }

    [Fact]
    public void ASecondTapClosesTheFirstTooltipAndEachLastsThreeSecondsOfGameTime()
    {
        var w = new PayoutWorld(3);
        Assert.False(w.World.GameTooltips.normalTooltips);
        var main = w.World.MainScreenScript;
        // Both counters are switched on by hand, so the test doesn't depend on which of them the
        // loaded city shows.
        main.foodCounterObj!.SetActive(true);
        main.ironCounterObj!.SetActive(true);
        var food = w.Engine.Find(Tips + "tooltipCounterFood")!;
        var iron = w.Engine.Find(Tips + "tooltipCounterIron")!;
        main.foodCounterObj!.GetComponent<Button>()!.Press();
        w.Host.RunFrame();
        Assert.True(food.ActiveSelf);
        w.Host.RunSeconds(1);
        // Food has had about one of its three seconds, so when it closes below, the second tap is
        // the cause and not its own time running out.
        main.ironCounterObj!.GetComponent<Button>()!.Press();
        w.Host.RunFrame();
        w.Host.RunFrame();
        Assert.False(food.ActiveSelf);
        Assert.True(iron.ActiveSelf);
        Assert.Null(main.foodCounterObj.GetComponent<GameTooltips.ClickTooltip>());
        // 2.5 seconds keep iron within its three; 0.6 more make 3.1 and end it.
        w.Host.RunSeconds(2.5);
        Assert.True(iron.ActiveSelf);
        w.Host.RunSeconds(0.6);
        Assert.False(iron.ActiveSelf);
        Assert.Null(main.ironCounterObj.GetComponent<GameTooltips.ClickTooltip>());
    }

    [Fact]
    public void ATapTooltipStandsStillWithTheGameTimeAndAMenuOverTheScreenClosesIt()
    {
        var w = new PayoutWorld(3);
        var main = w.World.MainScreenScript;
        main.techCounterObj!.SetActive(true);
        var tech = w.Engine.Find(Tips + "tooltipCounterTech")!;
        main.techCounterObj!.GetComponent<Button>()!.Press();
        w.Host.RunFrame();
        // A step longer than 5 s freezes the game step at its last value: here 0.
        w.World.GameUpdates.centralTime = 0;
        w.World.GameUpdates.timerRunDuration = 0;
        // Two steps of 6 seconds are 12 seconds for the host but none for the game. A tooltip
        // timed by the host would have closed long before.
        w.Host.RunFrame(6);
        w.Host.RunFrame(6);
        Assert.True(tech.ActiveSelf);
        // No frame runs between opening the menu and the checks, so the menu must close the
        // tooltip and remove its component itself.
        w.World.SettingsScript.OpenMenu();
        Assert.False(tech.ActiveSelf);
        Assert.Null(main.techCounterObj.GetComponent<GameTooltips.ClickTooltip>());
    }

    [Fact]
    public void AHoverTooltipShowsWhileThePointerRestsAndAtMostTenSeconds()
    {
        var w = new PayoutWorld(2);
        Assert.True(w.World.GameTooltips.normalTooltips);
        var main = w.World.MainScreenScript;
        main.materialCounterObj!.SetActive(true);
        // The player pressed Play: the splash no longer covers the city screen.
        w.Engine.Find("Canvas/splashScreen")?.SetActive(false);
        var panel = w.Engine.Find(Tips + "tooltipCounterMaterial")!;
        // The script runner moves the pointer to the object named by its path, so the hover passes
        // through the same hit test as a player's, which is why the splash had to go.
        var runner = new ScriptRunner(w.Host, new StringWriter());
        Assert.True(runner.Run(["hover Canvas/mainScreen/bg/counters/material"]).Passed);
        Assert.True(panel.ActiveSelf);
        w.Host.RunSeconds(5);
        Assert.True(panel.ActiveSelf);
        // 5 and 5.1 seconds make 10.1, just past the limit. The pointer has not moved, so the
        // panel closes by time alone.
        w.Host.RunSeconds(5.1);
        Assert.False(panel.ActiveSelf);
        // Leaving and entering again shows it again; leaving hides it at once.
        Assert.True(runner.Run(["hover Canvas/mainScreen/bg/counters/totalMoney", "hover Canvas/mainScreen/bg/counters/material"]).Passed);
        Assert.True(panel.ActiveSelf);
        Assert.True(runner.Run(["hover Canvas/mainScreen/bg/counters/totalMoney"]).Passed);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void BeforeLoadingHasFinishedAHoverShowsNothing()
    {
        var w = new PayoutWorld(2);
        var tooltip = w.World.MainScreenScript.happinessCounterTooltip();
        // Loading had finished, so the flag is turned back to stand for the time before. The
        // handler is then called directly, without a pointer, which leaves the flag as the reason
        // nothing shows.
        w.World.GameLoading.finishLoading = false;
        tooltip.OnPointerEnter();
        Assert.False(w.Engine.Find(Tips + "tooltipCounterHappiness")!.ActiveSelf);
    }

    [Fact]
    public void EnlargeOnHoverScalesItsRectangleByAQuarter()
    {
        var w = new PayoutWorld(2);
        var rect = w.World.MainScreenScript.mpsCounterObj!.Rect;
        // The component is attached to no object: it needs just the rectangle it is given, and its
        // handlers are called by hand. Leaving must bring the scale back to exactly 1, or repeated
        // hovers would make it drift.
        var enlarge = new GameTooltips.EnlargeOnHover(w.World) { affectedRect = rect };
        enlarge.OnPointerEnter();
        Assert.Equal(new System.Numerics.Vector2(1.25f, 1.25f), rect.Scale);
        enlarge.OnPointerExit();
        Assert.Equal(System.Numerics.Vector2.One, rect.Scale);
    }
}

/// <summary>
/// Fetches the hover component from the happiness counter. Call it on a world in hover mode, such
/// as build 2: the null-forgiving mark checks nothing, so a missing component would fail later, at
/// its first use.
/// </summary>
internal static class TooltipAccess
{
    public static GameTooltips.TooltipOnMouseOver happinessCounterTooltip(this MainScreenScript main) =>
        main.hapinessEffectCounterObj!.GetComponent<GameTooltips.TooltipOnMouseOver>()!;
}
