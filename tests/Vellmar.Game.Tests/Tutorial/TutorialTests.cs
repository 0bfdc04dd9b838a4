/*
 * Checks which tutorial panel shows at which state of the city, and when the tutorial ends.
 * TutorialWorld wraps a loaded EconomyWorld and lets a test set unit counts and money, then run
 * the tutorial's check by hand. Nothing reacts until Check runs, so the usual order is to change
 * state, check, then read the panels and the menu stack. Hints come and go with the counts and the
 * money, while explanations open once, go on the menu stack and set a saved flag. Ending the
 * tutorial hides its panels, attaches the rating component and removes the tutorial's own.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Tutorial;

/// <summary>A loaded city with the tutorial's checks driven one by one.</summary>
internal sealed class TutorialWorld
{
    public readonly EconomyWorld G;
    /// <summary>
    /// Saved values that loading must already see go in through beforeLoad; later changes are made
    /// on W directly.
    /// </summary>
    public TutorialWorld(int platformCode = 2, Action<GameWorld>? beforeLoad = null) => G = new EconomyWorld(platformCode, beforeLoad);

    public GameWorld W => G.World;
    public TutorialScript Script => W.TutorialScript;
    public Game.Tutorial? Checks => W.GameInitialize.tutorial;
    public bool Shown(int panel) => Script.PanelShown(panel);
    /// <summary>
    /// Panel numbers come out in ascending order, so they can be compared with a literal array.
    /// </summary>
    public int[] ShownPanels() => Enumerable.Range(0, TutorialScript.PanelCount).Where(Shown).ToArray();
    public List<int> Stack => W.NavigationControlScript.menuStack;

    /// <summary>
    /// Writes the owned count without paying for it, then recalculates the business so its derived
    /// numbers match. Panels do not react until the next Check.
    /// </summary>
    public void Units(int business, int units)
    {
        var b = W.CharacterScript.business[business];
        b.save.businessBought = units;
        b.CalculateBusinessNumber();
    }

    public void Check() => Checks!.CheckTutorials();

    /// <summary>Runs frames of the engine with the given shared step, as the central tick sets it.</summary>
    public void Frames(int n, float step)
    {
        for (var i = 0; i < n; i++)
        {
            W.GameUpdates.centralTime = step;
            G.Engine.Frame(step);
        }
    }
}

public class TutorialTests
{
    [Fact]
    public void Nothing_shows_before_loading_and_panel_0_one_second_after()
    {
        var t = new TutorialWorld();
        Assert.Empty(t.ShownPanels());
        t.W.GameLoading.finishLoading = false;
        t.Check();
        Assert.Empty(t.ShownPanels());
        t.W.GameLoading.finishLoading = true;
        // The timer is cleared so that the steps below add up exactly: 0, then 0.5, then 1.0,
        // where the check runs and the timer returns to 0.
        t.Checks!.timePassed = 0;
        t.Checks.Update();                  // a step of 0: no check yet
        Assert.False(t.Shown(0));
        t.W.GameUpdates.centralTime = 0.5f;
        t.Checks.Update();
        Assert.False(t.Shown(0));
        t.Checks.Update();
        Assert.True(t.Shown(0));
        Assert.Equal(0, t.Checks.timePassed);
    }

    /// <summary>
    /// Panel 0 shows with no Boutiques, panel 1 with three, and panel 2 with five Boutiques but
    /// only four Cafes. The fifth Cafe ends all three.
    /// </summary>
    [Theory]
    // Boutiques, Cafes, the state hints shown
    [InlineData(0, 0, new[] { 0 })]
    [InlineData(3, 0, new[] { 1 })]
    [InlineData(5, 4, new[] { 2 })]
    [InlineData(5, 5, new int[0])]
    public void State_hints_follow_the_counts(int boutiques, int cafes, int[] shown)
    {
        var t = new TutorialWorld();
        t.Units(0, boutiques);
        t.Units(1, cafes);
        t.Check();
        // Higher panels depend on other conditions, such as money, so only panels 0 to 2 are
        // compared.
        Assert.Equal(shown, t.ShownPanels().Where(p => p <= 2));
    }

    [Fact]
    public void A_buy_hint_waits_for_the_price_and_resets_the_buy_mode_each_time_it_shows()
    {
        var t = new TutorialWorld();
        t.Units(0, 5);
        t.Units(1, 5);
        var main = t.W.MainScreenScript;
        var price = Business.costBase[2];
        // One cent short keeps panel 3 hidden and the exact price shows it, so the price
        // comparison is inclusive.
        t.G.Money = price - 0.01;
        // A value other than 1 makes a reset visible: it stays 10 while the hint is hidden and
        // becomes 1 when the hint appears.
        main.businessLoop = 10;
        t.Check();
        Assert.False(t.Shown(3));
        Assert.Equal(10, main.businessLoop);
        t.G.Money = price;
        t.Check();
        Assert.True(t.Shown(3));
        Assert.Equal(1, main.businessLoop);
        main.businessLoop = 100;
        t.Check();
        Assert.Equal(100, main.businessLoop);   // already shown: no second reset
        // Falling below the price hides the hint again, so reaching the price once more counts as
        // a new showing and resets the mode.
        t.G.Money = price - 1;
        t.Check();
        Assert.False(t.Shown(3));
        t.G.Money = price;
        t.Check();
        Assert.True(t.Shown(3));
        Assert.Equal(1, main.businessLoop);
    }

    [Fact]
    public void The_first_Hotel_shows_its_explanation_and_holds_the_Factory_hint_back()
    {
        var t = new TutorialWorld();
        t.Units(3, 1);
        // Enough money for both the Hotel and the Factory hint, so price never decides which panel
        // shows below.
        t.G.Money = 1e12;
        t.Check();
        Assert.True(t.Shown(5));
        t.Units(4, 1);
        t.Check();
        Assert.False(t.Shown(5));
        Assert.True(t.Shown(6));
        Assert.False(t.Shown(7));
        Assert.Equal([(int)OpenedName.Tutorial6], t.Stack);
        // The flag is set when the explanation opens, not when it is closed, so the next check
        // does not push it on the stack a second time.
        Assert.True(t.Script.save.happinessBonusSeen);
        t.Check();
        Assert.Equal([(int)OpenedName.Tutorial6], t.Stack);   // once only
        // Closing panel 6 releases the hint it held back: the next check shows panel 7, which
        // needs no stack entry.
        t.Script.Tutorial6Close();
        t.Check();
        Assert.True(t.Shown(7));
        Assert.Empty(t.Stack);
    }

    [Fact]
    public void Two_explanations_in_one_check_stack_in_order_and_the_back_key_closes_the_later_first()
    {
        var t = new TutorialWorld();
        // Owning businesses 7 and 8 makes panels 12 and 13 due in the same check. The later one
        // lies on top of the stack, so the back key takes it first.
        t.Units(7, 1);
        t.Units(8, 1);
        t.Check();
        Assert.Equal([(int)OpenedName.Tutorial12, (int)OpenedName.Tutorial13], t.Stack);
        t.W.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(t.Shown(13));
        Assert.True(t.Shown(12));
    }

    [Fact]
    public void A_save_with_every_explanation_seen_never_shows_one()
    {
        var t = new TutorialWorld(beforeLoad: w =>
        {
            // The flags are set before loading, as a returning player's save would have them.
            var s = w.TutorialScript.save;
            s.happinessBonusSeen = s.materialSeen = s.energySeen = s.foodSeen = s.ironSeen = s.techSeen = true;
        });
        // Owning businesses 4 to 9 would otherwise make explanations due, such as panel 6 for
        // business 4 and panel 15 for business 9.
        for (var k = 4; k < 10; k++) t.Units(k, 1);
        t.Check();
        Assert.DoesNotContain(t.ShownPanels(), p => p is 6 or 8 or 10 or 12 or 13 or 15);
    }

    [Fact]
    public void Panel_15s_button_opens_the_closing_panel_whose_button_ends_the_tutorial()
    {
        var u = new TutorialWorld();
        u.Units(9, 1);
        u.Check();
        Assert.True(u.Shown(15));
        Assert.False(u.W.InfoScript.mainScreenInfoOpenButtonObj!.ActiveSelf);
        // Pressing the real button also tests its wiring; calling the close method directly would
        // not.
        u.G.Engine.Find("Canvas/tutorial/tutorial15/closeButton")!.GetComponent<Button>()!.Press();
        Assert.False(u.Shown(15));
        Assert.True(u.Shown(16));
        Assert.True(u.W.InfoScript.mainScreenInfoOpenButtonObj.ActiveSelf);
        Assert.Equal([(int)OpenedName.Tutorial16], u.Stack);
        // This button only sets completedTutorial. The tutorial is over at the next check, which
        // reads the flag.
        u.G.Engine.Find("Canvas/tutorial/tutorial16/closeButton")!.GetComponent<Button>()!.Press();
        Assert.True(u.Checks!.completedTutorial);
        u.Check();
        Assert.True(u.Script.tutorialIsOver);
    }

    [Fact]
    public void The_back_key_on_panel_15_only_closes_it_and_the_tutorial_ends_by_its_other_conditions()
    {
        var u = new TutorialWorld();
        u.Units(9, 1);
        u.Check();
        Assert.Equal([(int)OpenedName.Tutorial15], u.Stack);
        // Unlike the panel's button, the back key opens no panel 16 and leaves the info button
        // hidden until the tutorial ends.
        u.W.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(u.Shown(15));
        Assert.False(u.Shown(16));
        Assert.False(u.W.InfoScript.mainScreenInfoOpenButtonObj!.ActiveSelf);
        Assert.Empty(u.Stack);
        // Later checks never bring the closing panel, and nothing completes the tutorial ...
        u.Check();
        u.Check();
        Assert.False(u.Shown(16));
        Assert.False(u.Checks!.completedTutorial);
        Assert.False(u.Script.tutorialIsOver);
        // ... until money reaches the bank account.
        u.W.OfficeScript.save.bankAccount = 1;
        u.Check();
        Assert.True(u.Script.tutorialIsOver);
        Assert.True(u.W.InfoScript.mainScreenInfoOpenButtonObj.ActiveSelf);
    }

    /// <summary>
    /// Each row is enough alone to end the tutorial. The Lab row sets both a business total and
    /// offline money.
    /// </summary>
    public static TheoryData<string, Action<GameWorld>> PastTheBeginning => new()
    {
        { "bank money", static w => w.OfficeScript.save.bankAccount = 1 },
        { "a manager", static w => w.StatisticsScript.save.managersBought = 1 },
        { "a Lab that earned offline", static w => { w.CharacterScript.business[9].businessTotal = 1; w.CharacterScript.business[9].offlineMoney = 5; } },
    };

    [Theory]
    [MemberData(nameof(PastTheBeginning))]
    public void The_tutorial_ends_at_the_first_check_past_the_beginning(string _, Action<GameWorld> past)
    {
        var t = new TutorialWorld();
        // A first Hotel makes panel 6 due in the same check that ends the tutorial, so the ending
        // must also clean up a panel that has just opened.
        t.Units(4, 1);
        past(t.W);
        // The rating component must be absent before the check, so that finding it afterwards
        // proves the ending attached it.
        Assert.Null(t.W.GameInitialize.scriptAttachingObj.GetComponent<RateUsScript>());
        t.Check();
        Assert.Empty(t.ShownPanels());
        Assert.True(t.Script.tutorialIsOver);
        Assert.True(t.W.InfoScript.mainScreenInfoOpenButtonObj!.ActiveSelf);
        Assert.NotNull(t.W.GameInitialize.scriptAttachingObj.GetComponent<RateUsScript>());
        Assert.Null(t.W.GameInitialize.scriptAttachingObj.GetComponent<Game.Tutorial>());
        // The explanation the same check opened leaves the menu stack too, so the back key offers save and exit.
        Assert.Empty(t.Stack);
    }

    [Fact]
    public void Resets_leave_the_tutorial_alone_and_completion_is_not_saved()
    {
        var t = new TutorialWorld();
        t.Units(4, 1);
        t.Check();
        t.Script.Tutorial6Close();
        t.Checks!.completedTutorial = true;
        t.Check();
        Assert.True(t.Script.tutorialIsOver);
        // The soft reset runs after the tutorial has ended and must change neither the running
        // state nor the saved explanation flag.
        t.W.SoftResetScript.InitiateSoftReset();
        Assert.True(t.Script.tutorialIsOver);
        Assert.True(t.Script.save.happinessBonusSeen);
        // The text is searched without regard to case, so a saved field with "completed" anywhere
        // in its name would fail.
        var json = Vellmar.Game.RecordJson.Write(t.Script.save, null);
        Assert.DoesNotContain("completed", json, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_damaged_record_keeps_its_defaults()
    {
        // "yes" is not a boolean, so rateNow keeps false. The unknown name is passed over, and
        // techSeen, which comes after both, is still read.
        var save = Vellmar.Game.RecordJson.Read("{\"rateNow\":\"yes\",\"unknown\":4,\"techSeen\":true}", new TutorialScript.Save(), null);
        Assert.Equal(123, save.noUse);
        Assert.False(save.rateNow);
        Assert.True(save.techSeen);
    }
}
