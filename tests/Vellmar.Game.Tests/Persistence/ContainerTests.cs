/*
 * Checks the save container, a JSON object of 35 keys in which most records are held as JSON texts
 * of their own. CreateTheTempVariablesFromText reads it into a staging set and returns that with
 * Ok or a Failure; ApplyRecords then moves the set into a world. BuildContainer and ToJson go the
 * other way, from the live scripts to text. Tests that only parse take their loader from
 * SaveFixtures.Parser, while those that write or compare live state build an EconomyWorld.
 */
using System.Text.Json;
using Vellmar.Game;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Persistence;

public class ContainerTests
{
    /// <summary>
    /// The order in which the keys must be written. It is compared as a sequence, so a moved key
    /// fails the test just as a missing one does.
    /// </summary>
    private static readonly string[] KeyOrder =
    [
        "timeServer", "sessionToken", "googlePlayToken", "business", "cityFacilities", "office", "managers", "upgrades",
        "atomicLab", "city", "port", "statistics", "store", "settings", "dailyLogin", "redeemCode", "redeemCodeLoad",
        "characterValue", "retention", "tutorial", "submitStats", "eventReward", "eventReward2", "eventMain", "eventSale",
        "adsMain", "islandBusiness", "islandVellbarUpgrades", "islandLevel", "islandMain", "islandStatistics", "souvenirs",
        "tvStation", "workshop", "islandUpgrades",
    ];

    [Fact]
    public void EmptyObject_ParsesToFreshRecords_WithTheDefaultMarker()
    {
        var loader = SaveFixtures.Parser();
        var r = loader.CreateTheTempVariablesFromText("{}");
        Assert.True(r.Ok, r.Failure);
        var t = r.Records;
        Assert.Equal(10, t.buisinessSave.Length);
        Assert.Equal(8, t.islandBuisinessSave.Length);
        // A marker of 0 shows that the record was read from the container's default text, since a
        // staged record that is never parsed keeps 123.
        Assert.All(t.buisinessSave, b => Assert.Equal((0, 0), (b.noUse, b.businessBought)));
        Assert.All(t.islandBuisinessSave, b => Assert.Equal(0, b.noUse));
        object[] singles =
        [
            t.cityFacilitiesSave, t.officeSave, t.atomicLabSave, t.citySave, t.portSave, t.statisticsSave, t.storeSave,
            t.settingsSave, t.dailyLoginSave, t.redeemCodeSave, t.characterSave, t.tutorialSave, t.eventRewardsSave,
            t.eventRewardsSave2, t.eventMainScriptSave, t.eventSaleSave, t.adsMain, t.islandVellbarUpgradesSave,
            t.islandLevelSave, t.islandMainSave, t.islandStatisticsSave, t.souvenirsSave, t.tvStationSave, t.workshopSave,
        ];
        // The records are handled here as plain objects, so the marker is found by reflection; a
        // record without a public int field noUse would make this line throw.
        Assert.All(singles, s => Assert.Equal(0, (int)s.GetType().GetField("noUse")!.GetValue(s)!));
        // Fields other than the marker keep the owners' own defaults.
        Assert.Equal(2.0, t.characterSave.money);
        Assert.Equal(9, t.eventMainScriptSave.tickets);
        Assert.Equal(1, t.settingsSave.mpsCounterState);
        Assert.Equal("TEST", t.redeemCodeLoad.code);
        Assert.Equal((286, 137, 55), (t.managerSave.Length, t.upgradeSave.Length, t.Islandupgrades.Length));
        // The default list "BBBBB" is far shorter than the 286 rows and holds no A, so the rows it
        // doesn't reach must come out unbought as well.
        Assert.DoesNotContain(t.managerSave, m => m.bought);
        Assert.DoesNotContain(t.upgradeSave, m => m.bought);
        Assert.DoesNotContain(t.Islandupgrades, m => m.bought);
        // The default text "0" replaces the 1 that a staged record starts with.
        Assert.Equal(0, t.submitStatsSave.isCheater);
    }

    [Fact]
    public void FreshStagingSet_HoldsOneFreshRecordOfEveryComponent()
    {
        var loader = SaveFixtures.Parser();
        var t = loader.NewTempVariables();
        // These are the values before any parsing. The tests of missing keys and of a stopped
        // parse tell a record that was read from an untouched one by them.
        Assert.Equal(123, t.statisticsSave.noUse);
        Assert.Equal(1, t.submitStatsSave.isCheater);
        Assert.Equal((10, 8, 286, 137, 55),
            (t.buisinessSave.Length, t.islandBuisinessSave.Length, t.managerSave.Length, t.upgradeSave.Length, t.Islandupgrades.Length));
        foreach (var f in typeof(TempVariables).GetFields())
            Assert.NotNull(f.GetValue(t));
        // Adding or removing a public field of TempVariables fails here, so the count has to
        // change with the class.
        Assert.Equal(32, typeof(TempVariables).GetFields().Length);
    }

    /// <summary>
    /// Letters beyond the 286 rows are ignored and rows beyond the letters stay unbought. An
    /// unknown letter counts as not bought but still uses up its place, so "xAyA" marks rows 1 and
    /// 3.
    /// </summary>
    public static TheoryData<string, int[]> BoughtLists => new()
    {
        { new string('A', 300), Enumerable.Range(0, 286).ToArray() },
        { "AAB", [0, 1] },
        { "a", [] },
        { "BBBBB", [] },
        { "xAyA", [1, 3] },
    };

    [Theory, MemberData(nameof(BoughtLists))]
    public void Managers_ReadOnePerLetter_OnlyCapitalA(string letters, int[] bought)
    {
        var loader = SaveFixtures.Parser();
        var rows = loader.ManagersLoad(letters);
        Assert.Equal(286, rows.Length);
        Assert.Equal(bought, Enumerable.Range(0, rows.Length).Where(i => rows[i].bought).ToArray());
    }

    [Fact]
    public void BoughtLists_AreWrittenFromTheLiveRows()
    {
        var w = new EconomyWorld();
        w.World.UpgradesScript.upgrade[0].save.bought = true;
        w.World.UpgradesScript.upgrade[136].save.bought = true;
        w.World.OfficeScript.manager[2].save.bought = true;
        var c = w.Loader().BuildContainer();
        // Each row gives one letter in row order: 137 upgrades with the first and last bought make
        // A, 135 times B, then A. No list is shortened when its tail is unbought.
        Assert.Equal("A" + new string('B', 135) + "A", c.upgrades);
        Assert.Equal("BBA" + new string('B', 283), c.managers);
        Assert.Equal(new string('B', 55), c.islandUpgrades);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    [InlineData("-3", -3)]
    [InlineData("99999999999", int.MaxValue)]
    public void CheaterFlag_ReadsDecimalIntegers(string text, int flag)
    {
        var loader = SaveFixtures.Parser();
        // The flag is held as a string inside the container, so the text is serialized as one. A
        // number too large for an int is clamped to int.MaxValue instead of failing.
        var r = loader.CreateTheTempVariablesFromText(JsonSerializer.Serialize(new { submitStats = text }));
        Assert.True(r.Ok, r.Failure);
        Assert.Equal(flag, r.Records.submitStatsSave.isCheater);
    }

    /// <summary>
    /// Half a surrogate pair in a key, of the container or of a record in it (a hand-made or damaged save, a server's
    /// reply): a container key fails the container as any fault does; a record key names no field and is passed over.
    /// </summary>
    [Theory]
    [InlineData("""{"\ud800": "x", "characterValue": "{\"money\":7}"}""", null)]
    [InlineData("""{"characterValue": "{\"money\":7}", "\udc00x": 1}""", null)]
    [InlineData("""{"characterValue": "{\"\\ud800\":1,\"money\":7}"}""", 7.0)]
    [InlineData("""{"characterValue": "{\"money\":7,\"\\udfff\":{}}"}""", 7.0)]
    public void HalfASurrogatePairInAKey_FailsTheContainerOrIsPassedOver(string text, double? money)
    {
        var loader = SaveFixtures.Parser();
        var r = loader.CreateTheTempVariablesFromText(text);
        // A null money stands for a container that must fail. In the record cases the escape is
        // doubled, so the container parses well and only the record's own parse meets the half
        // pair; money must still be read, whether it stands before or after the bad key.
        Assert.Equal(money != null, r.Ok);
        if (money != null) Assert.Equal(money.Value, r.Records.characterSave.money);
        else Assert.Contains("not whole text", r.Failure);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("0x10")]
    public void CheaterFlag_NotAnInteger_FailsTheContainer(string text)
    {
        var loader = SaveFixtures.Parser();
        var r = loader.CreateTheTempVariablesFromText(JsonSerializer.Serialize(new { submitStats = text }));
        // Only whole decimal numbers pass: "0x10" is not read as 16 and "1.5" is not rounded. A
        // bad flag fails the whole container rather than falling back to a default.
        Assert.False(r.Ok);
    }

    [Theory]
    [InlineData(30, 26)]
    [InlineData(26, 26)]
    [InlineData(20, 20)]
    [InlineData(0, 0)]
    public void SecondEventRewards_CutOrFilledTo26(int stored, int copied)
    {
        var loader = SaveFixtures.Parser();
        // The items count up from 1, so a shifted entry shows and a filled one, which is 0, can't
        // be taken for a stored one. With 20 stored, index 19 holds 20 and indexes 20 to 25 hold
        // 0.
        var record = JsonSerializer.Serialize(new { noUse = 5, itemsAlreadyWon = Enumerable.Range(1, stored).ToArray() });
        var r = loader.EventRewards2Load(record);
        Assert.Equal(26, r.itemsAlreadyWon.Count);
        Assert.Equal(5, r.noUse);
        for (var i = 0; i < 26; i++) Assert.Equal(i < copied ? i + 1 : 0, r.itemsAlreadyWon[i]);
    }

    [Fact]
    public void WrittenContainer_Has35KeysInOrder_AndEmptyServerFields()
    {
        var w = new EconomyWorld();
        var json = w.Loader().BuildContainer().ToJson();
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(KeyOrder, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(10, doc.RootElement.GetProperty("business").GetArrayLength());
        Assert.Equal(8, doc.RootElement.GetProperty("islandBusiness").GetArrayLength());
        foreach (var key in new[] { "timeServer", "sessionToken", "googlePlayToken" })
            Assert.Equal("", doc.RootElement.GetProperty(key).GetString());
        Assert.Equal(SaveJsons.RecordDefault, doc.RootElement.GetProperty("redeemCodeLoad").GetString());
        // Nested record texts keep their quotes escaped as \" (not \u0022), and the text is compact.
        Assert.Contains("\"{\\\"noUse\\\":123,", json);
        Assert.DoesNotContain("\\u0022", json);
        Assert.DoesNotContain("\n", json);
    }

    [Fact]
    public void FreshContainer_HoldsTheTwoDefaultTexts()
    {
        var c = new SaveJsons();
        // The two defaults differ by the space after the brace. They mean the same as JSON, but
        // these asserts compare the exact text.
        Assert.Equal("{\"noUse\":0}", c.business[0]);
        Assert.Equal("{ \"noUse\":0}", c.office);
        Assert.Equal(("BBBBB", "0"), (c.managers, c.submitStats));
        Assert.Equal((10, 8), (c.business.Length, c.islandBusiness.Length));
    }

    [Fact]
    public void RecordsWriteTheirFieldsInOrder()
    {
        var w = new EconomyWorld();
        var c = w.Loader().BuildContainer();
        // A live record of a fresh world carries the marker 123, not the 0 of the default text,
        // and a zero float is written as plain 0.
        Assert.Equal("{\"noUse\":123,\"businessBought\":0,\"timePassed\":0}", c.business[0]);
        // The record is a text inside the container, so it needs a parse of its own before its
        // field names can be listed.
        using var settings = JsonDocument.Parse(c.settings);
        Assert.Equal(
            ["noUse", "buyMode", "businessBarState", "businessTimeState", "mpsCounterState", "numberNotation", "lastVersionPlayed",
             "cursorSelected", "browser", "windows", "mac", "agreedToPolicies", "language"],
            settings.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        using var stats = JsonDocument.Parse(c.statistics);
        Assert.Equal(
            ["noUse", "allTimeMoney", "moneyThisRun", "firstLoginServer", "totalTimePlayed", "onlineTime", "managersBought",
             "cityFacilitiesAllTimeMax", "upgradesAllTimeMax", "trophiesAllTimeMax", "softResetsMade", "hardResetsMade", "hardResetDone"],
            stats.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
    }

    [Fact]
    public void FilledContainer_RoundTripsUnchanged()
    {
        var a = new EconomyWorld();
        SaveFixtures.FillLateGame(a.World);
        var first = a.Loader().BuildContainer().ToJson();
        var b = new EconomyWorld();
        var parsed = b.Loader().CreateTheTempVariablesFromText(first);
        Assert.True(parsed.Ok, parsed.Failure);
        b.Loader().ApplyRecords(parsed.Records);
        // The test carries the cheater flag over itself instead of counting on ApplyRecords for
        // it; the submitStats text has to match in the comparison below.
        b.World.SubmitStatsScript.save.isCheater = parsed.Records.submitStatsSave.isCheater;
        Assert.Equal(first, b.Loader().BuildContainer().ToJson());
        // Every record of the late game differs from a fresh world's, so nothing was left at a default by accident.
        var fresh = new EconomyWorld().Loader().BuildContainer();
        var filled = SaveJsons.FromJson(first, RecordJson.Sink.None);
        foreach (var (key, _) in SaveFixtures.LiveRecords(a.World))
            Assert.NotEqual(SaveFixtures.TextOf(fresh, key), SaveFixtures.TextOf(filled, key));
    }

    /// <summary>
    /// "[]" is valid JSON but no object, and gets the same reason as broken text. A list with the
    /// wrong number of records is refused, although a missing list is filled with defaults. A
    /// broken record is named by its key.
    /// </summary>
    public static TheoryData<string, string> ContainerFailures => new()
    {
        { "not json", "not valid JSON" },
        { "[]", "not valid JSON" },
        { "{\"business\":[\"{}\",\"{}\"]}", "business records" },
        { "{\"islandBusiness\":[\"{}\"]}", "island business" },
        { "{\"office\":\"{bad\"}", "'office'" },
        { "{\"adsMain\":\"nope\"}", "'adsMain'" },
    };

    [Theory, MemberData(nameof(ContainerFailures))]
    public void BrokenContainers_Fail_WithTheirReason(string text, string reason)
    {
        var loader = SaveFixtures.Parser();
        var r = loader.CreateTheTempVariablesFromText(text);
        Assert.False(r.Ok);
        Assert.Contains(reason, r.Failure);
    }

    [Fact]
    public void FirstFailure_StopsTheParse_EarlierRecordsKept()
    {
        var loader = SaveFixtures.Parser();
        var text = JsonSerializer.Serialize(new
        {
            redeemCodeLoad = "{\"code\":\"SUMMER\",\"rewardType\":2,\"rewardQuantity\":5}",
            tutorial = "{broken",
            workshop = "{\"noUse\":77}",
        });
        var r = loader.CreateTheTempVariablesFromText(text);
        Assert.False(r.Ok);
        Assert.Equal("SUMMER", r.Records.redeemCodeLoad.code);
        // The 123 shows that the record was not parsed at all: reading it would give 77, and a
        // missing key would give 0. Records filled before the fault are still returned, so a
        // caller must look at Ok before applying them.
        Assert.Equal(123, r.Records.workshopSave.noUse);
    }
}
