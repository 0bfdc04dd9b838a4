using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Island;

/// <summary>
/// A loaded game whose city reached level 30 once, so the island is open, with the island's records as the test
/// sets them and the load order run on them. The login bonus is off unless a test turns it on, so a profit is
/// the plain product of its factors.
/// </summary>
internal sealed class IslandWorld
{
    public readonly TestGame Game;
    public readonly List<(string Name, int Value)> Submitted = new();
    public readonly List<string> Warnings = new();

    public IslandWorld(Action<GameWorld>? records = null, int platform = 5, int cityMaxLevel = 29, string culture = "en-US")
    {
        Game = TestGame.Loaded(platform);
        World.NumberFormat.culture = CultureInfo.GetCultureInfo(culture);
        World.EconomyHooks.StatisticSink = (n, v) => Submitted.Add((n, v));
        Engine.Log.Sink = line => { if (line.Contains("] island:", StringComparison.Ordinal)) Warnings.Add(line); };
        World.CityScript.save.cityMaxLevel = cityMaxLevel;
        Reload(records ?? (_ => { }));
        Main.GoToIsland();
        World.OfflineEarningsScript.CloseIslandGameOfflineEarnings();
        Submitted.Clear();
        Warnings.Clear();
    }

    public GameWorld World => Game.World;
    public GameEngine Engine => Game.Engine;
    public IslandMainScript Main => World.IslandMainScript;
    public IslandBusiness B(int code) => World.IslandBusinessScript.business[code];
    public IslandFactors Factors => World.IslandFactors;
    public List<int> Stack => World.NavigationControlScript.menuStack;

    /// <summary>Changes records as a loaded save would, then runs the load order with no time away.</summary>
    public void Reload(Action<GameWorld> change, double offlineSeconds = 0)
    {
        change(World);
        World.GameSession.offlineTime = offlineSeconds;
        World.GameLoading.LoadGameValues();
        World.IslandLevelScript.loginProfitBonus = 1;
        World.IslandRecompute.Profits();
    }

    /// <summary>One island tick with a time step of <paramref name="seconds"/> (a credited pause can make it long).</summary>
    public void Step(float seconds)
    {
        World.GameUpdates.centralTime = seconds;
        Main.IslandUpdates();
    }

    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public bool ActiveSelf(string path) => Engine.Find(path)?.ActiveSelf ?? false;
    public void Press(string path) => Engine.Find(path)!.GetComponent<Button>()!.Press();

    public static void Units(GameWorld w, params int[] units)
    {
        for (var i = 0; i < units.Length; i++) w.IslandBusinessScript.business[i].save.businessBought = units[i];
    }
}
