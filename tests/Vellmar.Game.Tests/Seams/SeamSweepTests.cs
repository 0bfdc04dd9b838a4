using System.Reflection;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Seams;

/// <summary>
/// Every seam entry of a started game, in each of the nine builds, is pointed at its owner: none still holds the
/// delegate it was declared with, except the few listed below.
/// </summary>
public sealed class SeamSweepTests
{
    public static TheoryData<int> Codes() => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// Entries whose declared delegate already is the owner's own call (the island's unlock test, the workshop's and
    /// TV station's figures, the currency operation, the product table, the tutorial's popup): tests swap them for
    /// fixtures, so they stay entries rather than calls.
    /// </summary>
    private static readonly string[] declaredAsOwner =
    [
        "AdsSeams.IslandIsUnlocked", "PortSeams.IslandIsUnlocked", "IslandTrophySeams.IslandIsUnlocked",
        "RandomRewardSeams.PearlSurfboardEffect", "RandomRewardSeams.StarsPerSecond", "RandomRewardSeams.WoodGainsTotal",
        "RandomRewardSeams.AddWood", "SalesSeams.ProductName", "SalesSeams.RateUsPopup",
    ];

    /// <summary>Phone services: only the builds that have the service point these; elsewhere nothing calls them.</summary>
    private static readonly Dictionary<string, int[]> pointedOnlyOn = new()
    {
        ["SplashSeams.SignOutGoogleService"] = [3, 7],
        ["SplashSeams.SignOutGoogleServiceAndExit"] = [3, 7],
        ["ServerClientSeams.SaveGooglePlayTokenLocally"] = [3, 7],
        ["ServerClientSeams.SignInAfresh"] = [3, 7],
        ["SplashSeams.SignOutAppleService"] = [4, 8],
        ["PopupSeams.SignInPhoneService"] = [3, 4, 7, 8],
        ["PopupSeams.ShowAllLeaderboards"] = [3, 4, 7, 8],
        ["PopupSeams.ShowAllAchievements"] = [3, 4, 7, 8],
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void NoSeamKeepsItsNeutralDefault(int code)
    {
        var g = TestGame.Loaded(code);
        var left = new List<string>();
        var seen = new HashSet<string>();
        foreach (var (name, live) in SeamHolders(g.World))
            foreach (var f in live.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var entry = $"{name}.{f.Name}";
                seen.Add(entry);
                if (declaredAsOwner.Contains(entry)) continue;
                if (pointedOnlyOn.TryGetValue(entry, out var codes) && !codes.Contains(code)) continue;
                if (f.GetValue(live) is Delegate d && IsDeclaredDefault(d, f.DeclaringType!)) left.Add(entry);
            }
        // An exception that names no entry any more is a stale line of this test.
        Assert.DoesNotContain(declaredAsOwner.Concat(pointedOnlyOn.Keys), e => !seen.Contains(e));
        Assert.True(left.Count == 0, "still neutral:\n" + string.Join("\n", left.Order(StringComparer.Ordinal)));
    }

    /// <summary>A field's initial delegate is a lambda compiled into the class that declares the field (or a closure class nested in it); an owner's entry is compiled into the owner.</summary>
    private static bool IsDeclaredDefault(Delegate d, Type holder)
    {
        for (var t = d.Method.DeclaringType; t != null; t = t.DeclaringType)
            if (t == holder) return true;
        return false;
    }

    private static IEnumerable<(string, object)> SeamHolders(GameWorld w)
    {
        yield return ("FrameSeams", w.Seams);
        yield return ("SplashSeams", w.SplashSeams);
        yield return ("EconomyHooks", w.EconomyHooks);
        yield return ("PortSeams", w.PortSeams);
        yield return ("AdsSeams", w.AdsSeams);
        yield return ("RandomRewardSeams", w.RandomRewardSeams);
        yield return ("PopupSeams", w.PopupSeams);
        yield return ("SalesSeams", w.SalesSeams);
        yield return ("StoreSeams", w.StoreSeams);
        yield return ("OfficeSeams", w.OfficeScript.Seams);
        yield return ("EventSeams", w.EventSeams);
        yield return ("IslandStarsSeams", w.IslandStarsSeams);
        yield return ("ServerClientSeams", w.ServerClientSeams);
        yield return ("IslandTrophySeams", w.IslandTrophySeams);
        yield return ("TutorialSeams", w.TutorialSeams);
        yield return ("IslandRecompute", w.IslandRecompute);
        yield return ("PayoutUsageScript.island", w.PayoutUsageScript.island);
        yield return ("OfflineEarningsScript", w.OfflineEarningsScript);
        yield return ("CurrencyHandling", w.CurrencyHandling);
        yield return ("IslandLevelScript", w.IslandLevelScript);
        yield return ("IslandMainScript", w.IslandMainScript);
        yield return ("SouvenirsScript", w.SouvenirsScript);
        yield return ("TouristsScript", w.TouristsScript);
        yield return ("TvStationScript", w.TvStationScript);
    }
}
