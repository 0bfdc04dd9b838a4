/*
 * Tests how a payout is used in the city and on the island, and what a refusal does. The flow has
 * two calls: a method that fills the popup selects the kind, fixes the amounts and opens it, then
 * a use method either pays and shows the earnings or opens a refusal popup. Tests set rates and
 * owned counts first, then compare the wallet, payoutOwn, the popup texts and the menu stack,
 * whose last entry is the popup on top. For the island, rates and payments are delegates on
 * p.island that a test replaces.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Payouts;

public class PayoutUsageTests
{
    private const string Popup = "Canvas/popUps/payoutPopup";
    private const string Earnings = "Canvas/popUps/payoutEarningsPopup";
    private const string OutOf = "Canvas/popUps/outOfPayoutsPopup";
    private const string NoEffect = "Canvas/popUps/noEffectPayoutsPopup";

    /// <summary>A city with one Boutique, the given rates and payouts owned.</summary>
    private static PayoutWorld City(double mps, double materialRps, params int[] owned)
    {
        var w = new PayoutWorld();
        w.Own(0, 1);
        // Set after Own, whose reload recomputes the businesses and could overwrite rates set
        // earlier.
        w.World.MainScreenScript.totalmps = mps;
        w.B(5).rps = materialRps;
        // The position in owned is the payout kind and the value its count: City(250, 2, 0, 5)
        // gives none of kind 0 and five of kind 1.
        for (var k = 0; k < owned.Length; k++) w.World.CurrencyHandling.AddPayout(owned[k], k);
        return w;
    }

    /// <summary>
    /// Amounts are rate times seconds: 250 * 3,600 = 900,000 for one hour, and 0.5 * 86,400 =
    /// 43,200 material for one day.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 2, 900_000, 7_200, "1 hour payout", "1 hour")]
    [InlineData(1, 250, 2, 1_800_000, 14_400, "2 hours payout", "2 hours")]
    [InlineData(2, 10, 0.5, 864_000, 43_200, "1 day payout", "1 day")]
    [InlineData(3, 1, 0, 864_000, 0, "10 days payout", "10 days")]
    public void UsingAPayoutPaysTheRatesTimesItsDuration(int kind, double mps, double rps, double money, double material,
        string name, string duration)
    {
        var w = City(mps, rps, 1, 1, 1, 1);
        // Taken before the use, so the checks below measure the increase and not the starting
        // balance.
        var start = w.Wallet.money;
        var allTime = w.World.StatisticsScript.save.allTimeMoney;
        var fee = w.World.OfficeScript.save.fee;

        w.World.PayoutUsageScript.SetPayoutPopupValues(kind);
        Assert.True(w.Active(Popup));
        Assert.Equal([(int)OpenedName.PayoutMainGamePopup], w.Stack);
        Assert.Equal(name, w.Text(Popup + "/payoutName"));
        Assert.Equal(duration, w.Text(Popup + "/resourceBg/resourceReward"));
        Assert.Equal(w.World.NumberFormat.MainFormat(money), w.Text(Popup + "/moneyBg/moneyReward"));

        w.World.PayoutUsageScript.UsePayout();

        Assert.Equal(0, w.Store.payoutOwn[kind]);
        Assert.Equal(start + money, w.Wallet.money, 6);
        Assert.Equal(material, w.Wallet.material, 6);
        // Payout money is income like any other: it counts for the run, the records and the fee.
        Assert.Equal(allTime + money, w.World.StatisticsScript.save.allTimeMoney, 6);
        Assert.Equal(fee + money / 10, w.World.OfficeScript.save.fee, 6);
        // The earnings popup replaces the payout popup on the stack.
        Assert.False(w.Active(Popup));
        Assert.True(w.Active(Earnings));
        Assert.Equal([(int)OpenedName.PayoutEarningsMainGamePopup], w.Stack);
        Assert.Equal(w.World.NumberFormat.MainFormat(money), w.Text(Earnings + "/money/counter"));
        Assert.Equal(w.World.NumberFormat.MainFormat(material), w.Text(Earnings + "/material/counter"));
        Assert.Equal("0", w.Text(Earnings + "/tech/counter"));
        // The main screen's counter has to follow the spent payout; its object name is picked by
        // kind.
        Assert.Equal("0", w.Text("Canvas/mainScreen/bg/payoutsBg/" + new[] { "h1Payout", "h2Payout", "d1Payout", "d10Payout" }[kind] + "/counter"));
    }

    [Fact]
    public void OneHourAtTheReferenceRatesShowsItsFormattedAmounts()
    {
        var w = City(250, 2, 1);
        w.World.PayoutUsageScript.SetPayoutPopupValues(0);
        w.World.PayoutUsageScript.UsePayout();
        // The outputs can still be read after the use, unformatted; the popup shows them with
        // thousands separators.
        Assert.Equal(900_000, w.World.PayoutUsageScript.moneyOutput);
        Assert.Equal(7_200, w.World.PayoutUsageScript.materialOutput);
        Assert.Equal("900,000", w.Text(Earnings + "/money/counter"));
        Assert.Equal("7,200", w.Text(Earnings + "/material/counter"));
    }

    [Fact]
    public void WithoutABoutiqueTheNoEffectPopupOpensAndNothingIsSpent()
    {
        var w = new PayoutWorld();
        w.World.CurrencyHandling.AddPayout(3, 0);
        // A positive rate shows that the refusal depends on the missing Boutique and not on an
        // amount of zero.
        w.World.MainScreenScript.totalmps = 250;
        var money = w.Wallet.money;
        w.World.PayoutUsageScript.SetPayoutPopupValues(0);
        w.World.PayoutUsageScript.UsePayout();
        Assert.Equal(3, w.Store.payoutOwn[0]);
        Assert.Equal(money, w.Wallet.money);
        Assert.False(w.Active(Popup));
        Assert.True(w.Active(NoEffect));
        Assert.Equal([(int)OpenedName.NoEffectPayoutsPopup], w.Stack);
        // The refusal shows the payout popup's avatar.
        var avatar = w.World.SpritesScript.avatarSprite[w.World.PayoutUsageScript.avatarForPopup];
        Assert.Same(avatar, w.Engine.Find(NoEffect + "/avatar")!.GetComponent<Engine.Image>()!.Sprite);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active(NoEffect));
        Assert.Empty(w.Stack);
    }

    /// <summary>
    /// The notice names the first business of the map the payout was for, in each language's word for it: the
    /// Boutique in the city, the Gift Shop on the island, and the Boutique again in the city after an island refusal.
    /// </summary>
    [Theory]
    [InlineData("English", "Buy a Boutique first", "Buy a Gift Shop first")]
    [InlineData("French", "une Boutique :", "une Boutique de souvenirs")]
    [InlineData("German", "eine Boutique", "einen Geschenkladen")]
    [InlineData("Greek", "μια Μπουτίκ", "ένα Κατάστημα Δώρων")]
    [InlineData("Italian", "una Boutique", "un Negozio di souvenir")]
    [InlineData("Polish", "kup Butik", "kup Sklep z pamiątkami")]
    [InlineData("Portuguese", "uma Boutique", "uma Loja de presentes")]
    [InlineData("Russian", "купите бутик", "купите сувенирную лавку")]
    [InlineData("Spanish", "una Boutique", "una Tienda de regalos")]
    [InlineData("Turkish", "bir Butik", "bir Hediyelik Eşya Dükkânı")]
    [InlineData("Chinese (Simplified)", "精品店", "礼品店")]
    [InlineData("Chinese (Traditional)", "精品店", "禮品店")]
    public void TheNoEffectNoticeNamesTheFirstBusinessOfItsMap(string language, string city, string island)
    {
        var w = new PayoutWorld();
        Assert.True(w.Engine.Localization.SetLanguage(language));
        var p = w.World.PayoutUsageScript;
        w.World.CurrencyHandling.AddPayout(1, 0);
        var message = w.Engine.Find(NoEffect + "/message")!.GetComponent<Engine.Text>()!;

        // Runs one refused use and returns the notice. The text is read before CloseAll empties
        // the stack, so that the next refusal starts from closed popups.
        string Refusal(Action use)
        {
            use();
            Assert.True(w.Active(NoEffect));
            var shown = message.Content;
            CloseAll(w);
            return shown;
        }

        var inCity = Refusal(() => { p.SetPayoutPopupValues(0); p.UsePayout(); });
        Assert.Contains(city, inCity);
        Assert.DoesNotContain(island, inCity);
        // The island delegates are left as a new world has them, which counts as owning no island
        // business, so the refusal is the no-effect one.
        var onIsland = Refusal(() => { p.SetPayoutIslandPopupValues(0); p.UsePayoutIsland(); });
        Assert.Contains(island, onIsland);
        // Going back to the city must rewrite the text the island refusal left in the shared
        // message object.
        Assert.Equal(inCity, Refusal(() => { p.SetPayoutPopupValues(0); p.UsePayout(); }));
        // Three refusals later the single payout is still owned.
        Assert.Equal(1, w.Store.payoutOwn[0]);
    }

    private static void CloseAll(PayoutWorld w)
    {
        // The limit of five ends the loop if a popup fails to leave the stack, instead of letting
        // the test run forever.
        for (var i = 0; i < 5 && w.Stack.Count > 0; i++) w.World.NavigationControlScript.CloseLastOnMenuStack();
    }

    [Fact]
    public void WithNoneOfTheKindOwnedTheOutOfPayoutsPopupOffersTheStore()
    {
        // Five payouts of kind 1 must not stand in for the missing kind 0.
        var w = City(250, 2, 0, 5);
        var money = w.Wallet.money;
        w.World.PayoutUsageScript.SetPayoutPopupValues(0);
        w.World.PayoutUsageScript.UsePayout();
        Assert.Equal(money, w.Wallet.money);
        Assert.Equal(5, w.Store.payoutOwn[1]);
        Assert.True(w.Active(OutOf));
        Assert.False(w.Active(Popup));
        Assert.Equal([(int)OpenedName.OutOfPayoutsPopup], w.Stack);
        // The store button carries the icon of the kind that ran out.
        Assert.Same(w.World.SpritesScript.payoutSprite[0], w.Engine.Find(OutOf + "/goToStore/payoutIcon")!.GetComponent<Engine.Image>()!.Sprite);
    }

    [Fact]
    public void TheAmountsAreFixedWhenThePopupIsFilled()
    {
        var w = City(250, 2, 1);
        w.World.PayoutUsageScript.SetPayoutPopupValues(0);
        // The rate changes between the two calls. Recomputing at use would pay 1,000,000 * 3,600;
        // the amount shown in the popup, 250 * 3,600 = 900,000, is the one that holds.
        w.World.MainScreenScript.totalmps = 1_000_000;
        var start = w.Wallet.money;
        w.World.PayoutUsageScript.UsePayout();
        Assert.Equal(start + 900_000, w.Wallet.money, 6);
    }

    [Fact]
    public void WithTheResourceSwitchOffOnlyMoneyIsAddedButAllAmountsAreShown()
    {
        var w = City(250, 2, 1);
        // With resourceOn false the material is held back from the wallet, though 2 * 3,600 =
        // 7,200 still reaches the earnings popup.
        w.World.DebugScript.resourceOn = false;
        w.World.PayoutUsageScript.SetPayoutPopupValues(0);
        w.World.PayoutUsageScript.UsePayout();
        Assert.Equal(0, w.Wallet.material);
        Assert.Equal("7,200", w.Text(Earnings + "/material/counter"));
    }

    [Fact]
    public void WithTheDebugObjectsShownThePopupStaysOpenAndCanBeUsedAgain()
    {
        var w = City(250, 2, 2);
        // With the debug objects shown, a use neither closes the payout popup nor opens the
        // earnings one, so a second call spends the second payout without filling the popup again.
        w.World.BuildSettings.hideDebugObjects = false;
        w.World.PayoutUsageScript.SetPayoutPopupValues(0);
        w.World.PayoutUsageScript.UsePayout();
        w.World.PayoutUsageScript.UsePayout();
        Assert.Equal(0, w.Store.payoutOwn[0]);
        Assert.True(w.Active(Popup));
        Assert.False(w.Active(Earnings));
    }

    [Fact]
    public void TheBackKeyClosesTheEarningsPopup()
    {
        var w = City(250, 2, 1);
        w.World.PayoutUsageScript.SetPayoutPopupValues(0);
        w.World.PayoutUsageScript.UsePayout();
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active(Earnings));
        Assert.Empty(w.Stack);
    }

    [Fact]
    public void IslandStarsAreTruncatedTowardZero()
    {
        var w = new PayoutWorld();
        var p = w.World.PayoutUsageScript;
        double stars = 0, islandMoney = 0;
        // 0.0019 * 3,600 = 6.84 stars, which truncates to 6 where rounding would give 7; the money
        // is 10 * 3,600 = 36,000.
        p.island.starsPerSecond = () => 0.0019;
        p.island.totalmps = () => 10;
        p.island.business0Total = () => 1;
        p.island.AddStars = x => stars += x;
        p.island.AddIslandMoney = x => islandMoney += x;
        w.World.CurrencyHandling.AddPayout(1, 0);

        p.SetPayoutIslandPopupValues(0);
        Assert.Equal(6, p.payoutOutput);
        p.UsePayoutIsland();
        Assert.Equal(6, stars);
        Assert.Equal(36_000, islandMoney);
        Assert.True(w.Active("Canvas/popUps/payoutIslandEarningsPopup"));
        Assert.Equal("6", w.Text("Canvas/popUps/payoutIslandEarningsPopup/stars/counter"));
    }

    [Theory]
    // island business 0 units, payouts owned, the refusal shown
    [InlineData(0, 1, NoEffect, OpenedName.NoEffectPayoutsPopup)]
    [InlineData(1, 0, OutOf, OpenedName.OutOfPayoutsPopup)]
    public void AnIslandRefusalLeavesTheIslandPayoutPopupOpenBeneath(int units, int owned, string refusal, OpenedName id)
    {
        const string Island = "Canvas/popUps/payoutIslandPopup";
        var w = new PayoutWorld();
        var p = w.World.PayoutUsageScript;
        // In both rows one condition fails while the other holds, so the popup shown tells which
        // check refused.
        p.island.business0Total = () => units;
        w.World.CurrencyHandling.AddPayout(owned, 0);

        p.SetPayoutIslandPopupValues(0);
        p.UsePayoutIsland();
        Assert.True(w.Active(refusal));
        Assert.True(w.Active(Island));
        // The stack runs from bottom to top: unlike in the city, the refusal is added above the
        // payout popup instead of replacing it.
        Assert.Equal([(int)OpenedName.PayoutIslandGamePopup, (int)id], w.Stack);
        Assert.Equal(owned, w.Store.payoutOwn[0]);

        // Closing the refusal returns to the island payout popup; the back key then closes that one.
        w.Engine.Find(refusal + "/close")!.GetComponent<Engine.Button>()!.Press();
        Assert.False(w.Active(refusal));
        Assert.True(w.Active(Island));
        Assert.Equal([(int)OpenedName.PayoutIslandGamePopup], w.Stack);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active(Island));
        Assert.Empty(w.Stack);
    }

    [Fact]
    public void TheIslandOutOfPayoutsNoticeKeepsThePayoutPopupBeneathButItsStoreButtonLeavesNoneOverTheStore()
    {
        var w = new PayoutWorld();
        var p = w.World.PayoutUsageScript;
        p.island.business0Total = () => 1;
        // No payout was added, so kind 2 is out of stock while the island business exists.
        p.SetPayoutIslandPopupValues(2);
        p.UsePayoutIsland();
        Assert.True(w.Active("Canvas/popUps/payoutIslandPopup"));
        Assert.Equal([(int)OpenedName.PayoutIslandGamePopup, (int)OpenedName.OutOfPayoutsPopup], w.Stack);
        // The player leaves for the store: the payout popup would stand over it, so it closes as well.
        w.Engine.Find(OutOf + "/goToStore")!.GetComponent<Engine.Button>()!.Press();
        Assert.False(w.Active(OutOf));
        Assert.False(w.Active("Canvas/popUps/payoutIslandPopup"));
        Assert.True(w.World.StoreScript.storeMenuObj!.ActiveSelf);
        // The store on the bottom of the stack (its payouts tab may add its locked notice above it).
        Assert.Equal((int)OpenedName.StoreMain, w.Stack[0]);
        // An entry left here would make the back key act on a popup that is already hidden.
        Assert.DoesNotContain((int)OpenedName.PayoutIslandGamePopup, w.Stack);
    }

    [Fact]
    public void TheIslandEarningsPopupShowsTheMoneyCredited_EvenWhenThePaymentRaisesTheRate()
    {
        var w = new PayoutWorld();
        var p = w.World.PayoutUsageScript;
        double islandMoney = 0, rate = 10;
        // The lambda reads the local variable, so the rate seen by the script changes as soon as
        // the payment sets it to 15.
        p.island.totalmps = () => rate;
        p.island.business0Total = () => 1;
        // The payment lifts the island level, and with it the money rate.
        p.island.AddIslandMoney = x => { islandMoney += x; rate = 15; };
        w.World.CurrencyHandling.AddPayout(1, 0);

        p.SetPayoutIslandPopupValues(0);
        p.UsePayoutIsland();

        Assert.Equal(36_000, islandMoney);
        // Computing the text from the new rate would show 15 * 3,600 = 54,000, so the amount has
        // to be the one paid.
        Assert.Equal(w.World.NumberFormat.MainFormat(islandMoney),
            w.Text("Canvas/popUps/payoutIslandEarningsPopup/money/counter"));
    }

    /// <summary>
    /// Kinds 0 to 3 index payoutOwn; 4 and -1 lie just outside, and the call must leave the counts
    /// alone without throwing.
    /// </summary>
    [Theory]
    [InlineData(2, 3, new[] { 0, 0, 0, 2 })]
    [InlineData(1, 4, new[] { 0, 0, 0, 0 })]
    [InlineData(1, -1, new[] { 0, 0, 0, 0 })]
    public void PayoutCountsChangeOnlyForAKnownKind(int amount, int kind, int[] expected)
    {
        var w = new PayoutWorld();
        w.World.CurrencyHandling.AddPayout(amount, kind);
        Assert.Equal(expected, w.Store.payoutOwn);
        Assert.Equal(expected[3].ToString(), w.Text("Canvas/mainScreen/bg/payoutsBg/d10Payout/counter"));
    }

    [Fact]
    public void TheMainScreenButtonsOpenThePopupOfTheirKind()
    {
        // No payout is owned here: opening the popup needs none, as the count is checked on use.
        var w = City(250, 2);
        w.UnlockPayouts();
        w.Engine.Find("Canvas/mainScreen/bg/payoutsBg/d1Payout")!.GetComponent<Engine.Button>()!.Press();
        Assert.Equal(2, w.World.PayoutUsageScript.payoutSelected);
        Assert.Equal("1 day payout", w.Text(Popup + "/payoutName"));
    }

    [Fact]
    public void AvatarRollCoversZeroToSixAndNeverSeven()
    {
        var w = new PayoutWorld();
        // The fixed seed makes the run repeatable, and 2,000 rolls give all seven values ample
        // chance to turn up.
        w.Engine.Random.Seed(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(w.World.AvatarScript.AvatarRollForTips());
        // Comparing the whole sorted set catches a missing value as well as one outside 0 to 6.
        Assert.Equal(Enumerable.Range(0, 7), seen.Order());
    }

    /// <summary>
    /// Each of the last three rows meets one condition alone, so any one of them is enough to show
    /// the buttons.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 0, 0, true)]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 0, 5.0, true)]
    public void PayoutButtonsShowOnceAManagerALabOrABankAccountExists(int managers, int labs, double bank, bool shown)
    {
        // The values are placed before the load because the load decides whether the buttons show.
        var w = new PayoutWorld(beforeLoad: x =>
        {
            // The bought count is recounted from the office's rows at load.
            for (var k = 0; k < managers; k++) x.OfficeScript.manager[k].save.bought = true;
            x.CharacterScript.business[9].save.businessBought = labs;
            x.OfficeScript.save.bankAccount = bank;
        });
        // The visible object and the store's own flag must agree.
        Assert.Equal(shown, w.Active("Canvas/mainScreen/bg/payoutsBg"));
        Assert.Equal(shown, w.World.StoreScript.payoutsIsUnlocked);
    }
}
