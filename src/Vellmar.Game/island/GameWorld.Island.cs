/*
 * Builds the island's scripts and ties them to the rest of the world through delegates and events.
 * CreateIsland constructs the objects, each holding this world, and then calls ConnectIsland,
 * which hands out the menu opener, payout figures, popup calls and settings handlers. Values that
 * change during play are passed as lambdas, so a caller gets the figure of that moment.
 * RedrawIslandAmounts is the island's share of a settings redraw and only rewrites screen state,
 * costs and texts.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public IslandMainScript IslandMainScript { get; private set; } = null!;
    public IslandBusinessScript IslandBusinessScript { get; private set; } = null!;
    public IslandUpgradesScript IslandUpgradesScript { get; private set; } = null!;
    public IslandVellbarUpgradesScript IslandVellbarUpgradesScript { get; private set; } = null!;
    public IslandLevelScript IslandLevelScript { get; private set; } = null!;
    public IslandStatisticsScript IslandStatisticsScript { get; private set; } = null!;
    public SouvenirsScript SouvenirsScript { get; private set; } = null!;
    public TvStationScript TvStationScript { get; private set; } = null!;
    /// <summary>
    /// CreateIsland leaves this null; CreateWorkshop, the last step of CreateIslandStars, assigns
    /// it, so nothing may use the workshop before then.
    /// </summary>
    public WorkshopScript WorkshopScript { get; private set; } = null!;
    /// <summary>Island factors of features not in the game yet, at their neutral values.</summary>
    public IslandFactors IslandFactors { get; } = new();
    public IslandRecompute IslandRecompute { get; private set; } = null!;

    partial void CreateIsland()
    {
        IslandMainScript = new IslandMainScript(this);
        IslandBusinessScript = new IslandBusinessScript(this);
        IslandUpgradesScript = new IslandUpgradesScript(this);
        IslandVellbarUpgradesScript = new IslandVellbarUpgradesScript(this);
        IslandLevelScript = new IslandLevelScript(this);
        IslandStatisticsScript = new IslandStatisticsScript(this);
        SouvenirsScript = new SouvenirsScript(this);
        TvStationScript = new TvStationScript(this);
        IslandRecompute = new IslandRecompute(this);
        // Must stay last: ConnectIsland binds methods to the IslandMainScript instance existing at
        // that moment, so that script has to be built first.
        ConnectIsland();
    }

    /// <summary>Points the seams that earlier areas left for the island at the island itself.</summary>
    private void ConnectIsland()
    {
        var main = IslandMainScript;
        EconomyHooks.RegisterMenu("island", main.GoToIsland);
        PortSeams.GoToIsland = main.GoToIsland;

        var payouts = PayoutUsageScript.island;
        payouts.totalmps = () => IslandMainScript.totalmps;
        payouts.starsPerSecond = () => IslandFactors.starsPerSecond;
        payouts.business0Total = () => IslandBusinessScript.business[0].businessTotal;
        payouts.AddIslandMoney = x => CurrencyHandling.AddIslandMoney(x);
        payouts.AddStars = x => CurrencyHandling.AddStars(x);

        Seams.AttachLoginTasks += () => IslandLevelScript.AttachLoginScript();

        var popups = PopupSeams;
        popups.IslandScreenShown = main.IslandScreenShown;
        popups.OpenIslandScreen = main.OpenIslandScreen;
        popups.CloseIslandScreen = main.CloseIslandScreen;

        var trophies = IslandTrophySeams;
        trophies.names = IslandBusiness.names;
        trophies.OpenIslandScreen = main.OpenIslandScreen;
        trophies.CloseIslandScreen = main.CloseIslandScreen;

        var settings = SettingsScript;
        settings.IslandBusinessesCost += () => IslandBusinessScript.BusinessesCost();
        // Both states are read from the save when the event fires, not when it is wired, so the
        // panels follow the player's latest choice.
        settings.IslandRowsFollow += () => IslandBusinessScript.FollowSettings(SettingsScript.save.businessBarState, SettingsScript.save.businessTimeState);
        settings.IslandMpsCounterShown += shown => IslandMainScript.mpsCounterObj?.SetActive(shown);
        settings.RedrawOtherAmounts += RedrawIslandAmounts;
    }

    /// <summary>The island texts a notation change redraws, in the order the island screens draw them.</summary>
    private void RedrawIslandAmounts()
    {
        var panels = IslandBusinessScript;
        for (var i = 0; i < IslandBusinessScript.BusinessCount; i++)
        {
            // CoverHandling also writes the next business's cover cost once this one is bought.
            // With only business 0 bought, pass 0 shows panel 0 and cover 1, pass 1 writes cover 1
            // again, and later passes hide both cover and panel.
            panels.CoverHandling(i);
            panels.business[i].SetProfitTotalText();
        }
        panels.BusinessesCost();
        IslandMainScript.SetMPSText();
        IslandUpgradesScript.SetAllUpgradesCostsTexts();
        IslandLevelScript.SetCurrentIslandBonusTexts();
    }
}
