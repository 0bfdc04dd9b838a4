using Vellmar.Engine;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Trophies;

/// <summary>A loaded new game with helpers to buy city units, set island units and reload as a save would.</summary>
internal sealed class TrophyWorld
{
    public readonly EconomyWorld Economy;
    /// <summary>Trophy statistics sent, with whether loading was still running.</summary>
    public readonly List<(string Name, int Value, bool Loading)> Submitted = new();

    public TrophyWorld(Action<GameWorld>? beforeLoad = null)
    {
        Economy = new EconomyWorld(beforeLoad: beforeLoad);
        // Only the trophies' statistics; the city level and the upgrades send theirs through the same place.
        World.EconomyHooks.StatisticSink = (name, value) =>
        {
            if (name.EndsWith("Trophies", StringComparison.Ordinal)) Submitted.Add((name, value, !World.GameLoading.finishLoading));
        };
    }

    public GameWorld World => Economy.World;
    public GameEngine Engine => Economy.Engine;
    public TrophiesScript City => World.TrophiesScript;
    public IslandTrophiesScript Island => World.IslandTrophiesScript;
    public Business B(int code) => Economy.B(code);

    /// <summary>Buys units of a city business through its buy button's path, in the given buy mode.</summary>
    public void Buy(int code, int mode)
    {
        World.MainScreenScript.businessLoop = mode;
        World.CharacterScript.save.money = 1e30;
        B(code).BuyBusiness();
    }

    /// <summary>Changes the records as a loaded save would, then runs the loading order as a load does.</summary>
    public void Reload(Action<GameWorld> change)
    {
        World.GameLoading.finishLoading = false;
        change(World);
        World.GameLoading.LoadGameValues();
    }

    /// <summary>Buys island units as the island's purchase does: the count changes, then its trophy check.</summary>
    public void BuyIsland(int code, int units)
    {
        var b = World.IslandBusinessScript.business[code];
        b.save.businessBought = (int)Math.Min(int.MaxValue, (long)b.save.businessBought + units);
        b.businessTotal = b.save.businessBought;
        World.IslandTrophySeams.FinalizeBusinessPurchase(code);
    }

    public void Step(float seconds)
    {
        World.GameUpdates.centralTime = seconds;
        City.TrophyReachedUpdate();
        Island.TrophyReachedUpdate();
    }

    public string Text(string path) => Economy.Text(path);
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public bool ActiveSelf(string path) => Engine.Find(path)?.ActiveSelf ?? false;
    public Sprite? Picture(string path) => Engine.Find(path)?.GetComponent<Image>()?.Sprite;
}
