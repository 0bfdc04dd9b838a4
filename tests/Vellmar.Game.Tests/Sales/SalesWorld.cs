using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Sales;

/// <summary>A loaded game with records set as a found save would set them, and the sale seams recorded.</summary>
internal sealed class SalesWorld
{
    public readonly TestGame Game;
    public readonly List<string> Calls = new();

    public SalesWorld(Action<GameWorld>? records = null, Action<GameConfig>? configure = null)
    {
        Game = TestGame.Loaded(5, configure, before: w =>
        {
            w.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
            w.CreateSaveLoad = x => new RecordingSaveLoad(x)
            {
                Apply = y =>
                {
                    RecordingSaveLoad.English(y);
                    records?.Invoke(y);
                },
            };
        });
        var s = World.SalesSeams;
        RealGrantSupportProduct = s.GrantSupportProduct;
        s.BuyProduct = p => Calls.Add("buy " + p);
        s.RateUsPopup = () => Calls.Add("rate us");
        s.GrantSupportProduct = p => Calls.Add("product " + p);
        World.MainScreenScript.OpenMainScreen();
    }

    /// <summary>The premium store's own grant of a support product, before the recording stand-in replaced it.</summary>
    public readonly Action<int> RealGrantSupportProduct;

    public GameWorld World => Game.World;
    public GameEngine Engine => Game.Engine;
    public EventSale Sale => World.EventSale;
    public MegaSale Mega => World.MegaSale;
    public EventSale.Save Record => World.EventSale.save;

    /// <summary>City level 5 with money in the bank: events and the store open.</summary>
    public static Action<GameWorld> EventsOpen(Action<GameWorld>? more = null) => w =>
    {
        w.CityScript.save.cityMaxLevel = 5;
        w.OfficeScript.save.bankAccount = 1;
        more?.Invoke(w);
    };

    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
    public void Press(string path) => Engine.Find(path)!.GetComponent<Button>()!.Press();

    /// <summary>Runs the central tick with a fixed game time step.</summary>
    public void Tick(float step, int frames)
    {
        var u = World.GameUpdates;
        for (var i = 0; i < frames; i++)
        {
            u.timerRunDuration = step;
            u.Tick(step);
        }
    }

    /// <summary>Loads again, as after a restart, with this much time away.</summary>
    public void Reload(double away)
    {
        World.GameSession.timeServer += away;
        World.GameSession.offlineTime = away;
        World.GameLoading.LoadGameValues();
        World.GameSession.offlineTime = 0;
    }
}
