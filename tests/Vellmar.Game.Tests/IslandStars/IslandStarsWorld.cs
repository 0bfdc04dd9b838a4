using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.IslandStars;

/// <summary>
/// A whole game loaded through the start-up and loading orders with the island open (city level 30) and its
/// first shop bought, records set as a found save would set them; the store's real product popup sells the tiers.
/// </summary>
internal sealed class IslandStarsWorld
{
    public readonly TestGame Game;

    public IslandStarsWorld(Action<GameWorld>? records = null, int cityLevelIndex = 29)
    {
        Game = TestGame.Loaded(5, before: w =>
        {
            w.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
            w.CreateSaveLoad = x => new RecordingSaveLoad(x)
            {
                Apply = y =>
                {
                    RecordingSaveLoad.English(y);
                    y.CityScript.save.cityMaxLevel = cityLevelIndex;
                    y.IslandBusinessScript.business[0].save.businessBought = 1;
                    records?.Invoke(y);
                },
            };
        });
        World.IslandMainScript.GoToIsland();
    }

    public GameWorld World => Game.World;
    public GameEngine Engine => Game.Engine;
    public IslandVellbarUpgradesScript Multipliers => World.IslandVellbarUpgradesScript;
    public IslandBonusScript Bonus => World.IslandBonusScript;
    public IslandBusiness Shop => World.IslandBusinessScript.business[0];

    public string Text(string path) => Engine.Find(path)?.GetComponent<Text>()?.Content ?? "<missing " + path + ">";
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;
    public bool Shown(string path) => Engine.Find(path)?.ActiveSelf ?? false;
    public void Press(string path) => Assert.True(Engine.Find(path)!.GetComponent<Button>()!.Press(), path + " cannot be pressed");

    public const string ProductPopup = "Canvas/popUps/confirmVellbarProductPopup";
    public const string OutOfVellbars = "Canvas/popUps/outOfVellbarsPopup";

    /// <summary>A tier's button, then the product popup's confirm, as the player buys a level.</summary>
    public void BuyTier(int tier)
    {
        Press(IslandVellbarUpgradesScript.path + "vellbarUpgrade" + tier);
        Press(VellbarProductScript.path + "confirm");
    }

    /// <summary>The island upgrades menu open on its vellbar page, as the player reaches the tiers.</summary>
    public void OpenVellbarPage()
    {
        World.IslandUpgradesScript.OpenMenu();
        Press(IslandUpgradesScript.path + "upgradeType/vellbar");
    }
    public int LogCount(string part) => Engine.Log.Lines.Count(l => l.Contains(part));

    /// <summary>The shop's profit with every island factor but the one under test at its value now.</summary>
    public double ProfitPerCycle => Shop.profitTotal;
}
