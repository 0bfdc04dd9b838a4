using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Ads;

/// <summary>A loaded phone build whose ad service is a scripted stand-in the test holds.</summary>
internal sealed class AdsWorld
{
    public readonly TestGame Game;
    public readonly ScriptedAdService Service;

    public AdsWorld(int code = 7, Action<GameWorld>? records = null, AdStandInMode mode = AdStandInMode.Finish, Action<GameConfig>? configure = null)
    {
        var service = new ScriptedAdService(mode);
        Service = service;
        Game = TestGame.Loaded(code, configure, before: w =>
        {
            w.CreateAdService = _ => service;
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
        World.MainScreenScript.OpenMainScreen();
    }

    public GameWorld World => Game.World;
    public GameEngine Engine => Game.Engine;
    public AdsMainScript Ads => World.AdsMainScript;
    public AdsMainScript.Save Record => World.AdsMainScript.save;

    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public void Press(string path) => Engine.Find(path)!.GetComponent<Button>()!.Press();

    /// <summary>Engine frames of a fixed length: the stand-in answers and the poll runs in them.</summary>
    public void Frames(int n, float seconds = 0.1f)
    {
        for (var i = 0; i < n; i++) Game.Host.RunFrame(seconds);
    }

    /// <summary>Makes an ad ready at once, as the 5-second poll would.</summary>
    public void Ready() => Ads.thereIsAd = true;

    /// <summary>Offers the city x2 ad, watches it, and lets the answer arrive.</summary>
    public void WatchCityX2()
    {
        Press("Canvas/mainScreen/bg/showAdStandard");
        Ready();
        Press(AdsMainScript.popupPath + "mainBg/watch");
        Frames(3);
    }
}
