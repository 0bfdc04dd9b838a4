using System.Text.RegularExpressions;
using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Interface;

/// <summary>
/// Every screen walked twice on the same late game, once in English and once in another language: a text that
/// reads the same in both is left in English, unless it is that language's own text of a term (a word the two
/// languages share) or one of our own names.
/// </summary>
public partial class TranslatedScreensTests
{
    /// <summary>A game far enough on that every building, the island and the port are open, saved in the language.</summary>
    internal static TestGame LateGame(int code, string language)
    {
        var g = TestGame.Loaded(code, before: w =>
        {
            w.CreateSaveLoad = x => new RecordingSaveLoad(x) { Apply = y => Fill(y, language) };
            w.NumberFormat.culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        });
        g.Host.RunFrames(60);
        CloseMenus(g.World);
        return g;
    }

    /// <summary>What the found save holds.</summary>
    private static void Fill(GameWorld w, string language)
    {
        w.SettingsScript.save.language = language;
        w.SettingsScript.save.agreedToPolicies = true;
        for (var i = 0; i < 10; i++) w.CharacterScript.business[i].save.businessBought = 400 - 30 * i;
        var c = w.CharacterScript.save;
        c.money = 4.2e33;
        c.material = c.energy = c.food = c.iron = 1e9;
        w.StatisticsScript.save.moneyThisRun = 1e40;
        w.OfficeScript.save.bankAccount = 1e20;
        w.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
        foreach (var b in w.IslandBusinessScript.business) b.save.businessBought = 1_000;
        w.IslandStatisticsScript.save.allTimeIslandMoney = 1e12;
        var port = w.PortScript.save;
        port.marinaItems = 5;
        // One mission about to finish, one long one.
        port.missionInSlot = [0, 2];
        port.missionTimeToFinish = [0.5f, 4e7f];
    }

    internal static void CloseMenus(GameWorld w)
    {
        var nav = w.NavigationControlScript;
        for (var i = 0; i < 20 && nav.menuStack.Count > 0; i++) nav.CloseLastOnMenuStack();
    }

    /// <summary>The screens a player reaches, each opened from a closed state.</summary>
    internal static readonly (string name, Action<GameWorld> open)[] Screens =
    [
        ("main screen", w => w.MainScreenScript.OpenMainScreen()),
        ("upgrades", w => w.UpgradesScript.OpenMenu()),
        ("settings", w => w.SettingsScript.OpenMenu()),
        ("store", w => w.StoreScript.OpenMenu()),
        ("premium store", w => w.PremiumStore.OpenMenu()),
        ("event sale", w => w.EventSale.OpenMenu()),
        ("office", w => w.OfficeScript.OpenMenu()),
        ("levels", w => w.CityScript.OpenMenu()),
        ("statistics", w => w.StatisticsScript.OpenMenu()),
        ("trophies", w => w.TrophiesScript.OpenMenu()),
        ("facilities", w => w.CityFacilitiesScript.OpenMenu()),
        ("port", w => { w.PortScript.OpenMenu(); w.PortScript.SwitchPortTabs(0); }),
        ("ships", w => { w.PortScript.OpenMenu(); w.PortScript.SwitchPortTabs(1); w.ShipsScript.RefreshSlots(); }),
        ("marina", w => { w.PortScript.OpenMenu(); w.PortScript.SwitchPortTabs(2); }),
        ("events", w => w.EventsMainScript.OpenEventTabMenu()),
        ("island", w => w.IslandMainScript.OpenIslandScreen()),
        ("island upgrades", w => { w.IslandMainScript.OpenIslandScreen(); w.IslandUpgradesScript.OpenMenu(); }),
        ("island trophies", w => { w.IslandMainScript.OpenIslandScreen(); w.IslandTrophiesScript.OpenMenu(); }),
        ("island milestones", w => { w.IslandMainScript.OpenIslandScreen(); w.IslandMilestones.OpenMenu(); }),
        ("TV station", w => { w.IslandMainScript.OpenIslandScreen(); w.TvStationScript.OpenMenu(); }),
        ("souvenirs", w => { w.IslandMainScript.OpenIslandScreen(); w.SouvenirsScript.OpenMenu(); }),
        ("workshop", w => { w.IslandMainScript.OpenIslandScreen(); w.WorkshopScript.OpenMenu(); }),
        ("island bonus", w => { w.IslandMainScript.OpenIslandScreen(); w.IslandBonusScript.OpenMenu(); }),
        ("tourists", w => { w.IslandMainScript.OpenIslandScreen(); w.TouristsScript.OpenMenu(); }),
        ("island statistics", w => { w.IslandMainScript.OpenIslandScreen(); w.IslandStatisticsScript.OpenMenu(); }),
        ("profit ad", w => w.ProfitAd.OpenAdPopup(AdType.MainScreenProfit)),
        ("profit ad claimed", w => { w.ProfitAd.OpenAdPopup(AdType.IslandScreenProfit); w.ProfitAd.GiveAdReward(); }),
        ("ship mission ad", w => { w.PortScript.OpenMenu(); w.PortScript.SwitchPortTabs(1); w.ShipMissionAd.OpenAdPopup(); }),
    ];

    /// <summary>Every shown text of every screen: "screen | path" → what it reads.</summary>
    private static (Dictionary<string, string> shown, GameWorld world) Walk(int code, string language)
    {
        var g = LateGame(code, language);
        var w = g.World;
        var shown = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, open) in Screens)
        {
            CloseMenus(w);
            open(w);
            g.Host.RunFrames(5);
            foreach (var root in g.Engine.Scenes.Roots) Collect(root, name, shown);
        }
        return (shown, w);
    }

    private static void Collect(GameObject o, string screen, Dictionary<string, string> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Text>() is { } t && t.Content.Length > 0) into[screen + " | " + o.Path] = t.Content;
        foreach (var child in o.Children) Collect(child, screen, into);
    }

    // Amounts and their suffixes ("1.5 M", "345 Qa", "3.45 e17") and times ("01:02:03") are not words.
    [GeneratedRegex(@"\d[\d.,:]*(\s?(e\d+|[A-Z][a-z]{0,2})\b)?")]
    private static partial Regex Amounts();

    [GeneratedRegex(@"\p{L}{2,}")]
    private static partial Regex Word();

    /// <summary>Our own names, the same in every language: the game, its currency, platforms and English names.</summary>
    private static HashSet<string> OwnNames(GameWorld w)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        {
            "Vellmar City", "Vellbars", "Vellbar", "VELLBARS", "FACEBOOK", "TWITTER",
        };
        foreach (var n in BuildSettings.platformName) names.Add(n);
        // Managers and upgrades carry English names in every language.
        foreach (var m in w.OfficeScript.manager) names.Add(m.name);
        foreach (var u in w.UpgradesScript.upgrade) names.Add(u.name);
        foreach (var u in w.IslandUpgradesScript.upgrade) names.Add(u.name);
        // So do the cities and islands of the level ladders.
        foreach (var n in CityScript.cityNames) names.Add(n);
        foreach (var n in IslandLevelScript.islandNames) names.Add(n);
        // A finished ship mission reads the same word in every language.
        names.Add(ShipsScript.FinishedText);
        return names;
    }

    [Theory]
    [InlineData(5, "German")]
    [InlineData(7, "Russian")]
    public void NoScreenShowsATextLeftInEnglish(int code, string language)
    {
        var (english, _) = Walk(code, "English");
        var (translated, world) = Walk(code, language);
        var own = OwnNames(world);
        var texts = TextsOf(language);
        var shared = SharedWords.GetValueOrDefault(language, []).ToHashSet(StringComparer.Ordinal);
        var left = new List<string>();
        foreach (var (key, text) in translated)
        {
            if (!english.TryGetValue(key, out var en) || en != text) continue;
            if (!Word().IsMatch(Amounts().Replace(text, " "))) continue;
            if (own.Contains(text.Trim()) || shared.Contains(text) && texts.Contains(text)) continue;
            // The version number follows the word "Version", German for it too.
            if (language == "German" && text.StartsWith("Version", StringComparison.Ordinal) && texts.Contains("Version")) continue;
            left.Add(key + " = \"" + text + "\"");
        }
        Assert.True(left.Count == 0, language + " screens show English texts:\n" + string.Join("\n", left));
    }

    /// <summary>Words the language writes as English does: its own table gives them, and they are not left untranslated.</summary>
    private static readonly Dictionary<string, string[]> SharedWords = new()
    {
        ["German"] =
        [
            "BOUTIQUE", "HOTEL", "BUNGALOW", "SPA", "AQUARIUM", "LONGBOARD", "MAX", "EVENTS", "SOUVENIRS",
            "Material", "Events", "Info", "Upgrades", "Souvenirs", "System",
        ],
        ["Russian"] = [],
    };

    /// <summary>Every text the language's own tables give (words it shares with English among them).</summary>
    private static HashSet<string> TextsOf(string language)
    {
        var file = language + ".json";
        var folder = Path.Combine(AssetPaths.Root, "terms");
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(folder, file, SearchOption.AllDirectories))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.GetProperty("terms").EnumerateObject()) texts.Add(p.Value.GetString() ?? "");
        }
        return texts;
    }
}
