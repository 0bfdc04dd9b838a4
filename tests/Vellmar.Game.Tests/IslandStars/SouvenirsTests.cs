/*
 * Checks the island's souvenir shop: prices, effects, texts, the menu indicator, navigation and
 * the repair of damaged counts. `With` builds a delegate that fills the records, and the
 * `IslandStarsWorld` constructor takes it, so the state is in place before a test acts. `Open`
 * then presses the island's souvenirs button as a player would. Tests act through button paths or
 * direct calls on `SouvenirsScript`, then read back texts, records and effects. Each test builds
 * its own world, so no state passes between them.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.IslandStars;

public class SouvenirsTests
{
    /// <summary>
    /// The souvenir's index is appended directly, so souvenir 0 is at "...souvenir0".
    /// </summary>
    private const string List = SouvenirsScript.path + "souvenirList/souvenir";

    /// <summary>
    /// Without quantities the record keeps its own counts, which the tests rely on being zero rows.
    /// </summary>
    private static Action<GameWorld> With(double pearls, params int[] quantities) => w =>
    {
        w.PortScript.save.pearls = pearls;
        if (quantities.Length > 0) w.SouvenirsScript.save.souvenirQuantity = quantities;
    };

    private static IslandStarsWorld Open(Action<GameWorld> records)
    {
        var w = new IslandStarsWorld(records);
        w.Press(IslandMainScript.menusButtonPath + "souvenirs");
        return w;
    }

    /// <summary>
    /// The order is count, current effect, next effect, cost; the expected arrays depend on it.
    /// </summary>
    private static string[] Texts(IslandStarsWorld w, int n) =>
    [
        w.Text(List + n + "/souvenirQuantity"), w.Text(List + n + "/souvenirCurrentEffect/effect"),
        w.Text(List + n + "/souvenirNextEffect/effect"), w.Text(List + n + "/souvenirBuyButton/souvenirCostText"),
    ];

    /// <summary>
    /// Compares the sprite by reference: entry 1 of the sprite pair is the lit look.
    /// </summary>
    private static bool Lit(IslandStarsWorld w) =>
        ReferenceEquals(w.World.IslandMainScript.souvenirsMenuButtonImg!.Sprite, w.World.SpritesScript.menuIslandButtonSprite[1]);

    /// <summary>
    /// The first five rows add 0.2 each, so the effect is 1 + 5 × 0.2 = 2 and the cycle halves. The
    /// sixth row adds 0.3, hence "x 2.3" as the next effect.
    /// </summary>
    [Fact]
    public void FiveSpeedSouvenirsCost210PearlsAndHalveEveryIslandCycle()
    {
        var w = Open(With(1000));
        var cycle = w.Shop.timeCycle;
        for (var k = 0; k < 5; k++) w.Press(List + "0/souvenirBuyButton");
        Assert.Equal(1000 - (40 + 41 + 42 + 43 + 44), w.World.PortScript.save.pearls);
        Assert.Equal(2, w.World.SouvenirsScript.souvenirEffect[0], 1e-12);
        Assert.Equal(cycle / 2, w.Shop.timeCycle, 1e-5);
        Assert.Equal(["x 5", "x 2", "x 2.3", "45"], Texts(w, 0));
        Assert.Equal(5, w.World.SouvenirsScript.souvenirsTotal);
    }

    /// <summary>
    /// Souvenirs 3 and 4 add percentages, while 1 and 5 multiply: two rows of souvenir 1 give 1.45
    /// × 1.45 = 2.1025, shown as "x 2.1", and a third gives 3.05. At the last row the next effect
    /// reads "-" and the cost "MAX".
    /// </summary>
    [Theory]
    // souvenir, rows bought, the four texts (count, current effect, next effect, cost)
    [InlineData(3, 1, "x 1", "+ 0.5%", "+ 1%", "41")]
    [InlineData(3, 6, "x 6", "+ 3%", "+ 4%", "46")]
    [InlineData(4, 0, "x 0", "+ 0%", "+ 0.5%", "65")]
    [InlineData(1, 2, "x 2", "x 2.1", "x 3.05", "42")]
    [InlineData(5, 1, "x 1", "x 1.6", "x 2.56", "41")]
    [InlineData(0, 20, "x 20", "x 8", "-", "MAX")]
    [InlineData(4, 20, "x 20", "+ 10%", "-", "MAX")]
    public void ASouvenirsTextsFollowItsRows(int n, int bought, string count, string current, string next, string cost)
    {
        var q = new int[6];
        q[n] = bought;
        var w = Open(With(0, q));
        Assert.Equal([count, current, next, cost], Texts(w, n));
    }

    [Theory]
    // pearls, whether the first row of the speed souvenir is bought
    [InlineData(40, true)]
    [InlineData(39, false)]
    public void ExactlyFortyPearlsBuyTheFirstRow(double pearls, bool bought)
    {
        var w = Open(With(pearls));
        Assert.Equal(bought, w.World.Engine.Find(List + "0/souvenirBuyButton")!.GetComponent<Vellmar.Engine.Button>()!.Interactable);
        // Called directly, past the disabled button, so the purchase itself must refuse 39 pearls.
        w.World.SouvenirsScript.BuySouvenir(0);
        Assert.Equal(bought ? 1 : 0, w.World.SouvenirsScript.save.souvenirQuantity[0]);
        Assert.Equal(bought ? 0 : 39, w.World.PortScript.save.pearls);
    }

    [Fact]
    public void ProfitSouvenirsMultiplyOnlyTheirHalfOfTheBusinesses()
    {
        var w = Open(With(1000));
        var f = w.World.IslandFactors;
        w.Press(List + "1/souvenirBuyButton");
        Assert.Equal(1.45, f.souvenirEffect[1], 1e-12);
        Assert.Equal(1, f.souvenirEffect[2]);
        // Read after souvenir 1 is bought, so that souvenir 2 is the one change between the two
        // readings.
        var before = w.ProfitPerCycle;
        w.Press(List + "2/souvenirBuyButton");
        // Business 0 is in the first half: the second souvenir leaves it alone.
        Assert.Equal(before, w.ProfitPerCycle);
        Assert.Equal(1.45, f.souvenirEffect[2], 1e-12);
    }

    [Fact]
    public void AllSixAtTheirLastRowReadMaxRefuseAndLeaveTheButtonPlain()
    {
        // The counts are the six tables' lengths, 20 + 35 + 35 + 25 + 20 + 30 = 165. With this
        // many pearls, a refusal can come from the missing row alone.
        var w = Open(With(1e9, 20, 35, 35, 25, 20, 30));
        for (var n = 0; n < 6; n++)
        {
            Assert.Equal("MAX", Texts(w, n)[3]);
            Assert.False(w.World.Engine.Find(List + n + "/souvenirBuyButton")!.GetComponent<Vellmar.Engine.Button>()!.Interactable);
            w.World.SouvenirsScript.BuySouvenir(n);
        }
        Assert.Equal(1e9, w.World.PortScript.save.pearls);
        Assert.Equal(165, w.World.SouvenirsScript.souvenirsTotal);
        Assert.False(Lit(w));
    }

    [Fact]
    public void TheIndicatorStaysLitWhileAllSixAreAffordableAndGoesPlainOnceOneIsMaxed()
    {
        var w = Open(With(1e9));
        w.Press(SouvenirsScript.path + "close");
        // Everything affordable and seen: still lit, as every souvenir has a row left.
        Assert.True(Lit(w));
        // Writing the record redraws nothing, so the indicator has to be refreshed by hand.
        // Souvenir 4 has 20 rows, so it is now maxed and the six are no longer all affordable.
        w.World.SouvenirsScript.save.souvenirQuantity[4] = 20;
        w.World.SouvenirsScript.MainScreenIndicator();
        Assert.False(Lit(w));
        // An unseen affordable souvenir lights it again.
        w.World.SouvenirsScript.hasSeenSouvenirs[2] = false;
        w.World.SouvenirsScript.MainScreenIndicator();
        Assert.True(Lit(w));
    }

    [Fact]
    public void PearlsFromTheCityReachTheShopsCounterAndButtons()
    {
        var w = Open(With(0));
        Assert.False(w.World.Engine.Find(List + "0/souvenirBuyButton")!.GetComponent<Vellmar.Engine.Button>()!.Interactable);
        // 50 pearls lie between the first prices of souvenir 0 (40) and souvenir 4 (65), so one
        // button turns on and the other stays off, without reopening the shop.
        w.World.CurrencyHandling.AddPearl(50);
        Assert.Equal("50", w.Text(SouvenirsScript.path + "counters/pearl/counter"));
        Assert.True(w.World.Engine.Find(List + "0/souvenirBuyButton")!.GetComponent<Vellmar.Engine.Button>()!.Interactable);
        Assert.False(w.World.Engine.Find(List + "4/souvenirBuyButton")!.GetComponent<Vellmar.Engine.Button>()!.Interactable);
    }

    [Fact]
    public void TheTabsSwitchBetweenTheCurrentAndTheNextEffects()
    {
        var w = Open(With(0));
        Assert.True(w.Active(List + "3/souvenirNextEffect"));
        Assert.False(w.Active(List + "3/souvenirCurrentEffect"));
        w.Press(SouvenirsScript.path + "changeEffectMode/currentEffect");
        Assert.True(w.Active(List + "3/souvenirCurrentEffect"));
        Assert.False(w.Active(List + "3/souvenirNextEffect"));
    }

    [Fact]
    public void GetPearlsLeavesForTheShipMissionsOfTheCity()
    {
        var w = Open(x =>
        {
            With(0)(x);
            x.CharacterScript.business[9].save.businessBought = 1;
        });
        w.Press(SouvenirsScript.path + "getPearls");
        Assert.False(w.Active("Canvas/islandGame/islandMenus/souvenirs"));
        // The id must leave the stack along with the menu, or a later back key would act on a shop
        // that is already hidden.
        Assert.DoesNotContain((int)OpenedName.IslandSouvenirShop, w.World.NavigationControlScript.menuStack);
        Assert.True(w.Active("Canvas/menus/port"));
        Assert.True(w.Active(PortScript.menuPath + "bg/ships"));
    }

    [Fact]
    public void TheShipsTabsSouvenirButtonOpensTheShop()
    {
        var w = new IslandStarsWorld(x => x.CharacterScript.business[9].save.businessBought = 1);
        // Leaves the island first, so the shop has to open from the main game.
        w.World.IslandMainScript.GoToMainGame();
        w.World.ShipsScript.OpenSouvenirShopMenu();
        Assert.True(w.Active("Canvas/islandGame/islandMenus/souvenirs"));
        Assert.Equal((int)OpenedName.IslandSouvenirShop, w.World.NavigationControlScript.menuStack[^1]);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active("Canvas/islandGame/islandMenus/souvenirs"));
    }

    /// <summary>
    /// Each count is clamped to 0 up to its table's length, so 99 becomes 20 and -3 becomes 0.
    /// Short arrays are padded with zeros and long ones cut. The third case holds nothing but zeros
    /// after the cut, yet still counts as damaged.
    /// </summary>
    [Theory]
    // damaged counts, counts after the load
    [InlineData(new[] { 99, -3, 0, 0, 0, 0 }, new[] { 20, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 0, 0, 0, 0 })]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 9, 9 }, new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 0, 0, 0, 0, int.MaxValue, 0 }, new[] { 0, 0, 0, 0, 20, 0 })]
    public void DamagedCountsAreClampedToTheirTablesWithOneLogLine(int[] saved, int[] loaded)
    {
        // The shop is not opened: the load alone has to repair the counts, with one log line even
        // when two entries are bad.
        var w = new IslandStarsWorld(With(0, saved));
        Assert.Equal(loaded, w.World.SouvenirsScript.save.souvenirQuantity);
        Assert.Equal(1, w.LogCount("souvenirs: damaged counts"));
    }
}
