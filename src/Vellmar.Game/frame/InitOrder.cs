/*
 * Runs the game's start-up and load steps in one fixed sequence, so that a step can rely on what
 * earlier steps have set up. Two static tables hold the steps as rows, each with a number, a
 * component name and a delegate, and Run walks whichever table it is given from top to bottom. The
 * rows hold no game state: each delegate receives the world and looks its component up there when
 * the row runs, so a component has to exist by its row's turn, not when the tables are built. The
 * Initialize table belongs before the Load table, whose steps work on an applied save or a new
 * game.
 */
namespace Vellmar.Game;

/// <summary>One step of a fixed order: its number, the component it calls and the call.</summary>
public readonly record struct OrderRow(int Number, string Component, Action<GameWorld> Call);

/// <summary>
/// The two fixed orders. A component joins by adding its row at its number; rows stay in ascending number
/// order, and components that are not in the game yet simply have no row.
/// </summary>
public static class InitOrder
{
    /// <summary>Every component's Initialize, once, when the main scene starts.</summary>
    public static readonly OrderRow[] Initialize =
    [
        new(1, nameof(Game.LanguageMenuScript), static w => w.LanguageMenuScript.Initialize()),
        new(2, nameof(Game.LegalScript), static w => w.LegalScript.Initialize()),
        new(3, nameof(Game.GuestScript), static w => w.GuestScript.Initialize()),
        new(4, nameof(Game.SpritesScript), static w => w.SpritesScript.Initialize()),
        new(5, nameof(Game.SplashScreenScript), static w => w.SplashScreenScript.Initialize()),
        new(6, nameof(Game.FontsScript), static w => w.FontsScript.Initialize()),
        new(7, nameof(Game.SettingsScript), static w => w.SettingsScript.Initialize()),
        new(8, nameof(Game.StatisticsScript), static w => w.StatisticsScript.Initialize()),
        new(9, nameof(Game.SubmitStatsScript), static w => w.SubmitStatsScript.Initialize()),
        new(10, nameof(Game.CharacterScript), static w => w.CharacterScript.Initialize()),
        new(11, nameof(Game.BusinessScript), static w => w.BusinessScript.Initialize()),
        new(12, nameof(Game.TrophiesScript), static w => w.TrophiesScript.Initialize()),
        new(13, nameof(Game.TrophiesPreviewScript), static w => w.TrophiesPreviewScript.Initialize()),
        new(14, nameof(Game.MainScreenScript), static w => w.MainScreenScript.Initialize()),
        new(15, nameof(Game.UpgradesScript), static w => w.UpgradesScript.Initialize()),
        new(16, nameof(Game.CityFacilitiesScript), static w => w.CityFacilitiesScript.Initialize()),
        new(17, nameof(Game.AtomicLabScript), static w => w.AtomicLabScript.Initialize()),
        new(18, nameof(Game.OfficeScript), static w => w.OfficeScript.Initialize()),
        new(19, nameof(Game.PortScript), static w => w.PortScript.Initialize()),
        new(20, nameof(Game.ShipsScript), static w => w.ShipsScript.Initialize()),
        new(21, nameof(Game.MarinaScript), static w => w.MarinaScript.Initialize()),
        new(22, nameof(Game.AquariumScript), static w => w.AquariumScript.Initialize()),
        new(23, nameof(Game.AirportScript), static w => w.AirportScript.Initialize()),
        new(24, nameof(Game.CityScript), static w => w.CityScript.Initialize()),
        new(25, nameof(Game.StoreScript), static w => w.StoreScript.Initialize()),
        new(26, nameof(Game.PremiumStore), static w => w.PremiumStore.Initialize()),
        new(27, nameof(Game.DailyLoginScript), static w => w.DailyLoginScript.Initialize()),
        new(28, nameof(Game.PopUpsScript), static w => w.PopUpsScript.Initialize()),
        new(29, nameof(Game.PayoutUsageScript), static w => w.PayoutUsageScript.Initialize()),
        new(30, nameof(Game.OfflineEarningsScript), static w => w.OfflineEarningsScript.Initialize()),
        new(31, nameof(Game.RedeemCodeScript), static w => w.RedeemCodeScript.Initialize()),
        new(32, nameof(Game.SupportCodeScript), static w => w.SupportCodeScript.Initialize()),
        new(33, nameof(Game.InfoScript), static w => w.InfoScript.Initialize()),
        new(34, nameof(Game.TutorialScript), static w => w.TutorialScript.Initialize()),
        new(35, nameof(Game.Retention), static w => w.Retention.Initialize()),
        new(36, nameof(Game.EventsMainScript), static w => w.EventsMainScript.Initialize()),
        new(37, nameof(Game.AgentsScript), static w => w.AgentsScript.Initialize()),
        new(38, nameof(Game.PIScript), static w => w.PIScript.Initialize()),
        new(39, nameof(Game.EventRewards), static w => w.EventRewards.Initialize()),
        new(40, nameof(Game.OperaEventScript), static w => w.OperaEventScript.Initialize()),
        new(41, nameof(Game.WinterFestivalScript), static w => w.WinterFestivalScript.Initialize()),
        new(42, nameof(Game.DazarudozScript), static w => w.DazarudozScript.Initialize()),
        new(43, nameof(Game.MultipleDrawScript), static w => w.MultipleDrawScript.Initialize()),
        new(44, nameof(Game.MegaSale), static w => w.MegaSale.Initialize()),
        new(45, nameof(Game.EventSale), static w => w.EventSale.Initialize()),
        new(46, nameof(Game.IslandStatisticsScript), static w => w.IslandStatisticsScript.Initialize()),
        new(47, nameof(Game.SouvenirsScript), static w => w.SouvenirsScript.Initialize()),
        new(48, nameof(Game.IslandMainScript), static w => w.IslandMainScript.Initialize()),
        new(49, nameof(Game.IslandBusinessScript), static w => w.IslandBusinessScript.Initialize()),
        new(50, nameof(Game.IslandTrophiesScript), static w => w.IslandTrophiesScript.Initialize()),
        new(51, nameof(Game.IslandTrophiesPreviewScript), static w => w.IslandTrophiesPreviewScript.Initialize()),
        new(52, nameof(Game.IslandUpgradesScript), static w => w.IslandUpgradesScript.Initialize()),
        new(53, nameof(Game.IslandVellbarUpgradesScript), static w => w.IslandVellbarUpgradesScript.Initialize()),
        new(54, nameof(Game.TouristsScript), static w => w.TouristsScript.Initialize()),
        new(55, nameof(Game.TvStationScript), static w => w.TvStationScript.Initialize()),
        new(56, nameof(Game.IslandBonusScript), static w => w.IslandBonusScript.Initialize()),
        new(57, nameof(Game.WorkshopScript), static w => w.WorkshopScript.Initialize()),
        new(58, nameof(Game.IslandMilestones), static w => w.IslandMilestones.Initialize()),
        new(59, nameof(Game.IslandLevelScript), static w => w.IslandLevelScript.Initialize()),
        new(60, nameof(Game.AdsMainScript), static w => w.AdsMainScript.Initialize()),
        new(61, nameof(Game.VellbarProductScript), static w => w.VellbarProductScript.Initialize()),
        new(62, nameof(Game.BuildSettings), static w => w.BuildSettings.Initialize()),
        new(63, nameof(Game.GameTooltips), static w => w.GameTooltips.Initialize()),
        new(64, nameof(Game.AnimationsScript), static w => w.AnimationsScript.Initialize()),
        new(65, nameof(Game.SaveVisualScript), static w => w.SaveVisualScript.Initialize()),
    ];

    /// <summary>Every component's Load, after a save was applied or a new game began.</summary>
    public static readonly OrderRow[] Load =
    [
        new(1, nameof(Game.AdsMainScript), static w => w.AdsMainScript.Load()),
        new(2, nameof(Game.UpgradesScript), static w => w.UpgradesScript.Load()),
        new(3, nameof(Game.AtomicLabScript), static w => w.AtomicLabScript.Load()),
        new(4, nameof(Game.CityFacilitiesScript), static w => w.CityFacilitiesScript.Load()),
        new(5, nameof(Game.OfficeScript), static w => w.OfficeScript.Load()),
        new(6, nameof(Game.PortScript), static w => w.PortScript.Load()),
        new(7, nameof(Game.ShipsScript), static w => w.ShipsScript.Load()),
        new(8, nameof(Game.MarinaScript), static w => w.MarinaScript.Load()),
        new(9, nameof(Game.AquariumScript), static w => w.AquariumScript.Load()),
        new(10, nameof(Game.AirportScript), static w => w.AirportScript.Load()),
        new(11, nameof(Game.SettingsScript), static w => w.SettingsScript.Load()),
        new(12, nameof(Game.StoreScript), static w => w.StoreScript.Load()),
        new(13, nameof(Game.PremiumStore), static w => w.PremiumStore.Load()),
        new(14, nameof(Game.DailyLoginScript), static w => w.DailyLoginScript.Load()),
        new(15, nameof(Game.CityScript), static w => w.CityScript.Load()),
        new(16, nameof(Game.EventsMainScript), static w => w.EventsMainScript.Load()),
        new(17, nameof(Game.AgentsScript), static w => w.AgentsScript.Load()),
        new(18, nameof(Game.EventRewards), static w => w.EventRewards.Load()),
        new(19, nameof(Game.PIScript), static w => w.PIScript.Load()),
        new(20, nameof(Game.MegaSale), static w => w.MegaSale.Load()),
        new(21, nameof(Game.EventSale), static w => w.EventSale.Load()),
        // The island's records are brought into range before the first island step reads them.
        new(22, nameof(Game.IslandUpgradesScript), static w =>
        {
            // This call shares row 22 instead of having its own, so a recorder hears one row,
            // named IslandUpgradesScript, for both calls. IslandMainScript has no other entry in
            // this table, which makes this the only place where the load order checks the records.
            // An island step added at a lower number would read them unchecked.
            w.IslandMainScript.CheckRecords();
            // Has to stay second in this block, since it reads records that the call above may
            // have changed. The island rows that follow, from 23 on, rely on the same check and do
            // not repeat it. If the check throws, this load is not reached and neither is any
            // later row.
            w.IslandUpgradesScript.Load();
        }),
        new(23, nameof(Game.IslandVellbarUpgradesScript), static w => w.IslandVellbarUpgradesScript.Load()),
        new(24, nameof(Game.IslandBonusScript), static w => w.IslandBonusScript.Load()),
        new(25, nameof(Game.SouvenirsScript), static w => w.SouvenirsScript.Load()),
        new(26, nameof(Game.TvStationScript), static w => w.TvStationScript.Load()),
        new(27, nameof(Game.WorkshopScript), static w => w.WorkshopScript.Load()),
        new(28, nameof(Game.ShipsScript), static w => w.ShipsScript.CalculatePearlMissionRewards()),
        new(29, nameof(Game.TouristsScript), static w => w.TouristsScript.Load()),
        new(30, nameof(Game.IslandLevelScript), static w => w.IslandLevelScript.Load()),
        new(31, nameof(Game.IslandTrophiesScript), static w => w.IslandTrophiesScript.Load()),
        // The island settle step runs right after the businesses' load: one whole recompute, so every cycle time,
        // profit and total is consistent before the time away is paid.
        new(32, nameof(Game.IslandBusinessScript), static w =>
        {
            // Loads the businesses after the island's upgrades, bonuses, souvenirs and trophies,
            // rows 22 to 31, have loaded. The offline earnings are not part of this call: they are
            // row 33, which leaves room for the recompute in between. The city follows a similar
            // pattern later, with BusinessScript's load at 38 and its offline earnings at 39.
            w.IslandBusinessScript.Load();
            // Kept in the same row as the load so that no other row can come between the two.
            // IslandRecompute has no row of its own, so a recorder sees only IslandBusinessScript
            // at 32. Moved above the load, the recompute would work from businesses not yet
            // loaded; moved below row 33, it would come after the time away had been worked out
            // from unsettled values.
            w.IslandRecompute.Settle();
        }),
        new(33, nameof(Game.IslandBusinessScript), static w => w.IslandBusinessScript.CalculateBusinessOfflineEarnings()),
        new(34, nameof(Game.WorkshopScript), static w => w.WorkshopScript.OfflineWoodAccumulated()),
        new(35, nameof(Game.IslandMilestones), static w => w.IslandMilestones.Load()),
        new(36, nameof(Game.TrophiesScript), static w => w.TrophiesScript.Load()),
        new(37, nameof(Game.BusinessScript), static w => w.BusinessScript.HappinessCalculations()),
        new(38, nameof(Game.BusinessScript), static w => w.BusinessScript.Load()),
        new(39, nameof(Game.BusinessScript), static w => w.BusinessScript.CalculateBusinessOfflineEarnings()),
        new(40, nameof(Game.CurrencyHandling), static w => w.CurrencyHandling.Load()),
        new(41, nameof(Game.InfoScript), static w => w.InfoScript.Load()),
        new(42, nameof(Game.StatisticsScript), static w => w.StatisticsScript.Load()),
        new(43, nameof(Game.IslandStatisticsScript), static w => w.IslandStatisticsScript.Load()),
        new(44, nameof(Game.MainScreenScript), static w => w.MainScreenScript.Load()),
    ];

    /// <summary>
    /// Calls the rows one after another on the caller's thread, in list order. Number is neither
    /// sorted by nor checked, so a row placed out of sequence runs where it stands, whatever its
    /// number says. Nothing is caught here: if row 22 of the load order throws, rows 1 to 21 have
    /// taken effect, rows 23 to 44 do not run, and the exception reaches the caller. An empty list
    /// does nothing.
    /// </summary>
    public static void Run(GameWorld world, IReadOnlyList<OrderRow> rows)
    {
        // Read once before the loop, so one pass reports to one recorder from start to end. A step
        // that sets or clears OrderRecorder changes what the next Run sees, not this one.
        var recorder = world.OrderRecorder;
        // The index is the position and not the row's number: both tables count up from 1 without
        // gaps, so index 0 is row 1 and index 31 of the load order is row 32. A gap in the numbers
        // would do no harm, as only the position decides what runs next.
        for (var i = 0; i < rows.Count; i++)
        {
            // Comes before the call, so when a step throws, the last row the recorder heard is the
            // one that failed. It also means that a recorder which throws keeps that row from
            // running. Component alone does not identify a row, since BusinessScript stands at 37,
            // 38 and 39 of the load order; the number tells them apart.
            recorder?.Invoke(rows[i]);
            // The delegates are static lambdas that capture nothing, so the world passed here is
            // the only one they act on and the same tables can serve several worlds, as when tests
            // build their own. A component property still null at this point fails here with a
            // null reference, not earlier.
            rows[i].Call(world);
        }
    }
}
