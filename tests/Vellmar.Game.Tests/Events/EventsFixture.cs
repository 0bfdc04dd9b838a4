using Vellmar.Engine;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Events;

/// <summary>A loaded game with events open (city level index 5) and scriptable draws.</summary>
internal sealed class EventsWorld
{
    public readonly EconomyWorld G;
    public GameWorld W => G.World;
    public EventsMainScript Events => W.EventsMainScript;
    public EventRewards Rewards => W.EventRewards;
    public List<int> Saves => ((Frame.RecordingSaveLoad)W.GameInitialize.saveLoad).Saves;

    public EventsWorld(int cityMaxLevel = 5, Action<GameWorld>? beforeLoad = null, double offlineTime = 0, int platformCode = 2)
    {
        G = new EconomyWorld(platformCode: platformCode, offlineTime: offlineTime, beforeLoad: w =>
        {
            w.CityScript.save.cityMaxLevel = cityMaxLevel;
            beforeLoad?.Invoke(w);
        });
    }

    public string Text(string path) => G.Text(path);
    public bool Active(string path) => W.Engine.Find(path)?.ActiveInHierarchy ?? false;

    /// <summary>Every draw answers with the value the function gives for its range.</summary>
    public void Draws(Func<int, int, int> pick)
    {
        Rewards.RandomRange = pick;
        W.AgentsScript.RandomRange = pick;
    }

    /// <summary>Draws that never win a prestige item or token and take the first row with tickets left.</summary>
    public void PlainDraws() => Draws((lo, hi) => lo == 1 && hi == EventRewards.rollTokenMaxRange ? hi - 1 : lo);

    public int Count<T>(GameObject o) where T : Component => o.Components.Count(c => c is T);
}
