using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Re-evaluates the seventeen tutorial panels once a second of game time, and ends the tutorial at the first
/// check that finds the player past the beginning.
/// </summary>
public sealed class Tutorial(GameWorld world) : Behaviour
{
    public bool completedTutorial;
    public float timeInterval = 1.0f;
    public float timePassed;

    // Buy hints: panel, business, business that must have units first, how many, the explanation that holds it back.
    private static readonly (int Panel, int Business, int Previous, int PreviousCount, int Explanation)[] buyHints =
    [
        (3, 2, 1, 5, -1), (4, 3, 2, 1, -1), (5, 4, 3, 1, -1), (7, 5, 4, 1, 6), (9, 6, 5, 1, 8), (11, 7, 6, 1, 10), (14, 9, 8, 1, 13),
    ];

    private TutorialScript Panels => world.TutorialScript;
    private int Count(int k) => world.CharacterScript.business[k].businessTotal;

    public override void Update()
    {
        timePassed += world.GameUpdates.centralTime;
        if (timePassed < timeInterval) return;
        CheckTutorials();
        // Time beyond the second is dropped, so the checks stay one a second even after a long step.
        timePassed = 0;
    }

    public void CheckTutorials()
    {
        if (!world.GameLoading.finishLoading) return;
        var t = Panels;
        StateHint(0, Count(0) == 0);
        StateHint(1, Count(0) is >= 1 and <= 4);
        StateHint(2, Count(0) >= 5 && Count(1) <= 4);
        // Panels in increasing order: an explanation shown in a check holds its buy hint back in the same check.
        BuyHint(0);
        BuyHint(1);
        BuyHint(2);
        Explanation(6, 4, ref t.save.happinessBonusSeen, OpenedName.Tutorial6);
        BuyHint(3);
        Explanation(8, 5, ref t.save.materialSeen, OpenedName.Tutorial8);
        BuyHint(4);
        Explanation(10, 6, ref t.save.energySeen, OpenedName.Tutorial10);
        BuyHint(5);
        Explanation(12, 7, ref t.save.foodSeen, OpenedName.Tutorial12);
        Explanation(13, 8, ref t.save.ironSeen, OpenedName.Tutorial13);
        BuyHint(6);
        Explanation(15, 9, ref t.save.techSeen, OpenedName.Tutorial15);

        var lab = world.CharacterScript.business[9];
        if (completedTutorial || (Count(9) >= 1 && lab.offlineMoney > 0) || world.OfficeScript.save.bankAccount > 0
            || world.StatisticsScript.save.managersBought >= 1)
            DestroyTutorial();
    }

    private void StateHint(int panel, bool holds)
    {
        var o = Panels.tutorialObject[panel];
        if (holds) { if (o is { ActiveSelf: false }) o.SetActive(true); }
        else o?.SetActive(false);
    }

    private void BuyHint(int row)
    {
        var (panel, business, previous, previousCount, explanation) = buyHints[row];
        var o = Panels.tutorialObject[panel];
        var holds = Count(business) == 0 && world.CharacterScript.save.money >= Business.costBase[business]
                    && Count(previous) >= previousCount && (explanation < 0 || !Panels.PanelShown(explanation));
        if (!holds)
        {
            o?.SetActive(false);
            return;
        }
        if (o is { ActiveSelf: false })
        {
            o.SetActive(true);
            world.MainScreenScript.ResetBuyMode();
        }
    }

    private void Explanation(int panel, int business, ref bool seen, OpenedName id)
    {
        if (Count(business) < 1 || seen) return;
        Panels.tutorialObject[panel]?.SetActive(true);
        seen = true;
        world.NavigationControlScript.AddToMenuStack((int)id);
    }

    public void DestroyTutorial()
    {
        var t = Panels;
        foreach (var o in t.tutorialObject)
            if (o is { ActiveSelf: true }) o.SetActive(false);
        // The explanations' ids would stay on the menu stack, and each later back press would close a hidden
        // panel: the back key would seem dead instead of offering to save and exit.
        var navigation = world.NavigationControlScript;
        foreach (var (_, id) in TutorialScript.explanations)
            while (navigation.menuStack.Contains((int)id)) navigation.RemoveFromMenuStack((int)id);
        t.tutorialIsOver = true;
        world.InfoScript.ShowHideInfoButton();
        world.GameInitialize.scriptAttachingObj.AddComponent(new RateUsScript(world));
        RemoveSelf();
    }
}

/// <summary>
/// A hint of the time after the tutorial: checked once a second of game time, and gone for this start once the
/// player has a manager or bank money, or once it has shown.
/// </summary>
public abstract class TutorialHint(GameWorld world) : Behaviour
{
    protected readonly GameWorld world = world;
    public float timeInterval = 1.0f;
    public float timePassed;

    public sealed override void Update()
    {
        timePassed += world.GameUpdates.centralTime;
        if (timePassed < timeInterval) return;
        timePassed = 0;
        if (world.StatisticsScript.save.managersBought > 0 || world.OfficeScript.save.bankAccount > 0 || Check()) RemoveSelf();
    }

    /// <returns>true when the hint is done for this start.</returns>
    protected abstract bool Check();

    protected void Show(GameObject? panel, OpenedName id)
    {
        panel?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)id);
    }
}

/// <summary>Hints at the soft reset once the fee pays the first manager.</summary>
public sealed class TutorialReset(GameWorld world) : TutorialHint(world)
{
    protected override bool Check()
    {
        var office = world.OfficeScript;
        var t = world.TutorialScript;
        if (!t.tutorialIsOver || office.manager.Length == 0 || office.manager[0] is not { } first || office.save.fee < first.cost) return false;
        Show(t.tutorialSoftReset, OpenedName.TutorialSoftReset);
        return true;
    }
}

/// <summary>Once a Lab is bought, points at a waiting daily reward; never over the soft-reset hint.</summary>
public sealed class TutorialStoreRewards(GameWorld world) : TutorialHint(world)
{
    protected override bool Check()
    {
        var t = world.TutorialScript;
        if (world.CharacterScript.business[9].save.businessBought <= 0 || !t.tutorialIsOver || t.tutorialSoftReset is { ActiveSelf: true })
            return false;
        if (world.TutorialSeams.DailyRewardPending()) Show(t.tutorialStoreRewards, OpenedName.TutorialStoreRewards);
        return true;
    }
}

/// <summary>Asks for a store rating 300 s of frame time after the tutorial ends, once per saved game.</summary>
public sealed class RateUsScript(GameWorld world) : Behaviour
{
    public float timePassed;
    public float timeToShowRateus = 300.0f;

    public override void Start()
    {
        if (world.TutorialScript.save.rateUsSeen) RemoveSelf();
    }

    public override void Update()
    {
        timePassed += Engine.Time.DeltaTime;
        if (timePassed < timeToShowRateus) return;
        world.TutorialScript.RateUsPopup();
        world.TutorialScript.save.rateUsSeen = true;
        RemoveSelf();
    }
}

/// <summary>Ten vellbars, once, for a phone player from the beta test, 10 s of frame time after the offline popup closes.</summary>
public sealed class BetaTesterReward(GameWorld world) : Behaviour, IGameInPlayTask
{
    public float timePassed;
    public float timeToShowRateus = 10.0f;

    public override void Start()
    {
        if (world.TutorialScript.save.betaTesterClaimedReward
            || world.StatisticsScript.save.firstLoginServer > TutorialScript.betaTesterFirstLoginLimit
            || !world.BuildSettings.PlayingOnMobile())
            RemoveSelf();
    }

    public override void Update()
    {
        timePassed += Engine.Time.DeltaTime;
        if (timePassed < timeToShowRateus) return;
        world.TutorialScript.TutorialBetaTesterOpen();
        RemoveSelf();
    }
}
