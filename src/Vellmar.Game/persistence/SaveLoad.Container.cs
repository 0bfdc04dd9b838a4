/*
 * Turns the running game into the text container that is saved, and turns such a text back into
 * records that the game has not yet taken on. BuildContainer reads the live scripts under World
 * and writes each record as its own JSON text, while CreateTheTempVariablesFromText goes the other
 * way into a TempVariables set, through Parse for JSON records and through small readers for the
 * bought lists, the cheater flag and the second event record. Live table lengths decide how many
 * rows are read back, so World's tables must exist before a parse. The two directions must agree
 * field by field, since the late server load builds a container from the game in play and parses
 * it straight back to compare it with the servers' saves.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vellmar.Game;

/// <summary>Building the save container from the live records and parsing one back into a staging set.</summary>
public partial class SaveLoad
{
    /// <summary>One letter per row in table order: "A" bought, "B" not.</summary>
    public static string BoughtList<T>(IReadOnlyList<T> rows, Func<T, bool> bought)
    {
        var letters = new StringBuilder(rows.Count);
        // A null row still writes a "B", because a letter's position is all that ties it to its
        // row: bought, null, bought gives "ABA", and leaving the null out would move the third
        // row's purchase to the second.
        for (var i = 0; i < rows.Count; i++) letters.Append(rows[i] != null && bought(rows[i]) ? 'A' : 'B');
        return letters.ToString();
    }

    /// <summary>
    /// Reads a bought list into fresh rows of the live table's length: row i is bought exactly when letter i is
    /// "A". A shorter list leaves the remaining rows unbought; letters beyond the table are ignored.
    /// </summary>
    public static T[] BoughtRows<T>(string? text, int length, Func<bool, T> row)
    {
        // Null text reads as an empty list, so each row comes back unbought instead of the load
        // failing.
        text ??= "";
        var rows = new T[length];
        // With length 4 and text "AB" the rows become true, false, false, false. The test is for a
        // capital "A" alone, so a lowercase "a" or a stray character reads as not bought.
        for (var i = 0; i < length; i++) rows[i] = row(i < text.Length && text[i] == 'A');
        return rows;
    }

    /// <summary>
    /// These lists hold no row names, only table order. A row put into the middle of a live table
    /// would shift the purchases in existing saves, whereas one added at the end reads as unbought
    /// from an older, shorter list.
    /// </summary>
    public string ManagersSave() => BoughtList(World.OfficeScript.manager, static m => m.save.bought);
    public string UpgradesSave() => BoughtList(World.UpgradesScript.upgrade, static u => u.save.bought);
    public string IslandUpgradesSave() => BoughtList(World.IslandUpgradesScript.upgrade, static u => u.save.bought);
    public string SubmitStatsSave() => World.SubmitStatsScript.save.isCheater.ToString(CultureInfo.InvariantCulture);

    public Manager.Save[] ManagersLoad(string? text) =>
        BoughtRows(text, World.OfficeScript.manager.Length, static b => new Manager.Save { bought = b });

    public Upgrade.Save[] UpgradesLoad(string? text) =>
        BoughtRows(text, World.UpgradesScript.upgrade.Length, static b => new Upgrade.Save { bought = b });

    public IslandUpgradesScript.Upgrade.Save[] IslandUpgradesLoad(string? text) =>
        BoughtRows(text, World.IslandUpgradesScript.upgrade.Length, static b => new IslandUpgradesScript.Upgrade.Save { bought = b });

    /// <summary>
    /// The cheater flag from its decimal text. Text that is not a decimal integer throws; a decimal integer beyond
    /// the 32-bit range reads as the nearest end of it.
    /// </summary>
    public SubmitStatsScript.Save SubmitStatsLoad(string? text)
    {
        var t = (text ?? "").Trim();
        // One leading sign is set aside for the digit check only; "+-5" leaves "-5", which is not
        // all digits, and so throws.
        var digits = t.StartsWith('-') || t.StartsWith('+') ? t[1..] : t;
        // Null, blank or non-numeric text ends here, and the caller turns the FormatException into
        // a failure of the whole container. Passing this check also means that a failed TryParse
        // below can only be an overflow.
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
            throw new FormatException("the cheater flag is not a decimal integer");
        int value;
        if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            // For example "-3000000000" passes the digit check, does not fit in 32 bits and
            // becomes int.MinValue, while "3000000000" becomes int.MaxValue.
            value = t.StartsWith('-') ? int.MinValue : int.MaxValue;
            ParseLog?.Warn("save record 'submitStats' read: the cheater flag was out of range");
        }
        return new SubmitStatsScript.Save { isCheater = value };
    }

    /// <summary>The second event-rewards record, its draw counts cut or filled to the live list's length.</summary>
    public EventRewards.Save2 EventRewards2Load(string? text)
    {
        var sink = new RecordJson.Sink(ParseLog, "eventReward2");
        var parsed = RecordJson.Read(text, new EventRewards.Save2(), sink);
        sink.Flush("read");
        var fresh = new EventRewards.Save2();
        // The live list gives the number of draw counts to take over, and each loop is also
        // bounded by the lists it touches, so no length mismatch can index past an end.
        var n = World.EventRewards.save2.itemsAlreadyWon.Count;
        // Zeroing comes first so that a short saved list leaves zeros and not the defaults of a
        // new Save2: with 5 live items and 3 saved counts, the first three are copied and the last
        // two stay 0.
        for (var i = 0; i < n && i < fresh.itemsAlreadyWon.Count; i++) fresh.itemsAlreadyWon[i] = 0;
        for (var i = 0; i < n && i < fresh.itemsAlreadyWon.Count && i < parsed.itemsAlreadyWon.Count; i++)
            fresh.itemsAlreadyWon[i] = parsed.itemsAlreadyWon[i];
        // Only the counts and this field are carried over from the parsed record; a field added to
        // Save2 has to be copied here too, or it is lost at each load.
        fresh.noUse = parsed.noUse;
        return fresh;
    }

    /// <summary>Every live record into a fresh container; the server's four fields stay at their defaults.</summary>
    public SaveJsons BuildContainer()
    {
        var w = World;
        // One sink serves all the records, so what it gathers goes out in the single flush at the
        // end.
        var sink = new RecordJson.Sink(w.Engine.Log, "container");
        var c = new SaveJsons();
        var businesses = w.CharacterScript.business;
        // The array is sized by the live table instead of the container's default of 10, because
        // the parse refuses a container with fewer business records than that table has.
        c.business = new string[businesses.Length];
        for (var i = 0; i < businesses.Length; i++) c.business[i] = RecordJson.Write(businesses[i].save, sink);
        c.cityFacilities = RecordJson.Write(w.CityFacilitiesScript.save, sink);
        c.office = RecordJson.Write(w.OfficeScript.save, sink);
        c.atomicLab = RecordJson.Write(w.AtomicLabScript.save, sink);
        c.city = RecordJson.Write(w.CityScript.save, sink);
        c.port = RecordJson.Write(w.PortScript.save, sink);
        c.statistics = RecordJson.Write(w.StatisticsScript.save, sink);
        c.store = RecordJson.Write(w.StoreScript.save, sink);
        c.settings = RecordJson.Write(w.SettingsScript.save, sink);
        c.dailyLogin = RecordJson.Write(w.DailyLoginScript.save, sink);
        c.redeemCode = RecordJson.Write(w.RedeemCodeScript.save, sink);
        c.characterValue = RecordJson.Write(w.CharacterScript.save, sink);
        c.retention = RecordJson.Write(w.Retention.save, sink);
        c.tutorial = RecordJson.Write(w.TutorialScript.save, sink);
        c.eventReward = RecordJson.Write(w.EventRewards.save, sink);
        c.eventReward2 = RecordJson.Write(w.EventRewards.save2, sink);
        c.eventMain = RecordJson.Write(w.EventsMainScript.save, sink);
        c.eventSale = RecordJson.Write(w.EventSale.save, sink);
        c.adsMain = RecordJson.Write(w.AdsMainScript.save, sink);
        c.islandVellbarUpgrades = RecordJson.Write(w.IslandVellbarUpgradesScript.save, sink);
        c.islandLevel = RecordJson.Write(w.IslandLevelScript.save, sink);
        c.islandMain = RecordJson.Write(w.IslandMainScript.save, sink);
        c.islandStatistics = RecordJson.Write(w.IslandStatisticsScript.save, sink);
        c.souvenirs = RecordJson.Write(w.SouvenirsScript.save, sink);
        c.tvStation = RecordJson.Write(w.TvStationScript.save, sink);
        c.workshop = RecordJson.Write(w.WorkshopScript.save, sink);
        c.managers = ManagersSave();
        c.upgrades = UpgradesSave();
        c.islandUpgrades = IslandUpgradesSave();
        c.submitStats = SubmitStatsSave();
        // The live island table must have exactly this many rows: a shorter one would be indexed
        // past its end in this loop, and a longer one would make the parse refuse the container
        // for holding too few.
        c.islandBusiness = new string[SaveJsons.IslandBusinessCount];
        for (var i = 0; i < SaveJsons.IslandBusinessCount; i++)
            c.islandBusiness[i] = RecordJson.Write(w.IslandBusinessScript.business[i].save, sink);
        sink.Flush("written");
        return c;
    }

    /// <summary>
    /// Where the parse reports what it mended; none for a check ahead of the load, which parses the same text again
    /// and reports it then, so each damaged record is reported once.
    /// </summary>
    private Vellmar.Engine.Log? ParseLog => checkOnly ? null : World.Engine.Log;
    /// <summary>
    /// ParseLog looks at this flag each time a sink is made, so it has to keep its value for the
    /// whole of one parse.
    /// </summary>
    private bool checkOnly;

    /// <summary>A fresh staging set sized by the live tables.</summary>
    public TempVariables NewTempVariables() =>
        new(World.OfficeScript.manager.Length, World.UpgradesScript.upgrade.Length, World.IslandUpgradesScript.upgrade.Length);

    /// <summary>The outcome of parsing one container text.</summary>
    public sealed record ParseResult(TempVariables Records, SaveJsons? Container, string? Failure)
    {
        /// <summary>
        /// Records is set even on a failure, but may then be only partly filled, so this has to be
        /// checked before the set is taken as a save.
        /// </summary>
        public bool Ok => Failure == null;
    }

    /// <summary>
    /// Parses a container text into a fresh staging set in the fixed parse order. The first failure stops it: the
    /// fields parsed so far keep their records, the rest stay fresh, and the whole container counts as missing.
    /// </summary>
    public ParseResult CreateTheTempVariablesFromText(string? text)
    {
        var temp = NewTempVariables();
        var log = ParseLog;
        SaveJsons c;
        try
        {
            // A key missing from the text keeps its SaveJsons default and does not fail: without
            // "managers" the list is "BBBBB", which reads as none bought, and without
            // "submitStats" the flag is 0.
            var containerSink = new RecordJson.Sink(log, "container");
            c = SaveJsons.FromJson(text, containerSink);
            containerSink.Flush("read");
        }
        catch (JsonException e)
        {
            return new ParseResult(temp, null, "the save container is not valid JSON: " + e.Message);
        }
        // Holds the name of the record being read, so that the catch below can say which one
        // failed; it must be set before each parse, or the failure names the record before it.
        string step = "";
        try
        {
            var businesses = World.CharacterScript.business.Length;
            step = "business";
            // Too few records is a failure, since the missing businesses would otherwise start
            // empty. Extra ones are ignored: the loop stops at the live count.
            if (c.business.Length < businesses)
                return new ParseResult(temp, c, $"the save container holds {c.business.Length} business records, not {businesses}");
            for (var i = 0; i < businesses; i++) temp.buisinessSave[i] = Parse(c.business[i], new Business.Save(), "business" + i);
            step = "cityFacilities"; temp.cityFacilitiesSave = Parse(c.cityFacilities, new CityFacilitiesScript.Save(), step);
            step = "office"; temp.officeSave = Parse(c.office, new OfficeScript.Save(), step);
            step = "atomicLab"; temp.atomicLabSave = Parse(c.atomicLab, new AtomicLabScript.Save(), step);
            step = "city"; temp.citySave = Parse(c.city, new CityScript.Save(), step);
            step = "port"; temp.portSave = Parse(c.port, new PortScript.Save(), step);
            // Statistics alone passes a mending step, which runs on the parsed record before its
            // sink is flushed, so its corrections go into the same report.
            step = "statistics"; temp.statisticsSave = Parse(c.statistics, new StatisticsScript.Save(), step, StatisticsScript.ClampMarks);
            step = "store"; temp.storeSave = Parse(c.store, new StoreScript.Save(), step);
            step = "settings"; temp.settingsSave = Parse(c.settings, new SettingsScript.Save(), step);
            step = "dailyLogin"; temp.dailyLoginSave = Parse(c.dailyLogin, new DailyLoginScript.Save(), step);
            step = "redeemCode"; temp.redeemCodeSave = Parse(c.redeemCode, new RedeemCodeScript.Save(), step);
            // A damaged code record must not wipe the code in force: it keeps the one known now.
            step = "redeemCodeLoad"; temp.redeemCodeLoad = RedeemCodeScript.IsCodeRecord(c.redeemCodeLoad)
                ? Parse(c.redeemCodeLoad, new RedeemCodeScript.Load(), step) : World.RedeemCodeScript.load;
            step = "characterValue"; temp.characterSave = Parse(c.characterValue, new CharacterScript.Save(), step);
            step = "retention"; temp.retentionSave = Parse(c.retention, new Retention.Save(), step);
            step = "tutorial"; temp.tutorialSave = Parse(c.tutorial, new TutorialScript.Save(), step);
            step = "eventReward"; temp.eventRewardsSave = Parse(c.eventReward, new EventRewards.Save(), step);
            step = "eventMain"; temp.eventMainScriptSave = Parse(c.eventMain, new EventsMainScript.Save(), step);
            step = "eventSale"; temp.eventSaleSave = Parse(c.eventSale, new EventSale.Save(), step);
            step = "managers"; temp.managerSave = ManagersLoad(c.managers);
            step = "upgrades"; temp.upgradeSave = UpgradesLoad(c.upgrades);
            step = "eventReward2"; temp.eventRewardsSave2 = EventRewards2Load(c.eventReward2);
            step = "submitStats"; temp.submitStatsSave = SubmitStatsLoad(c.submitStats);
            step = "islandBusiness";
            var island = World.IslandBusinessScript.business.Length;
            if (c.islandBusiness.Length < island)
                return new ParseResult(temp, c, $"the save container holds {c.islandBusiness.Length} island business records, not {island}");
            for (var i = 0; i < island; i++) temp.islandBuisinessSave[i] = Parse(c.islandBusiness[i], new IslandBusiness.Save(), "islandBusiness" + i);
            step = "islandVellbarUpgrades"; temp.islandVellbarUpgradesSave = Parse(c.islandVellbarUpgrades, new IslandVellbarUpgradesScript.Save(), step);
            step = "islandLevel"; temp.islandLevelSave = Parse(c.islandLevel, new IslandLevelScript.Save(), step);
            step = "islandMain"; temp.islandMainSave = Parse(c.islandMain, new IslandMainScript.Save(), step);
            step = "islandStatistics"; temp.islandStatisticsSave = Parse(c.islandStatistics, new IslandStatisticsScript.Save(), step);
            step = "souvenirs"; temp.souvenirsSave = Parse(c.souvenirs, new SouvenirsScript.Save(), step);
            step = "tvStation"; temp.tvStationSave = Parse(c.tvStation, new TvStationScript.Save(), step);
            step = "workshop"; temp.workshopSave = Parse(c.workshop, new WorkshopScript.Save(), step);
            step = "islandUpgrades"; temp.Islandupgrades = IslandUpgradesLoad(c.islandUpgrades);
            step = "adsMain"; temp.adsMain = Parse(c.adsMain, new AdsMainScript.Save(), step);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            // Only malformed JSON and a bad number format become a result here; an exception of
            // another kind goes on to the caller.
            return new ParseResult(temp, c, $"the save record '{step}' could not be read: {e.Message}");
        }
        return new ParseResult(temp, c, null);
    }

    private T Parse<T>(string? text, T fresh, string name, Action<T, RecordJson.Sink>? mend = null) where T : class
    {
        // Each record gets a sink under its own name, with an index for businesses, so a report
        // points to the damaged record.
        var sink = new RecordJson.Sink(ParseLog, name);
        var record = RecordJson.Read(text, fresh, sink);
        mend?.Invoke(record, sink);
        sink.Flush("read");
        return record;
    }
}
