using System.Collections;
using System.Reflection;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>Worlds and filled records for the save tests.</summary>
internal static class SaveFixtures
{
    public static SaveLoad Loader(this EconomyWorld w) => w.World.GameInitialize.saveLoad;

    /// <summary>
    /// A loader on a world built but not started, for the cases that only parse: all a parse reads of the world is
    /// there (its tables' lengths, the code in force, the log), without the main scene and the load that a case
    /// writing the live records needs.
    /// </summary>
    public static SaveLoad Parser() =>
        new(new GameWorld(new GameEngine(new EngineOptions { Log = new Log { Sink = null } }), new GameConfig { PlatformCode = 2 }));

    /// <summary>Every live record of the world, in container order, with the key it is saved under.</summary>
    public static IEnumerable<(string Key, object Record)> LiveRecords(GameWorld w)
    {
        for (var i = 0; i < w.CharacterScript.business.Length; i++) yield return ("business" + i, w.CharacterScript.business[i].save);
        yield return ("cityFacilities", w.CityFacilitiesScript.save);
        yield return ("office", w.OfficeScript.save);
        yield return ("atomicLab", w.AtomicLabScript.save);
        yield return ("city", w.CityScript.save);
        yield return ("port", w.PortScript.save);
        yield return ("statistics", w.StatisticsScript.save);
        yield return ("store", w.StoreScript.save);
        yield return ("settings", w.SettingsScript.save);
        yield return ("dailyLogin", w.DailyLoginScript.save);
        yield return ("redeemCode", w.RedeemCodeScript.save);
        yield return ("characterValue", w.CharacterScript.save);
        yield return ("retention", w.Retention.save);
        yield return ("tutorial", w.TutorialScript.save);
        yield return ("eventReward", w.EventRewards.save);
        yield return ("eventReward2", w.EventRewards.save2);
        yield return ("eventMain", w.EventsMainScript.save);
        yield return ("eventSale", w.EventSale.save);
        yield return ("adsMain", w.AdsMainScript.save);
        for (var i = 0; i < w.IslandBusinessScript.business.Length; i++) yield return ("islandBusiness" + i, w.IslandBusinessScript.business[i].save);
        yield return ("islandVellbarUpgrades", w.IslandVellbarUpgradesScript.save);
        yield return ("islandLevel", w.IslandLevelScript.save);
        yield return ("islandMain", w.IslandMainScript.save);
        yield return ("islandStatistics", w.IslandStatisticsScript.save);
        yield return ("souvenirs", w.SouvenirsScript.save);
        yield return ("tvStation", w.TvStationScript.save);
        yield return ("workshop", w.WorkshopScript.save);
    }

    /// <summary>
    /// A late game: every record field set to a value unlike its default (amounts near 1e250, texts with quotes,
    /// backslashes and letters outside ASCII, a long retention list), every manager and upgrade bought.
    /// </summary>
    public static void FillLateGame(GameWorld w, int seed = 7)
    {
        var rnd = new Random(seed);
        foreach (var (_, record) in LiveRecords(w)) Fill(record, rnd);
        foreach (var m in w.OfficeScript.manager) m.save.bought = true;
        foreach (var u in w.UpgradesScript.upgrade) u.save.bought = true;
        foreach (var u in w.IslandUpgradesScript.upgrade) u.save.bought = rnd.Next(2) == 0;
        w.Retention.save.retention = Enumerable.Range(0, 400).Select(i => i * 3).ToList();
        w.EventRewards.save2.itemsAlreadyWon = Enumerable.Range(1, 26).ToList();
        w.SubmitStatsScript.save.isCheater = 0;
    }

    private static void Fill(object record, Random rnd)
    {
        foreach (var f in RecordJson.FieldsOf(record.GetType()))
        {
            var t = f.FieldType;
            if (t == typeof(int)) f.SetValue(record, rnd.Next(1, int.MaxValue));
            else if (t == typeof(double)) f.SetValue(record, rnd.NextDouble() * 9.9e250);
            else if (t == typeof(float)) f.SetValue(record, (float)(rnd.NextDouble() * 1e6));
            else if (t == typeof(bool)) f.SetValue(record, true);
            else if (t == typeof(string)) f.SetValue(record, "Español \"日本語\" \\ " + rnd.Next());
            else if (t == typeof(int[])) FillArray((Array)f.GetValue(record)!, () => rnd.Next(1, 1000));
            else if (t == typeof(float[])) FillArray((Array)f.GetValue(record)!, () => (float)rnd.NextDouble() * 100f);
            else if (t == typeof(double[])) FillArray((Array)f.GetValue(record)!, () => rnd.NextDouble() * 1e200);
            else if (f.GetValue(record) is IList list && t.GetGenericArguments()[0] == typeof(int))
                for (var i = 0; i < list.Count; i++) list[i] = rnd.Next(1, 1000);
        }
    }

    private static void FillArray(Array a, Func<object> value)
    {
        for (var i = 0; i < a.Length; i++) a.SetValue(value(), i);
    }

    /// <summary>The container's record text of one key.</summary>
    public static string TextOf(SaveJsons c, string key)
    {
        if (key.StartsWith("islandBusiness", StringComparison.Ordinal)) return c.islandBusiness[int.Parse(key[14..])];
        if (key.StartsWith("business", StringComparison.Ordinal)) return c.business[int.Parse(key[8..])];
        return (string)typeof(SaveJsons).GetField(key, BindingFlags.Public | BindingFlags.Instance)!.GetValue(c)!;
    }
}
