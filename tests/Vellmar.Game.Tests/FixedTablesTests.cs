/*
 * Compares the static tables of the game's businesses, levels, store products and rewards with
 * literal rows. A theory row carries an index and the values due there; the method reads that
 * index from the table or from several parallel arrays and compares the result as one tuple, so a
 * mismatch shows the whole row. Long runs with a steady pattern are given as ranges and rebuilt by
 * a small formula in a loop. Size checks stand beside the row checks, because rows alone would not
 * notice an entry added at the end. The tests only read static members, so they need no setup and
 * no order among themselves.
 */
namespace Vellmar.Game.Tests;

/// <summary>
/// The short tables kept as code, pinned row by row to the design's figures: a value changed in the code (a cycle,
/// a price, a weight) fails here even where no rule test happens to reach that row.
/// </summary>
public class FixedTablesTests
{
    /// <summary>
    /// The comparison is exact, with no tolerance for the doubles, so a multiplier such as 1.075
    /// must be the same literal in the table. Whole figures may be written as integers here: xUnit
    /// widens int and long arguments, such as the farm's 12360000000, to the double parameters.
    /// </summary>
    [Theory]
    // code, name, base profit, cost base, cost multiplier, cycle seconds
    [InlineData(0, "BOUTIQUE", 1, 2, 1.07, 2f)]
    [InlineData(1, "CAFE", 19, 35.4, 1.075, 6f)]
    [InlineData(2, "BURGER HOUSE", 420, 823, 1.08, 12f)]
    [InlineData(3, "NIGHT CLUB", 11945, 12469, 1.085, 40f)]
    [InlineData(4, "HOTEL", 305473, 292000, 1.09, 80f)]
    [InlineData(5, "FACTORY", 4472000, 4589000, 1.06, 210f)]
    [InlineData(6, "POWER PLANT", 247100000, 112400000, 1.065, 450f)]
    [InlineData(7, "FARM", 12360000000, 1923000000, 1.05, 1200f)]
    [InlineData(8, "IRON MINE", 354240000000, 50000000000, 1.055, 1800f)]
    [InlineData(9, "LAB", 1140000000000, 2470000000000, 1.055, 20f)]
    public void CityBusinesses(int code, string name, double profit, double cost, double multiplier, float cycle)
    {
        // The rows reach only indexes 0 to 9, so an eleventh business would go unseen without this
        // check. It looks at the name array; a shorter array beside it would fail through its
        // index below.
        Assert.Equal(10, Business.names.Length);
        // One index ties the five arrays together. Inserting a business into just some of them
        // shifts the later entries against each other, and the tuple then shows which values
        // moved.
        Assert.Equal(
            (name, profit, cost, multiplier, cycle),
            (Business.names[code], Business.baseProfit[code], Business.costBase[code], Business.costMultipliers[code], Business.baseTimeCycle[code]));
    }

    /// <summary>
    /// The tuple has the same shape as for the city, but the multiplier is 1.15 in all eight rows,
    /// so here the base cost, profit and cycle tell the businesses apart. Sums such as 5.2e13 are
    /// whole numbers that a double holds exactly, which lets the equality stay strict.
    /// </summary>
    [Theory]
    // code, name, base profit, cost base, cost multiplier, cycle seconds
    [InlineData(0, "GIFT SHOP", 1, 1, 1.15, 7f)]
    [InlineData(1, "CABLE CAR", 30, 80, 1.15, 10.5f)]
    [InlineData(2, "ICE CREAM VAN", 1000, 1500, 1.15, 14f)]
    [InlineData(3, "RENTALS", 3e5, 3e5, 1.15, 105f)]
    [InlineData(4, "BUNGALOW", 2e6, 4e6, 1.15, 35f)]
    [InlineData(5, "EXOTIC BAR", 5e8, 1e9, 1.15, 56f)]
    [InlineData(6, "SPA", 6e10, 4.5e10, 1.15, 63f)]
    [InlineData(7, "CRUISE BOAT", 5.2e13, 2.6e13, 1.15, 98f)]
    public void IslandBusinesses(int code, string name, double profit, double cost, double multiplier, float cycle)
    {
        // Guards against a ninth island business that no row here would cover; a new one needs a
        // row above as well as a new count.
        Assert.Equal(8, IslandBusiness.names.Length);
        Assert.Equal(
            (name, profit, cost, multiplier, cycle),
            (IslandBusiness.names[code], IslandBusiness.baseProfit[code], IslandBusiness.costBase[code],
                IslandBusiness.costMultipliers[code], IslandBusiness.baseTimeCycle[code]));
    }

    /// <summary>
    /// The index counts from 0 while the name counts from 1: index 4 is "Lvl 5: Town". Index 0 has
    /// factors of 1 and a reward of 0 and 0, so the first level changes nothing and pays nothing.
    /// </summary>
    [Theory]
    // level index, name, profit factor, resource factor, vellbars, 1-hour payouts
    [InlineData(0, "Lvl 1: Town", 1, 1, 0, 0)]
    [InlineData(1, "Lvl 2: Town", 2, 3, 2, 2)]
    [InlineData(2, "Lvl 3: Town", 3, 3, 2, 2)]
    [InlineData(3, "Lvl 4: Town", 3, 4, 2, 2)]
    [InlineData(4, "Lvl 5: Town", 3, 5, 3, 2)]
    [InlineData(5, "Lvl 6: City", 3, 5, 3, 2)]
    [InlineData(6, "Lvl 7: City", 4, 4, 3, 2)]
    [InlineData(7, "Lvl 8: City", 5, 3, 3, 2)]
    [InlineData(8, "Lvl 9: City", 4, 4, 4, 2)]
    [InlineData(9, "Lvl 10: City", 3, 3, 4, 2)]
    [InlineData(10, "Lvl 11: Metropolis", 3, 5, 4, 2)]
    [InlineData(11, "Lvl 12: Metropolis", 4, 4, 4, 2)]
    [InlineData(12, "Lvl 13: Metropolis", 5, 3, 5, 2)]
    [InlineData(13, "Lvl 14: Metropolis", 3, 4, 5, 2)]
    [InlineData(14, "Lvl 15: Metropolis", 3, 3, 5, 2)]
    [InlineData(15, "Lvl 16: Capital", 3, 5, 5, 3)]
    [InlineData(16, "Lvl 17: Capital", 4, 4, 5, 3)]
    [InlineData(17, "Lvl 18: Capital", 4, 3, 6, 3)]
    [InlineData(18, "Lvl 19: Capital", 3, 4, 6, 3)]
    [InlineData(19, "Lvl 20: Capital", 3, 3, 6, 3)]
    [InlineData(20, "Lvl 21: Megapolis", 2, 5, 6, 3)]
    [InlineData(21, "Lvl 22: Megapolis", 4, 4, 6, 3)]
    [InlineData(22, "Lvl 23: Megapolis", 4, 3, 7, 3)]
    [InlineData(23, "Lvl 24: Megapolis", 3, 4, 7, 3)]
    [InlineData(24, "Lvl 25: Megapolis", 3, 3, 7, 3)]
    [InlineData(25, "Lvl 26: Vellmar City", 3, 5, 7, 3)]
    [InlineData(26, "Lvl 27: Vellmar City", 3, 4, 7, 3)]
    [InlineData(27, "Lvl 28: Vellmar City", 4, 3, 7, 3)]
    [InlineData(28, "Lvl 29: Vellmar City", 3, 4, 7, 3)]
    [InlineData(29, "Lvl 30: Vellmar City", 3, 3, 7, 3)]
    [InlineData(30, "Lvl 31: Skyline City", 3, 5, 7, 3)]
    [InlineData(31, "Lvl 32: Skyline City", 4, 4, 7, 3)]
    [InlineData(32, "Lvl 33: Skyline City", 5, 3, 7, 3)]
    [InlineData(33, "Lvl 34: Skyline City", 4, 4, 7, 3)]
    [InlineData(34, "Lvl 35: Skyline City", 2, 3, 7, 3)]
    [InlineData(35, "Lvl 36: Dream City", 3, 2, 5, 6)]
    [InlineData(36, "Lvl 37: Dream City", 2, 3, 5, 6)]
    [InlineData(37, "Lvl 38: Dream City", 3, 2, 5, 6)]
    [InlineData(38, "Lvl 39: Dream City", 2, 3, 5, 6)]
    [InlineData(39, "Lvl 40: Dream City", 3, 2, 5, 6)]
    public void CityLevels(int index, string name, double profit, double resources, int vellbars, int payouts)
    {
        // The bonus and reward tables are two-dimensional, so their Length would count cells;
        // GetLength(0) gives the rows, which must equal the number of names. Comparing the three
        // sizes as one tuple shows them together when they drift apart.
        Assert.Equal((40, 40, 40), (CityScript.cityNames.Length, CityScript.cityBonus.GetLength(0), CityScript.newCityReward.GetLength(0)));
        // Column order matters here: bonus column 0 is the profit factor and column 1 the resource
        // factor, while reward column 0 holds vellbars and column 1 payouts. Index 35 must thus
        // read 3 and 2, then 5 and 6.
        Assert.Equal(
            (name, profit, resources, vellbars, payouts),
            (CityScript.cityNames[index], CityScript.cityBonus[index, 0], CityScript.cityBonus[index, 1],
                CityScript.newCityReward[index, 0], CityScript.newCityReward[index, 1]));
    }

    /// <summary>
    /// Laid out like the city levels, but bonus column 1 multiplies stars and the factors are
    /// fractions. Names are compared character by character, so the double space in the Oceanic
    /// rows has to match the table too.
    /// </summary>
    [Theory]
    // level index, name, profit factor, star gain factor, vellbars, 1-hour payouts
    [InlineData(0, "Lvl 1: Tropical Island", 1, 1, 0, 0)]
    [InlineData(1, "Lvl 2: Tropical Island", 1.5, 1.6, 2, 2)]
    [InlineData(2, "Lvl 3: Tropical Island", 1.8, 2.1, 2, 2)]
    [InlineData(3, "Lvl 4: Tropical Island", 1.6, 1.5, 2, 2)]
    [InlineData(4, "Lvl 5: Tropical Island", 2.1, 1.4, 3, 2)]
    [InlineData(5, "Lvl 6: Coral Island", 2.3, 1.5, 3, 2)]
    [InlineData(6, "Lvl 7: Coral Island", 1.9, 1.5, 3, 2)]
    [InlineData(7, "Lvl 8: Coral Island", 1.5, 2.3, 3, 2)]
    [InlineData(8, "Lvl 9: Coral Island", 1.8, 1.2, 4, 2)]
    [InlineData(9, "Lvl 10: Coral Island", 1.9, 1.7, 4, 2)]
    [InlineData(10, "Lvl 11: Paradise Island", 1.9, 1.8, 4, 2)]
    [InlineData(11, "Lvl 12: Paradise Island", 1.6, 1.4, 4, 2)]
    [InlineData(12, "Lvl 13: Paradise Island", 1.8, 2.3, 3, 2)]
    [InlineData(13, "Lvl 14: Paradise Island", 1.4, 1.6, 4, 2)]
    [InlineData(14, "Lvl 15: Paradise Island", 1.9, 1.3, 5, 2)]
    [InlineData(15, "Lvl 16: Continental Island", 2.4, 1.6, 3, 3)]
    [InlineData(16, "Lvl 17: Continental Island", 1.7, 1.3, 4, 3)]
    [InlineData(17, "Lvl 18: Continental Island", 1.3, 1.7, 5, 3)]
    [InlineData(18, "Lvl 19: Continental Island", 1.5, 2.4, 3, 3)]
    [InlineData(19, "Lvl 20: Continental Island", 1.9, 1.8, 4, 3)]
    [InlineData(20, "Lvl 21: Oceanic  Island", 1.4, 1.6, 5, 3)]
    [InlineData(21, "Lvl 22: Oceanic  Island", 1.5, 1.4, 3, 3)]
    [InlineData(22, "Lvl 23: Oceanic  Island", 1.7, 1.3, 4, 3)]
    [InlineData(23, "Lvl 24: Oceanic  Island", 1.2, 1.4, 5, 3)]
    [InlineData(24, "Lvl 25: Oceanic  Island", 1.6, 1.7, 3, 3)]
    [InlineData(25, "Lvl 26: Artificial Island", 2.1, 1.2, 4, 3)]
    [InlineData(26, "Lvl 27: Artificial Island", 1.6, 1.6, 5, 3)]
    [InlineData(27, "Lvl 28: Artificial Island", 1.4, 1.5, 3, 3)]
    [InlineData(28, "Lvl 29: Artificial Island", 1.5, 1.4, 4, 3)]
    [InlineData(29, "Lvl 30: Artificial Island", 1.8, 1.6, 5, 3)]
    public void IslandLevels(int index, string name, double profit, double stars, int vellbars, int payouts)
    {
        // The three island tables must keep the same 30 rows, since one level index is used to
        // read across them.
        Assert.Equal((30, 30, 30),
            (IslandLevelScript.islandNames.Length, IslandLevelScript.islandBonus.GetLength(0), IslandLevelScript.newIslandReward.GetLength(0)));
        // Factors come from the bonus table and vellbars and payouts from the reward table, at the
        // same row. Index 15, for example, must give 2.4 and 1.6, then 3 and 3.
        Assert.Equal(
            (name, profit, stars, vellbars, payouts),
            (IslandLevelScript.islandNames[index], IslandLevelScript.islandBonus[index, 0], IslandLevelScript.islandBonus[index, 1],
                IslandLevelScript.newIslandReward[index, 0], IslandLevelScript.newIslandReward[index, 1]));
    }

    /// <summary>
    /// Two names are kept for a product. Indexes 10 to 17 carry the same text in both columns,
    /// while the others add " Event" in the second, so the second name can't be derived by one rule
    /// and is pinned in full.
    /// </summary>
    [Theory]
    // index, name, name once events are open, list price in dollars
    [InlineData(0, "Small Pack", "Small Pack Event", 5)]
    [InlineData(1, "Medium Pack", "Medium Pack Event", 10)]
    [InlineData(2, "Large Pack", "Large Pack Event", 20)]
    [InlineData(3, "Extra Large Pack", "Extra Large Pack Event", 50)]
    [InlineData(4, "Ultimate Pack", "Ultimate Pack Event", 100)]
    [InlineData(5, "Monthly Subscription", "Monthly Subscription Event", 10)]
    [InlineData(6, "First Buy", "First Buy Event", 8)]
    [InlineData(7, "Special Offer 1", "Special Offer 1 Event", 14)]
    [InlineData(8, "Special Offer 2", "Special Offer 2 Event", 22)]
    [InlineData(9, "Special Offer 3", "Special Offer 3 Event", 50)]
    [InlineData(10, "Event Sale 1", "Event Sale 1", 8)]
    [InlineData(11, "Event Sale 2", "Event Sale 2", 14)]
    [InlineData(12, "Event Sale 3", "Event Sale 3", 22)]
    [InlineData(13, "Event Sale 4", "Event Sale 4", 50)]
    [InlineData(14, "Event Sale 5", "Event Sale 5", 100)]
    [InlineData(15, "Event Sale 11", "Event Sale 11", 8)]
    [InlineData(16, "Event Sale 12", "Event Sale 12", 8)]
    [InlineData(17, "Event Sale 14", "Event Sale 14", 8)]
    [InlineData(18, "Mega Sale 1", "Mega Sale 1 Event", 10)]
    [InlineData(19, "Mega Sale 2", "Mega Sale 2 Event", 20)]
    [InlineData(20, "Mega Sale 3", "Mega Sale 3 Event", 50)]
    [InlineData(21, "Mega Sale 4", "Mega Sale 4 Event", 100)]
    public void ProductsAndPrices(int index, string name, string eventName, double price)
    {
        // The price list and the rows of the name table must both number 22, the same count the
        // store id arrays are held to in ProductIdsOfEveryStore.
        Assert.Equal((22, 22), (ProductsScript.productPricesInitial.Length, ProductsScript.productNames.GetLength(0)));
        Assert.Equal((name, eventName, price),
            (ProductsScript.productNames[index, 0], ProductsScript.productNames[index, 1], ProductsScript.productPricesInitial[index]));
    }

    /// <summary>
    /// The index follows the product order of ProductsAndPrices: 6 is "First Buy" there and
    /// "firstbuy" here. Moving an entry in one id array alone would tie a product to another
    /// product's id in that store. Steam ids are text, because a number would lose the leading
    /// zeros of "000001", and letter case counts: "specialOffer1" on the first portal is
    /// "specialoffer1" on phones.
    /// </summary>
    [Theory]
    // index, first portal, second portal, Steam, phone stores
    [InlineData(0, "55vellbars", "vmt-small_pack:1", "000001", "smallpack")]
    [InlineData(1, "115vellbars", "vmt-medium_pack:1", "000002", "mediumpack")]
    [InlineData(2, "240vellbars", "vmt-large_pack:1", "000003", "largepack")]
    [InlineData(3, "625vellbars", "vmt-extra_large_pack:1", "000004", "extralargepack")]
    [InlineData(4, "1300vellbars", "vmt-ultimate_pack:1", "000005", "ultimatepack")]
    [InlineData(5, "monthlysubscription", "vmt-monthly_subscription:1", "000006", "monthlysubscription")]
    [InlineData(6, "firstbuy", "vmt-first_buy:1", "000010", "firstbuy")]
    [InlineData(7, "specialOffer1", "vmt-special_offer_1:1", "000020", "specialoffer1")]
    [InlineData(8, "specialOffer2", "vmt-special_offer_2:1", "000030", "specialoffer2")]
    [InlineData(9, "specialOffer3", "vmt-special_offer_3:1", "000040", "specialoffer3")]
    [InlineData(10, "eventSale1", "vmt-event_sale_1:1", "000100", "eventsale1")]
    [InlineData(11, "eventSale2", "vmt-event_sale_2:1", "000200", "eventsale2")]
    [InlineData(12, "eventSale3", "vmt-event_sale_3:1", "000300", "eventsale3")]
    [InlineData(13, "eventSale4", "vmt-event_sale_4:1", "000400", "eventsale4")]
    [InlineData(14, "eventSale5", "vmt-event_sale_5:1", "000500", "eventsale5")]
    [InlineData(15, "eventSale11", "vmt-event_sale_1x1:1", "000600", "eventsale11")]
    [InlineData(16, "eventSale12", "vmt-event_sale_12:1", "000700", "eventsale12")]
    [InlineData(17, "eventSale14", "vmt-event_sale_14:1", "000800", "eventsale14")]
    [InlineData(18, "megaSale1", "vmt-mega_sale_1:1", "001000", "megasale1")]
    [InlineData(19, "megaSale2", "vmt-mega_sale_2:1", "002000", "megasale2")]
    [InlineData(20, "megaSale3", "vmt-mega_sale_3:1", "003000", "megasale3")]
    [InlineData(21, "megaSale4", "vmt-mega_sale_4:1", "004000", "megasale4")]
    public void ProductIdsOfEveryStore(int index, string firstPortal, string secondPortal, string steam, string phone)
    {
        // Assert.All tries the length check on the five arrays and reports the failures together,
        // so a product forgotten in several stores shows up in one run.
        Assert.All(new[] { ProductsScript.productCodenames, ProductsScript.productCodenamesAG, ProductsScript.productCodenamesSteam,
            ProductsScript.productCodenamesGooglePlay, ProductsScript.productCodenamesAppleStore }, ids => Assert.Equal(22, ids.Length));
        // The phone id is expected twice, which requires the Google Play and the Apple entry to be
        // identical at the same index.
        Assert.Equal((firstPortal, secondPortal, steam, phone, phone),
            (ProductsScript.productCodenames[index], ProductsScript.productCodenamesAG[index], ProductsScript.productCodenamesSteam[index],
                ProductsScript.productCodenamesGooglePlay[index], ProductsScript.productCodenamesAppleStore[index]));
    }

    /// <summary>
    /// The ranges join without a gap from row 0 to row 25. Only 15 to 22 spans several rows: type
    /// 7, weight 12, with quantities rising from 12 to 19. When a row is inserted in the middle,
    /// the ranges after it must be renumbered.
    /// </summary>
    [Theory]
    // first row, last row, reward type, weight of each row, quantity of the first row (one more each row after it)
    [InlineData(0, 0, 2, 25, 1)]
    [InlineData(1, 1, 2, 10, 2)]
    [InlineData(2, 2, 2, 5, 3)]
    [InlineData(3, 3, 2, 3, 4)]
    [InlineData(4, 4, 2, 2, 5)]
    [InlineData(5, 5, 3, 22, 1)]
    [InlineData(6, 6, 3, 12, 2)]
    [InlineData(7, 7, 3, 5, 3)]
    [InlineData(8, 8, 4, 10, 1)]
    [InlineData(9, 9, 4, 6, 2)]
    [InlineData(10, 10, 4, 4, 3)]
    [InlineData(11, 11, 5, 2, 1)]
    [InlineData(12, 12, 6, 1, 1)]
    [InlineData(13, 13, 7, 14, 10)]
    [InlineData(14, 14, 7, 14, 11)]
    [InlineData(15, 22, 7, 12, 12)]
    [InlineData(23, 23, 7, 11, 20)]
    [InlineData(24, 24, 8, 22, 2)]
    [InlineData(25, 25, 8, 5, 3)]
    public void EventRewardBag(int first, int last, int type, int weight, int quantity)
    {
        // Ties the last range, row 25, to the end of the table, so a reward appended after it
        // can't slip in unpinned.
        Assert.Equal(26, EventRewards.commonRewardArray.GetLength(0));
        // The quantity grows with the distance from the first row of the range, not with the row
        // number: row 22 of the range starting at 15 gives 12 + 22 - 15 = 19. A range of one row
        // runs once and keeps its quantity as given.
        for (var row = first; row <= last; row++)
            Assert.Equal((type, weight, quantity + row - first),
                (EventRewards.commonRewardArray[row, 0], EventRewards.commonRewardArray[row, 1], EventRewards.commonRewardArray[row, 2]));
    }

    /// <summary>
    /// The type is the row of the name table, with column 0 for one and column 1 for more. Types 3
    /// to 6 share the same words and types 0 and 1 don't change in the plural, so equal entries
    /// here are intended values and not to be merged: the position is what identifies the type.
    /// </summary>
    [Theory]
    // reward type, name for one, name for more
    [InlineData(0, "PRESTIGE ITEM", "PRESTIGE ITEM")]
    [InlineData(1, "TOKEN", "TOKEN")]
    [InlineData(2, "VELLBAR", "VELLBARS")]
    [InlineData(3, "PAYOUT", "PAYOUTS")]
    [InlineData(4, "PAYOUT", "PAYOUTS")]
    [InlineData(5, "PAYOUT", "PAYOUTS")]
    [InlineData(6, "PAYOUT", "PAYOUTS")]
    [InlineData(7, "COIN", "COINS")]
    [InlineData(8, "TICKET", "TICKETS")]
    public void EventRewardNames(int type, string one, string more)
    {
        // Nine rows cover types 0 to 8, the highest type in the reward bag above being 8; a type
        // without a name row would have nothing to show.
        Assert.Equal(9, EventRewards.commonRewardNames.GetLength(0));
        Assert.Equal((one, more), (EventRewards.commonRewardNames[type, 0], EventRewards.commonRewardNames[type, 1]));
    }

    /// <summary>
    /// Short one-dimensional lists are compared whole, so their length, content and order are
    /// pinned by a single assertion and need no separate size check.
    /// </summary>
    [Fact]
    public void EventTokenChancesAndPrestigeItems()
    {
        Assert.Equal([800, 350, 300, 200, 100], EventRewards.tokenChances);
        // Differs from the list before it only in the last two places, 275 and 250 in place of 200
        // and 100.
        Assert.Equal([800, 350, 300, 275, 250], EventRewards.nonSelectedtokenChances);
        Assert.Equal(["TICKET", "TICKETS"], EventRewards.ticketRewardNames);
        // The order of these 30 names counts as much as their spelling: swapping two items fails
        // although the same names are present.
        Assert.Equal(
            [
                "GOLDEN WATCH", "HAVANA CIGARS", "V-TABLET", "1847 CHAMPAGNE", "V-LAPTOP", "VELLMAR GOLDEN PEN", "JEWELRY COLLECTION",
                "JACUZZI", "SPORTS CAR", "KATANA SWORDS", "CHINESE VASE", "LIMOUSINE", "RENAISSANCE PAINTING", "ANCIENT GREEK STATUE",
                "BIG OFFICE", "LUXURY VILLA", "YACHT", "PRIVATE JET", "TROPICAL ISLAND", "REZORORA STAR", "ZOO", "SKYSCRAPER",
                "SUBMARINE", "PRIVATE MOUNTAIN", "RACING TRACK", "AIRPORT", "YOUR OWN CITY", "SPACESHIP", "STAR", "BASE ON MARS",
            ],
            EventRewards.prestigeItemNames);
    }

    /// <summary>
    /// Attribute arguments must be constants, so a theory row can't carry a table itself; it names
    /// one and this switch fetches it. A name without an arm of its own gives the starting table
    /// and does not throw, so a new table needs both a row and an arm.
    /// </summary>
    private static (int kind, int weight)[] RandomRewardTable(string name) => name switch
    {
        "island" => RandomRewardAd.islandTable,
        "late city" => RandomRewardAd.lateCityTable,
        "mid city" => RandomRewardAd.midCityTable,
        "events" => RandomRewardAd.eventsTable,
        _ => RandomRewardAd.startingTable,
    };

    /// <summary>
    /// Weights are given by position and a 0 stands for a kind the table leaves out. The "starting"
    /// row therefore expects just three pairs: vellbar 1, instant money 40 and instant resources
    /// 30. The weights need not add up to 100; that row makes 71.
    /// </summary>
    [Theory]
    // table, then the weight of each kind in row order: vellbar, instant money, instant resources, event ticket, event coin,
    // pearl, instant island money, instant stars, instant wood (0: the kind is not in the table)
    [InlineData("island", new[] { 1, 5, 5, 10, 10, 20, 20, 15, 15 })]
    [InlineData("late city", new[] { 1, 35, 30, 10, 10, 15, 0, 0, 0 })]
    [InlineData("mid city", new[] { 1, 35, 35, 10, 20, 0, 0, 0, 0 })]
    [InlineData("events", new[] { 1, 45, 45, 10, 0, 0, 0, 0, 0 })]
    [InlineData("starting", new[] { 1, 40, 30, 0, 0, 0, 0, 0, 0 })]
    public void RandomRewardWeights(string table, int[] weights)
    {
        // This order must match the order of the weights in the rows above, since the two are
        // paired by position; swapping two kinds here would test the wrong weights.
        int[] kinds =
        [
            RandomReward.Vellbar, RandomReward.InstantMoney, RandomReward.InstantResources, RandomReward.EventTicket, RandomReward.EventCoin,
            RandomReward.Pearl, RandomReward.InstantIslandMoney, RandomReward.InstantStars, RandomReward.InstantWood,
        ];
        // Zip pairs up to the end of the shorter sequence, so a row with fewer than nine weights
        // would silently expect fewer kinds. The filter then drops the zeros and keeps the order
        // of the rest.
        var expected = kinds.Zip(weights).Where(r => r.Second > 0).ToArray();
        // The sequences are compared in order, so a table must list its kinds in the order above
        // and can't hold an extra entry, even one of weight 0.
        Assert.Equal(expected, RandomRewardTable(table));
    }

    /// <summary>
    /// Names stand in an array of their own, while effect, kind and cost share one table of
    /// numbers; both are read at the same row. Costs rise by 10 a row, from 30 to 140.
    /// </summary>
    [Theory]
    // row, name term, effect, effect kind (2 happiness, 3 production sector), pearl cost
    [InlineData(0, "SCUBA GEAR", 1.0, 2, 30)]
    [InlineData(1, "SAILING BOAT", 1.5, 3, 40)]
    [InlineData(2, "SURFBOARD", 2.5, 3, 50)]
    [InlineData(3, "FISHING ROD", 3.0, 2, 60)]
    [InlineData(4, "ANCHOR", 3.5, 3, 70)]
    [InlineData(5, "SPEARGUN", 4.0, 2, 80)]
    [InlineData(6, "DOCK", 4.5, 2, 90)]
    [InlineData(7, "LIGHTHOUSE", 5.0, 3, 100)]
    [InlineData(8, "CORAL REEF", 5.0, 3, 110)]
    [InlineData(9, "TRIDENT", 5.5, 2, 120)]
    [InlineData(10, "GOLDEN SHIP WHEEL", 6.0, 2, 130)]
    [InlineData(11, "MERMAID STATUE", 6.5, 3, 140)]
    public void MarinaItems(int row, string name, double effect, int kind, double cost)
    {
        // The number table and the name list must both have 12 rows, or an item would lack its
        // name or its figures.
        Assert.Equal((12, 12), (MarinaScript.marinaItemArray.GetLength(0), MarinaScript.marinaItemNames.Length));
        // The kind is a whole number kept in a table of doubles, so the expected value is cast to
        // double to give both tuples the same type.
        Assert.Equal((name, effect, (double)kind, cost),
            (MarinaScript.marinaItemNames[row], MarinaScript.marinaItemArray[row, 0], MarinaScript.marinaItemArray[row, 1], MarinaScript.marinaItemArray[row, 2]));
    }

    /// <summary>
    /// Souvenirs differ in their number of rows, so the table is an array of arrays and each inner
    /// length is pinned on its own. SouvenirRows relies on these counts: its last range for a
    /// souvenir ends one below the count, such as row 34 of 35.
    /// </summary>
    [Theory]
    // souvenir, rows
    [InlineData(0, 20)]
    [InlineData(1, 35)]
    [InlineData(2, 35)]
    [InlineData(3, 25)]
    [InlineData(4, 20)]
    [InlineData(5, 30)]
    public void SouvenirRowCounts(int souvenir, int rows)
    {
        Assert.Equal(6, SouvenirsScript.souvenirArray.Length);
        Assert.Equal(rows, SouvenirsScript.souvenirArray[souvenir].Length);
    }

    /// <summary>
    /// The cost given is that of row 0 even when the range starts later, unlike the quantity in
    /// EventRewardBag, which belongs to the range's first row. Rows 5 to 9 of souvenir 0 thus cost
    /// 45 to 49, and souvenir 4 runs from 65 to 84.
    /// </summary>
    [Theory]
    // souvenir, first row, last row, pearl cost of row 0 (one more each row), effect step
    [InlineData(0, 0, 4, 40, 0.2)]
    [InlineData(0, 5, 9, 40, 0.3)]
    [InlineData(0, 10, 14, 40, 0.4)]
    [InlineData(0, 15, 19, 40, 0.5)]
    [InlineData(1, 0, 34, 40, 1.45)]
    [InlineData(2, 0, 34, 40, 1.45)]
    [InlineData(3, 0, 5, 40, 0.005)]
    [InlineData(3, 6, 24, 40, 0.01)]
    [InlineData(4, 0, 19, 65, 0.005)]
    [InlineData(5, 0, 29, 40, 1.6)]
    public void SouvenirRows(int souvenir, int first, int last, double costOfRowZero, double step)
    {
        // Adding the row number itself keeps the cost continuous where a souvenir's effect step
        // changes between two ranges. Whole costs add without rounding, and the step is compared
        // as the literal it was written as.
        for (var row = first; row <= last; row++)
            Assert.Equal((costOfRowZero + row, step), SouvenirsScript.souvenirArray[souvenir][row]);
    }

    /// <summary>
    /// These counts close the ranges of SurfboardRows: kind 0 has 68 rows and its last range ends
    /// at row 67. A row appended to a kind would pass there and fail here.
    /// </summary>
    [Theory]
    // kind, rows
    [InlineData(0, 68)]
    [InlineData(1, 4)]
    [InlineData(2, 143)]
    [InlineData(3, 157)]
    [InlineData(4, 148)]
    public void SurfboardRowCounts(int kind, int rows)
    {
        // Five kinds are expected, so a sixth could not be added without its own count and ranges.
        Assert.Equal(5, WorkshopScript.surfboardArray.Length);
        Assert.Equal(rows, WorkshopScript.surfboardArray[kind].Length);
    }

    /// <summary>
    /// A range gives its two end costs and the rows between are spaced evenly: rows 3 to 30 of kind
    /// 0 go from 12,000 to 39,000 in 27 steps of 1,000. Costs need not rise from one range to the
    /// next: row 40 costs 49,000 and row 41 costs 40,000. A new range must have truly even spacing,
    /// or it has to be split.
    /// </summary>
    [Theory]
    // kind, first row, last row, wood cost of the first and of the last row (evenly between), effect step
    [InlineData(0, 0, 0, 1_500, 1_500, 1)]
    [InlineData(0, 1, 2, 2_000, 10_000, 1)]
    [InlineData(0, 3, 30, 12_000, 39_000, 1)]
    [InlineData(0, 31, 40, 40_000, 49_000, 10)]
    [InlineData(0, 41, 47, 40_000, 100_000, 10)]
    [InlineData(0, 48, 48, 130_000, 130_000, 20)]
    [InlineData(0, 49, 50, 160_000, 200_000, 20)]
    [InlineData(0, 51, 52, 300_000, 400_000, 30)]
    [InlineData(0, 53, 58, 500_000, 1_000_000, 40)]
    [InlineData(0, 59, 59, 2_100_000, 2_100_000, 40)]
    [InlineData(0, 60, 66, 3_200_000, 9_200_000, 40)]
    [InlineData(0, 67, 67, 10_000_000, 10_000_000, 40)]
    [InlineData(1, 0, 0, 3_000, 3_000, 0.25)]
    [InlineData(1, 1, 3, 50_000, 70_000, 0.25)]
    [InlineData(2, 0, 0, 2_000, 2_000, 0.005)]
    [InlineData(2, 1, 2, 3_000, 3_100, 0.005)]
    [InlineData(2, 3, 5, 4_100, 4_500, 0.005)]
    [InlineData(2, 6, 55, 5_000, 9_900, 0.005)]
    [InlineData(2, 56, 60, 10_000, 18_000, 0.005)]
    [InlineData(2, 61, 63, 24_000, 28_000, 0.005)]
    [InlineData(2, 64, 66, 30_000, 36_000, 0.005)]
    [InlineData(2, 67, 82, 40_000, 190_000, 0.005)]
    [InlineData(2, 83, 86, 200_000, 260_000, 0.005)]
    [InlineData(2, 87, 89, 300_000, 320_000, 0.005)]
    [InlineData(2, 90, 90, 400_000, 400_000, 0.005)]
    [InlineData(2, 91, 131, 500_000, 900_000, 0.005)]
    [InlineData(2, 132, 142, 900_000, 1_000_000, 0.005)]
    [InlineData(3, 0, 1, 1_000, 2_500, 1.2)]
    [InlineData(3, 2, 2, 3_000, 3_000, 1.4)]
    [InlineData(3, 3, 3, 4_000, 4_000, 1.45)]
    [InlineData(3, 4, 33, 4_500, 7_400, 1.45)]
    [InlineData(3, 34, 63, 7_000, 9_900, 1.45)]
    [InlineData(3, 64, 68, 10_000, 18_000, 1.45)]
    [InlineData(3, 69, 74, 20_000, 40_000, 1.45)]
    [InlineData(3, 75, 75, 46_000, 46_000, 1.45)]
    [InlineData(3, 76, 81, 50_000, 75_000, 1.45)]
    [InlineData(3, 82, 96, 80_000, 220_000, 1.45)]
    [InlineData(3, 97, 103, 240_000, 300_000, 1.45)]
    [InlineData(3, 104, 104, 400_000, 400_000, 1.45)]
    [InlineData(3, 105, 145, 500_000, 900_000, 1.45)]
    [InlineData(3, 146, 156, 900_000, 1_000_000, 1.45)]
    [InlineData(4, 0, 0, 500, 500, 2)]
    [InlineData(4, 1, 1, 2_000, 2_000, 3)]
    [InlineData(4, 2, 2, 3_200, 3_200, 2.4)]
    [InlineData(4, 3, 4, 5_000, 6_000, 1.6)]
    [InlineData(4, 5, 40, 6_500, 10_000, 1.6)]
    [InlineData(4, 41, 41, 11_000, 11_000, 1.6)]
    [InlineData(4, 42, 59, 10_200, 11_900, 1.6)]
    [InlineData(4, 60, 61, 15_000, 17_000, 1.6)]
    [InlineData(4, 62, 63, 22_000, 24_000, 1.6)]
    [InlineData(4, 64, 65, 29_000, 30_000, 1.6)]
    [InlineData(4, 66, 67, 35_000, 39_000, 1.6)]
    [InlineData(4, 68, 94, 40_000, 300_000, 1.6)]
    [InlineData(4, 95, 95, 400_000, 400_000, 1.6)]
    [InlineData(4, 96, 136, 500_000, 900_000, 1.6)]
    [InlineData(4, 137, 147, 900_000, 1_000_000, 1.6)]
    public void SurfboardRows(int kind, int first, int last, double firstCost, double lastCost, double step)
    {
        // A single row has no spacing, and 0 / 0 in doubles would give NaN, which would then spoil
        // the expected cost. In the ranges above the division comes out whole, such as 60,000 / 6
        // = 10,000, so the strict comparison below isn't upset by rounding.
        var perRow = first == last ? 0 : (lastCost - firstCost) / (last - first);
        // The distance from the range's first row sets the cost: row 43 of kind 0 expects 40,000 +
        // 10,000 * 2 = 60,000.
        for (var row = first; row <= last; row++)
            Assert.Equal((firstCost + perRow * (row - first), step), WorkshopScript.surfboardArray[kind][row]);
    }

    /// <summary>
    /// A pack is spread over four parallel arrays. Larger packs give more cycles for the same price
    /// rate, 5 for a vellbar in each row, so their advantage lies in the bonus alone.
    /// </summary>
    [Theory]
    // pack, key, vellbar price, cycles of wood, bonus
    [InlineData(0, "SMALL", 20, 100, 1.0)]
    [InlineData(1, "LARGE", 50, 250, 1.1)]
    [InlineData(2, "X-LARGE", 100, 500, 1.2)]
    public void WoodPacks(int pack, string key, int price, double cycles, double bonus)
    {
        // Only the name array's length is checked; the other three are held to at least three
        // entries by the reads below.
        Assert.Equal(3, WorkshopScript.woodProductName.Length);
        Assert.Equal((key, price, cycles, bonus),
            (WorkshopScript.woodProductName[pack], WorkshopScript.woodProductCost[pack], WorkshopScript.woodProductBasicQuantity[pack],
                WorkshopScript.woodProductBonus[pack]));
    }
}
