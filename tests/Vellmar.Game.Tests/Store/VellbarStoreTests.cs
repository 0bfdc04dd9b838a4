/*
 * Checks the store screen and its product popup against a small game world that each test builds
 * for itself. The beforeLoad callback edits the saved records before the world loads them, so a
 * test picks its balance and owned businesses there and then drives the scripts directly. Results
 * are read back from the UI objects, the store record, the list of opened popups and the menu
 * stack. Purchases take two calls in order: SetVellbarProductPopup selects the product, then
 * ConfirmPurchase spends the vellbars. Guest state, tutorial state, pending rewards and code
 * submission are replaced through seams, so the tests decide what the scripts see.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Store;

public class VellbarStoreTests
{
    private const string Main = "Canvas/mainScreen/bg/menusRightButtons/";

    [Fact]
    public void TheStoreButtonShowsWithTheFirstFactoryAndThePayoutTabWithTheFirstLab()
    {
        var w = new StoreWorld(beforeLoad: g => g.CharacterScript.save.money = 1e12);
        var m = w.World.MainScreenScript;
        Assert.False(m.storeMenuButtonObj!.ActiveSelf);
        Assert.False(w.World.UpgradesScript.buyBoostersButtonObj!.ActiveSelf);
        Assert.False(w.S.payoutsIsUnlocked);

        // Writing the count skips the normal buying path, so CoverHandling has to be called by
        // hand before the new ownership can show in the buttons.
        w.World.CharacterScript.business[5].save.businessBought = 1;
        w.World.BusinessScript.CoverHandling(5);
        Assert.True(m.storeMenuButtonObj.ActiveSelf);
        Assert.True(w.World.UpgradesScript.buyBoostersButtonObj.ActiveSelf);

        w.S.OpenMenu();
        // Without business 9 the request for tab 1 opens the lockedPayouts popup and leaves the
        // selection on tab 0. The same call succeeds further down once that business is owned.
        w.S.HandleTabs(1);
        Assert.Equal(["lockedPayouts"], w.Popups);
        Assert.Equal(0, w.S.tabSelected);

        w.World.CharacterScript.business[9].save.businessBought = 1;
        w.World.BusinessScript.CoverHandling(9);
        w.S.HandleTabs(1);
        Assert.Equal(1, w.S.tabSelected);
        Assert.True(w.S.payoutTabObj!.ActiveSelf);
        Assert.False(w.S.boosterTabObj!.ActiveSelf);
    }

    [Theory]
    // tab, tab selected after, pages shown (boosters, payouts, free)
    [InlineData(0, 0, true, false, false)]
    [InlineData(1, 1, false, true, false)]
    [InlineData(2, 2, false, false, true)]
    [InlineData(3, 2, false, false, true)]
    [InlineData(-1, 2, false, false, true)]
    public void TabsShowOnePageAndIgnoreOtherValues(int tab, int selected, bool boosters, bool payouts, bool free)
    {
        var w = new StoreWorld(beforeLoad: g => StoreWorld.Hire(g, 1));
        // Starting from tab 2 makes the ignored values visible: 3 and -1 must leave 2 selected,
        // while a silent fall back to tab 0 would fail those rows.
        w.S.HandleTabs(2);
        w.S.HandleTabs(tab);
        Assert.Equal(selected, w.S.tabSelected);
        Assert.Equal((boosters, payouts, free), (w.S.boosterTabObj!.ActiveSelf, w.S.payoutTabObj!.ActiveSelf, w.S.freeVellbarsTabObj!.ActiveSelf));
        var active = w.World.SpritesScript.tabButtonSprite[0];
        // Comparing the two booleans covers both directions: the booster button must carry the
        // active sprite on tab 0 and must not carry it on any other.
        Assert.Equal(boosters, w.S.boosterTabButtonImg!.Sprite == active);
        // The selected tab button is drawn in front of the other two.
        var front = selected switch { 0 => w.S.boosterTabButtonObj, 1 => w.S.payoutTabButtonObj, _ => w.S.freeVellbarsTabButtonObj };
        Assert.Equal(2, front!.SiblingIndex);
    }

    [Fact]
    public void OpeningFromTheCityHidesItAndClosingShowsItAgain()
    {
        var w = new StoreWorld(beforeLoad: g => g.CharacterScript.business[5].save.businessBought = 1);
        var mainScreen = w.World.MainScreenScript.mainScreenObj!;
        w.World.EconomyHooks.OpenMenu("store");
        Assert.True(w.S.storeMenuObj!.ActiveSelf);
        Assert.False(mainScreen.ActiveSelf);
        // The top of the stack decides what the next CloseLastOnMenuStack closes, so the store's
        // id has to be there for the back step to hide the store and bring the main screen back.
        Assert.Equal((int)OpenedName.StoreMain, w.Stack[^1]);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.S.storeMenuObj.ActiveSelf);
        Assert.True(mainScreen.ActiveSelf);
        Assert.Empty(w.Stack);
    }

    /// <summary>
    /// The last column is the index into payoutOwn and payoutBought: 2 for the one-day payout, 3
    /// for the ten-day one. The middle column is the price, and the starting balance is derived
    /// from it.
    /// </summary>
    [Theory]
    // product key, balance, counter paths, bought
    [InlineData("1 Day Payout", 10, 2)]
    [InlineData("10 Days Payout", 25, 3)]
    public void ABalanceEqualToThePriceBuysAndTheCounterCounts(string key, int price, int kind)
    {
        var w = new StoreWorld(beforeLoad: g =>
        {
            // Enough for exactly two purchases: at a price of 25 the balance goes 50, 25, 0. The
            // second confirm therefore runs with a balance equal to the price, which must still
            // buy.
            g.StoreScript.save.vellbars = 2 * price;
            StoreWorld.Hire(g, 1);
        });
        var v = w.World.VellbarProductScript;
        v.SetVellbarProductPopup(key);
        Assert.Equal(price.ToString(), v.productPriceText!.Content);
        v.ConfirmPurchase();
        Assert.Equal("1", v.timesBoughtText!.Content);
        v.ConfirmPurchase();
        Assert.Equal("2", v.timesBoughtText.Content);
        Assert.Equal(0, w.Store.vellbars);
        Assert.Equal(2, w.Store.payoutOwn[kind]);
        Assert.Equal(2, w.Store.payoutBought[kind]);
        var counter = kind == 2 ? w.S.d1PayoutCounterText : w.S.d10PayoutCounterText;
        Assert.Equal("X 2", counter!.Content);
        // A successful purchase leaves the popup open with its product still selected, which is
        // why ConfirmPurchase could be called twice after a single SetVellbarProductPopup.
        Assert.True(v.confirmVellbarProductPopupObj!.ActiveSelf);
    }

    [Fact]
    public void SkipResetsAreBoughtThroughThePopupAndSpentThroughTheCurrency()
    {
        var w = new StoreWorld(beforeLoad: g => g.StoreScript.save.vellbars = 30);
        var v = w.World.VellbarProductScript;
        v.SetVellbarProductPopup("Instant Claim Fee");
        v.ConfirmPurchase();
        // In order: resets owned, resets ever bought, vellbars left. The price of 30 uses up the
        // whole balance.
        Assert.Equal((1, 1, 0), (w.Store.skipReset, w.Store.skipResetBought, w.Store.vellbars));
        Assert.Equal("X 1", w.S.skipResetCounterText!.Content);
        // Spending goes through CurrencyHandling and not the store, yet the store's counter text
        // has to follow without the menu being reopened.
        w.World.CurrencyHandling.RemoveSkipReset(1);
        Assert.Equal("X 0", w.S.skipResetCounterText.Content);
    }

    /// <summary>
    /// Balance plus missing amount gives the price in each row: 29 + 1 = 30, 0 + 10 = 10 and 12 +
    /// 18 = 30.
    /// </summary>
    [Theory]
    [InlineData("ALL RESOURCES x 5", 29, 1)]
    [InlineData("1 Day Payout", 0, 10)]
    [InlineData("Instant Claim Fee", 12, 18)]
    public void OneShortOpensTheOutOfVellbarsPopupWithTheMissingAmount(string key, int balance, int missing)
    {
        var w = new StoreWorld(beforeLoad: g => g.StoreScript.save.vellbars = balance);
        var v = w.World.VellbarProductScript;
        v.SetVellbarProductPopup(key);
        v.ConfirmPurchase();
        Assert.Equal(missing, w.S.vellbarsNeeded);
        Assert.Equal(["outOfVellbars"], w.Popups);
        Assert.Equal(balance, w.Store.vellbars);
        // A refused purchase must drop the pending product, hide the popup and take its id off the
        // stack. Otherwise a later confirm could still act on the old choice.
        Assert.Equal(VellbarProductScript.None, v.productPending);
        Assert.False(v.confirmVellbarProductPopupObj!.ActiveSelf);
        Assert.DoesNotContain((int)OpenedName.ConfirmVellbarProductPopup, w.Stack);
    }

    [Fact]
    public void TheProductTableMatchesItsOwnersPrices()
    {
        var t = VellbarProductScript.vellbarProduct;
        Assert.Equal(24, t.Length);
        // Prices are held both in this table and in the scripts that own them, so a change on one
        // side only fails here. Rows 0 to 6 pair with profitBoosterCost by index, which makes the
        // row order part of the contract.
        for (var c = 0; c < 7; c++) Assert.Equal(StoreScript.profitBoosterCost[c], t[c].Price);
        Assert.Equal(StoreScript.resourceBoosterCost, t[7].Price);
        Assert.Equal(StoreScript.skipResetCost, t[10].Price);
        Assert.Equal(ShipsScript.vellbarTradeCost, t[11].Price);
        // Code counts from zero within a product group, so Island Multi 9 carries 8 and X-LARGE,
        // the third size, carries 2.
        Assert.Equal(("Island Multi 9", "+2.500.000.000% MULTIPLIER", 100, 8), (t[20].Key, t[20].Title, t[20].Price, t[20].Code));
        Assert.Equal(("X-LARGE", 100, 2), (t[23].Key, t[23].Price, t[23].Code));
    }

    [Fact]
    public void TheWoodPopupShowsThePackQuantityAboveItsTitle()
    {
        var w = new StoreWorld();
        // Only argument 1 gives a quantity, so the text 2500 also proves that LARGE asks for pack
        // 1; any other index would show 0.
        w.World.StoreSeams.WoodProductTotalQuantity = p => p == 1 ? 2500 : 0;
        w.World.VellbarProductScript.SetVellbarProductPopup("LARGE");
        Assert.Equal("2500\nWOOD", w.World.VellbarProductScript.productNameText!.Content);
    }

    [Fact]
    public void ReopeningTheConfirmationPushesItsIdAgainAndTheSecondBackKeyOnlyPops()
    {
        var w = new StoreWorld(beforeLoad: g => g.StoreScript.save.vellbars = 30);
        var v = w.World.VellbarProductScript;
        v.SetVellbarProductPopup("10 Pearls");
        v.SetVellbarProductPopup("10 Pearls");
        // Opening the popup twice does not merge the entries, so two back steps are needed to
        // empty the stack although there is only one popup to hide.
        Assert.Equal([(int)OpenedName.ConfirmVellbarProductPopup, (int)OpenedName.ConfirmVellbarProductPopup], w.Stack);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(v.confirmVellbarProductPopupObj!.ActiveSelf);
        Assert.Equal([(int)OpenedName.ConfirmVellbarProductPopup], w.Stack);
        // The closed popup holds no product: a confirm now, or the back key's second close, buys nothing.
        v.ConfirmPurchase();
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Empty(w.Stack);
        // The balance of 30 is untouched, so neither the confirm on the closed popup nor the
        // second back step went through with a purchase.
        Assert.Equal((0, 30), (v.timesBought, w.Store.vellbars));
        Assert.False(v.confirmVellbarProductPopupObj.ActiveSelf);
    }

    [Fact]
    public void TheSocialButtonsPayOnceEach()
    {
        var w = new StoreWorld();
        var opened = new List<string>();
        // Collects the addresses in a list, so the test can count link openings separately from
        // payments.
        w.Engine.Application.UrlOpener = opened.Add;
        w.S.FacebookLike();
        w.S.FacebookLike();
        w.S.TwitterFollow();
        // Three presses but two payments: the repeated Facebook press opens its link again, as the
        // list below shows, and adds no vellbars.
        Assert.Equal(6, w.Store.vellbars);
        Assert.True(w.S.facebookClaimed!.ActiveSelf);
        Assert.False(w.S.facebookUnclaimed!.ActiveSelf);
        Assert.True(w.S.twitterClaimed!.ActiveSelf);
        var links = w.World.Config.Links;
        Assert.Equal([links.facebookURL, links.facebookURL, links.twitterURL], opened);
    }

    [Fact]
    public void AGuestSubmittingACodeGetsTheAccountNotice()
    {
        var w = new StoreWorld();
        var sent = new List<string>();
        w.World.StoreSeams.SubmitSocialMediaCode = sent.Add;
        w.World.Seams.PlayingAsGuest = () => true;
        w.S.SubmitSocialCode();
        Assert.Equal(["requiresAccount"], w.Popups);
        w.World.Seams.PlayingAsGuest = () => false;
        // No text has been entered yet, and the final list holds only VELL-1, so this submit must
        // send nothing even though the player now has an account.
        w.S.SubmitSocialCode();
        w.S.redeemCodeInputField!.Text = "VELL-1";
        w.S.SubmitSocialCode();
        Assert.Equal(["VELL-1"], sent);
    }

    /// <summary>
    /// Owning business 9 and a finished tutorial together allow the two outer badges to be
    /// rewritten. If either is missing they keep their earlier state, so the third row stays lit
    /// and the fourth stays dark. The last row has both but nothing pending, so a lit badge goes
    /// out.
    /// </summary>
    [Theory]
    // Lab owned, tutorial over, login pending, code pending, badges before → badges after
    [InlineData(true, true, true, false, false, true)]
    [InlineData(false, true, true, false, false, false)]
    [InlineData(false, true, true, false, true, true)]
    [InlineData(true, false, false, true, false, false)]
    [InlineData(true, true, false, false, true, false)]
    public void StoreBadgesWaitForTheLabAndTheTutorial(bool lab, bool tutorialOver, bool login, bool code, bool before, bool after)
    {
        var w = new StoreWorld(beforeLoad: g => g.CharacterScript.business[9].save.businessBought = lab ? 1 : 0);
        var seams = w.World.StoreSeams;
        w.World.PopupSeams.TutorialIsOver = () => tutorialOver;
        seams.DailyLoginActive = () => login;
        seams.DailySocialCodeActive = () => code;
        var badge = w.World.MainScreenScript.storeMenuButtonNotificationObj!;
        badge.SetActive(before);
        w.S.freeVellbarsTabNotificationObj!.SetActive(before);
        w.S.HandleStoreNotification();
        Assert.Equal(after, badge.ActiveSelf);
        Assert.Equal(after, w.S.freeVellbarsTabNotificationObj!.ActiveSelf);
        // The two inner badges ignore the lab and the tutorial: in the second row the login badge
        // lights although both outer badges stay off.
        Assert.Equal(code, w.S.redeemCodeNotification!.ActiveSelf);
        Assert.Equal(login, w.S.dailyLoginNotificationObj!.ActiveSelf);
    }

    /// <summary>
    /// Negative numbers become 0, and values above the top come down to it: 9 becomes 3 for the
    /// special offer and 4 becomes 1 for the first buy. Valid neighbours survive, as the 1 and 4 in
    /// profitBooster show.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { """{"vellbars":-5,"skipReset":-2}""", "vellbars=0 skipReset=0" },
        { """{"profitBooster":[1,-2,0,0,0,0,4]}""", "profitBooster=1,0,0,0,0,0,4" },
        { """{"specialOfferPurchased":9,"firstTimeBuyPurchased":4}""", "specialOffer=3 firstBuy=1" },
        { """{"subscriptionDaysLeft":-3,"subscriptionStartDay":-1}""", "days=0 start=0" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedStoreRecordLoadsClampedWithOneLogLine(string json, string expected)
    {
        var w = new StoreWorld();
        // Remembers the log length so that only lines written by the clamp are counted.
        var lines = w.Engine.Log.Lines.Count;
        w.World.StoreScript.save = RecordJson.Read(json, new StoreScript.Save());
        w.S.ClampRecord();
        var s = w.Store;
        // The first name in the expected text selects which fields to print: "vellbars=0
        // skipReset=0" is cut at the space, then at the equals sign, leaving "vellbars". The
        // subscription row falls to the default arm.
        var got = expected.Split(' ')[0].Split('=')[0] switch
        {
            "vellbars" => $"vellbars={s.vellbars} skipReset={s.skipReset}",
            "profitBooster" => "profitBooster=" + string.Join(",", s.profitBooster),
            "specialOffer" => $"specialOffer={s.specialOfferPurchased} firstBuy={s.firstTimeBuyPurchased}",
            _ => $"days={s.subscriptionDaysLeft} start={s.subscriptionStartDay}",
        };
        Assert.Equal(expected, got);
        // One line per record, not per field: three of the four rows hold two bad values and still
        // log once.
        Assert.Single(w.Engine.Log.Lines.Skip(lines), l => l.Contains("store record out of range"));
    }
}
