using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Port;

/// <summary>
/// A whole game loaded through the start-up and loading orders, with records set as a found save would set
/// them, and the popups and store calls of the port recorded.
/// </summary>
internal sealed class PortWorld
{
    public readonly TestGame Game;
    public readonly List<string> Calls = new();

    public PortWorld(Action<GameWorld>? records = null)
    {
        Game = TestGame.Loaded(5, before: w =>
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
        // The popups point the seams at themselves when they bind; record the calls instead.
        var s = World.PortSeams;
        s.PortPopUp = c => Calls.Add("port popup " + c);
        s.ShipMissionsPopUp = () => Calls.Add("ships popup");
        s.MarinaPopUp = () => Calls.Add("marina popup");
        s.AquariumPopUp = () => Calls.Add("aquarium popup");
        s.VellmarIslandPopup = () => Calls.Add("island popup");
        s.NeedVellbars = n => Calls.Add("need vellbars " + n);
        // As after Play: the city's main screen is showing.
        World.MainScreenScript.OpenMainScreen();
    }

    public GameWorld World => Game.World;
    public GameEngine Engine => Game.Engine;
    public PortScript Port => World.PortScript;
    public ShipsScript Ships => World.ShipsScript;
    public MarinaScript Marina => World.MarinaScript;
    public AquariumScript Aquarium => World.AquariumScript;
    public PortScript.Save Record => World.PortScript.save;
    public CharacterScript.Save Wallet => World.CharacterScript.save;

    /// <summary>A save at a city level, with the Lab bought so the port opens.</summary>
    public static Action<GameWorld> At(int cityLevel, Action<GameWorld>? more = null) => w =>
    {
        w.CityScript.save.cityMaxLevel = cityLevel;
        w.CharacterScript.business[9].save.businessBought = 1;
        more?.Invoke(w);
    };

    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public void Press(string path) => Engine.Find(path)!.GetComponent<Button>()!.Press();
    public bool Interactable(string path) => Engine.Find(path)!.GetComponent<Button>()!.Interactable;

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

    public bool PortButtonLit => ReferenceEquals(World.MainScreenScript.portMenuButtonImg!.Sprite, World.SpritesScript.menuButtonSprite[1]);
}
