/*
 * Drives the trophy menus and preview panels of the city and the island through their scripts and
 * buttons, then reads the resulting texts, sprites, active flags and sizes by object path. Unit
 * counts are set in the callback that runs before loading, so the loaded game has already counted
 * the reached trophies when a menu opens. Many tests start from Opened, while the navigation tests
 * press the buttons themselves and follow the ids on menuStack. The expected numbers come from the
 * trophy tables, so a changed ladder moves them too.
 */
using System.Globalization;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Trophies;

public class TrophyMenuTests
{
    /// <summary>
    /// The menu and panel paths end in a slash and Slots ends just before the slot number, so Menu
    /// + Slots + "69/trophyReq" names the text of one slot.
    /// </summary>
    private const string Menu = "Canvas/menus/trophies/";
    private const string Panel = "Canvas/menus/trophiesPreview/";
    private const string IslandMenu = "Canvas/islandGame/islandMenus/trophies/";
    private const string IslandPanel = "Canvas/islandGame/islandMenus/trophiesPreview/";
    private const string Slots = "trophiesScroll/Viewport/Content/trophy";

    /// <summary>
    /// Opens the preview panel first, because the full menu goes back to that panel when it closes.
    /// </summary>
    private static TrophyWorld Opened(Action<GameWorld>? beforeLoad = null)
    {
        var w = new TrophyWorld(beforeLoad);
        w.World.TrophiesPreviewScript.OpenMenu();
        w.World.TrophiesScript.OpenMenu();
        return w;
    }

    /// <summary>
    /// The height is 210 plus 200 for each full row of seven, so one further row is counted even
    /// when the last is exactly full: 61 trophies give 1810, 63 give 2010 and 70 give 2210.
    /// </summary>
    [Theory]
    [InlineData(48, 1410)]
    [InlineData(53, 1610)]
    [InlineData(58, 1810)]
    [InlineData(59, 1810)]
    [InlineData(61, 1810)]
    [InlineData(63, 2010)]
    [InlineData(64, 2010)]
    [InlineData(70, 2210)]
    public void TheContentHeightCountsRowsOfSeven(int trophies, int height) =>
        Assert.Equal(height, TrophyLadder.ContentHeight(trophies));

    /// <summary>
    /// City businesses 0 to 9, then island businesses 0 to 7, with the flag telling the two maps
    /// apart.
    /// </summary>
    public static TheoryData<bool, int> Categories()
    {
        var d = new TheoryData<bool, int>();
        for (var k = 0; k < 10; k++) d.Add(true, k);
        for (var k = 0; k < 8; k++) d.Add(false, k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Categories))]
    public void ACategoryShowsOneSlotPerTrophyAndHidesTheRest(bool city, int k)
    {
        // The menu is not opened here, so SelectCategory alone must fill it, and the slots are
        // read with ActiveSelf, which does not depend on the parents being active.
        var w = new TrophyWorld();
        TrophyLadder ladder = city ? w.City : w.Island;
        var menu = city ? Menu : IslandMenu;
        // The slot objects each menu has. The longest ladders have 70 and 48 rows, so some slots
        // must be hidden in every category.
        var slots = city ? 98 : 70;
        ladder.SelectCategory(k);
        var n = ladder.Tables[k].Length;
        for (var i = 0; i < slots; i++) Assert.Equal(i < n, w.ActiveSelf(menu + Slots + i));
        Assert.Equal(TrophyLadder.ContentHeight(n), w.Engine.Find(menu + "trophiesScroll/Viewport/Content")!.Rect.SizeDelta.Y);
        Assert.Equal(ladder.Tables[k][n - 1].req.ToString(CultureInfo.InvariantCulture), w.Text(menu + Slots + (n - 1) + "/trophyReq"));
        // Counts highlighted buttons across all categories, since looking at button k alone would
        // miss an earlier one left highlighted.
        var selected = Enumerable.Range(0, ladder.Tables.Length)
            .Count(c => w.Picture(menu + "trophiesScrollBg/categoryButtons/business" + c) == w.World.SpritesScript.iconBgSprite[0]);
        Assert.Equal(1, selected);
        Assert.Same(w.World.SpritesScript.iconBgSprite[0], w.Picture(menu + "trophiesScrollBg/categoryButtons/business" + k));
    }

    [Fact]
    public void TheFarmShowsSeventySlotsAndHidesTwentyEight()
    {
        var w = Opened();
        w.Engine.Find(Menu + "trophiesScrollBg/categoryButtons/business7")!.GetComponent<Button>()!.Press();
        // Business 7 has the longest city ladder, 70 rows, so its last requirement, 11200, sits in
        // slot 69.
        Assert.Equal(70, Enumerable.Range(0, 98).Count(i => w.Active(Menu + Slots + i)));
        Assert.Equal(2210, w.Engine.Find(Menu + "trophiesScroll/Viewport/Content")!.Rect.SizeDelta.Y);
        Assert.Equal("FARM TROPHIES", w.Text(Menu + "trophiesScrollBg/categoryName"));
        Assert.Equal("11200", w.Text(Menu + Slots + "69/trophyReq"));
    }

    [Fact]
    public void ReachedSlotsAreColouredTheRestGreyAndTheNextBoxShowsTheFirstUnreached()
    {
        // 100 units meet the requirements 50 and 100 exactly, so slots 0 and 1 are coloured and
        // index 2, the trophy for 150, is the next one.
        var w = Opened(g => g.CharacterScript.business[0].save.businessBought = 100);
        var s = w.World.SpritesScript;
        Assert.Same(s.trophySmallEnabled[0], w.Picture(Menu + Slots + "0"));
        Assert.Same(s.trophySmallEnabled[0], w.Picture(Menu + Slots + "1"));
        Assert.Same(s.trophySmallDisabled[0], w.Picture(Menu + Slots + "2"));
        Assert.Same(s.trophySmallDisabled[0], w.Picture(Menu + Slots + "63"));
        Assert.True(w.Active(Menu + "nextTrophy/nextTrophy"));
        Assert.False(w.ActiveSelf(Menu + "nextTrophy/allUnlocked"));
        Assert.Equal("TROPHY FOR\n150", w.Text(Menu + "nextTrophy/nextTrophy/trophyReq"));
        Assert.Equal("PROFITS\nX 4", w.Text(Menu + "nextTrophy/nextTrophy/effect"));
        Assert.Equal("BOUTIQUE", w.Text(Menu + "nextTrophy/nextTrophy/category"));
        Assert.Same(s.trophyBigEnabled[0], w.Picture(Menu + "nextTrophy/nextTrophy/trophyIcon"));
    }

    [Fact]
    public void AFullCategoryShowsTheAllUnlockedBox()
    {
        // 8000 is the last requirement of this business's 53 rows, so meeting it exactly must
        // count as reached and leave no next trophy.
        var w = Opened(g => g.CharacterScript.business[4].save.businessBought = 8000);
        w.World.TrophiesScript.SelectCategory(4);
        Assert.All(Enumerable.Range(0, 53), i => Assert.Same(w.World.SpritesScript.trophySmallEnabled[4], w.Picture(Menu + Slots + i)));
        Assert.False(w.ActiveSelf(Menu + "nextTrophy/nextTrophy"));
        Assert.True(w.Active(Menu + "nextTrophy/allUnlocked"));
        Assert.Equal("HOTEL", w.Text(Menu + "nextTrophy/allUnlocked/category"));
    }

    [Fact]
    public void PressingATrophyPreviewsItByTheUnitCount()
    {
        // With 100 units, slot 1 (requirement 100) is reached and slot 63 (requirement 10000) is
        // not, so the same box must change from the coloured icon to the grey one.
        var w = Opened(g => g.CharacterScript.business[0].save.businessBought = 100);
        var s = w.World.SpritesScript;
        Assert.False(w.ActiveSelf(Menu + "previewTrophy"));
        w.Engine.Find(Menu + Slots + "1")!.GetComponent<Button>()!.Press();
        Assert.True(w.Active(Menu + "previewTrophy"));
        Assert.Same(s.trophyBigEnabled[0], w.Picture(Menu + "previewTrophy/trophyIcon"));
        Assert.Equal("TROPHY FOR\n100", w.Text(Menu + "previewTrophy/trophyReq"));
        Assert.Equal("PROFITS\nX 4", w.Text(Menu + "previewTrophy/effect"));
        w.Engine.Find(Menu + Slots + "63")!.GetComponent<Button>()!.Press();
        Assert.Same(s.trophyBigDisabled[0], w.Picture(Menu + "previewTrophy/trophyIcon"));
        Assert.Equal("TROPHY FOR\n10000", w.Text(Menu + "previewTrophy/trophyReq"));
        Assert.Equal("PROFITS\nX 2.5", w.Text(Menu + "previewTrophy/effect"));
        // A category press closes the box again.
        w.World.TrophiesScript.SelectCategory(1);
        Assert.False(w.ActiveSelf(Menu + "previewTrophy"));
    }

    [Fact]
    public void ReopeningShowsTheLastCategoryWithThePreviewClosed()
    {
        var w = Opened();
        var t = w.World.TrophiesScript;
        t.SelectCategory(3);
        t.SetPreviewTrophy(5);
        // Closing the menu brings the panel back. The chosen category must survive that, but the
        // open preview of trophy 5 must not.
        t.CloseMenu();
        Assert.True(w.Active("Canvas/menus/trophiesPreview"));
        t.OpenMenu();
        Assert.Equal(3, t.categorySelected);
        Assert.Equal("NIGHT CLUB TROPHIES", w.Text(Menu + "trophiesScrollBg/categoryName"));
        Assert.False(w.ActiveSelf(Menu + "previewTrophy"));
    }

    [Fact]
    public void EscapeClosesTheMenuThenThePanel()
    {
        var w = new TrophyWorld();
        var nav = w.World.NavigationControlScript;
        w.Engine.Find("Canvas/mainScreen/bg/mainButtonsBg/trophies")!.GetComponent<Button>()!.Press();
        Assert.False(w.ActiveSelf("Canvas/mainScreen/bg"));
        w.Engine.Find(Panel + "openTrophies")!.GetComponent<Button>()!.Press();
        // Ids stack in opening order, 60 for the panel and 61 for the menu. Each close takes the
        // last id off and shows what lay beneath, which is the main screen once the stack is
        // empty.
        Assert.Equal([60, 61], nav.menuStack);
        Assert.True(w.Active("Canvas/menus/trophies"));
        Assert.False(w.ActiveSelf("Canvas/menus/trophiesPreview"));

        nav.CloseLastOnMenuStack();
        Assert.Equal([60], nav.menuStack);
        Assert.False(w.ActiveSelf("Canvas/menus/trophies"));
        Assert.True(w.Active("Canvas/menus/trophiesPreview"));

        nav.CloseLastOnMenuStack();
        Assert.Empty(nav.menuStack);
        Assert.False(w.ActiveSelf("Canvas/menus/trophiesPreview"));
        Assert.True(w.Active("Canvas/mainScreen/bg"));
    }

    [Fact]
    public void TheIslandPanelAndMenuCloseBackThroughTheirIds()
    {
        var w = new TrophyWorld();
        var nav = w.World.NavigationControlScript;
        var shown = 0;
        // Puts a counter in place of the callback that shows the island screen; after both closes
        // it must have run once in all.
        w.World.IslandTrophySeams.OpenIslandScreen = () => shown++;
        // The island shows its game root while the player is there.
        Assert.False(w.ActiveSelf("Canvas/islandGame"));
        w.Engine.Find("Canvas/islandGame")!.SetActive(true);
        w.World.IslandTrophySeams.TrophiesMenuButton();
        w.Engine.Find(IslandPanel + "openTrophies")!.GetComponent<Button>()!.Press();
        Assert.Equal([560, 561], nav.menuStack);
        Assert.True(w.ActiveSelf("Canvas/islandGame/islandMenus/trophies"));
        nav.CloseLastOnMenuStack();
        Assert.True(w.ActiveSelf("Canvas/islandGame/islandMenus/trophiesPreview"));
        nav.CloseLastOnMenuStack();
        Assert.Empty(nav.menuStack);
        Assert.Equal(1, shown);
        Assert.False(w.ActiveSelf("Canvas/islandGame/islandMenus/trophiesPreview"));
    }

    /// <summary>
    /// The totals are sums of the table lengths: 611 for the ten city ladders and 8 × 48 = 384 for
    /// the island. Targets and rewards are listed in business order, and the panel writes "X4"
    /// where the menu writes "X 4".
    /// </summary>
    [Theory]
    [InlineData(true, Panel, "0/611", new[] { "50", "50", "50", "50", "50", "25", "25", "25", "50", "50" },
        new[] { "X2", "X2", "X2", "X2", "X2", "X2", "X2", "X2", "X10", "X1.5" })]
    [InlineData(false, IslandPanel, "0/384", new[] { "50", "50", "50", "50", "50", "50", "50", "50" },
        new[] { "X2", "X10", "X10", "X100", "X5", "X6", "X11", "X2" })]
    public void ANewGamesPreviewShowsEveryFirstTrophy(bool city, string panel, string total, string[] targets, string[] rewards)
    {
        var w = new TrophyWorld();
        if (city) w.World.TrophiesPreviewScript.OpenMenu();
        else w.World.IslandTrophiesPreviewScript.OpenMenu();
        Assert.Equal(total, w.Text(panel + "totalTrophies"));
        for (var i = 0; i < targets.Length; i++)
        {
            Assert.Equal(targets[i], w.Text(panel + "trophyList/trophy" + i + "/trophyTargetNum"));
            Assert.Equal(rewards[i], w.Text(panel + "trophyList/trophy" + i + "/trophyReward"));
        }
    }

    [Fact]
    public void ThePreviewShowsTheNextTrophyOrMax()
    {
        var w = new TrophyWorld(g =>
        {
            // Business 0 has reached 2 trophies and business 8, past its last requirement of
            // 10000, all 64 of its own, which makes the 66 of 611 below.
            g.CharacterScript.business[0].save.businessBought = 100;
            g.CharacterScript.business[8].save.businessBought = 12_345;
        });
        w.World.TrophiesPreviewScript.OpenMenu();
        Assert.Equal("150", w.Text(Panel + "trophyList/trophy0/trophyTargetNum"));
        Assert.Equal("X4", w.Text(Panel + "trophyList/trophy0/trophyReward"));
        Assert.Equal("MAX", w.Text(Panel + "trophyList/trophy8/trophyTargetNum"));
        Assert.Equal("-", w.Text(Panel + "trophyList/trophy8/trophyReward"));
        Assert.Equal("66/611", w.Text(Panel + "totalTrophies"));
        // Opening the full menu and closing it leaves the panel as it was.
        w.World.TrophiesScript.OpenMenu();
        w.World.TrophiesScript.CloseMenu();
        Assert.Equal("66/611", w.Text(Panel + "totalTrophies"));
    }

    // One culture governs every number text: the decimal separator follows it, no grouping anywhere.
    [Theory]
    [InlineData("en-US", "X1.5", "PROFITS\nX 1.5", "10000")]
    [InlineData("de-DE", "X1,5", "PROFITS\nX 1,5", "10000")]
    [InlineData("fr-FR", "X1,5", "PROFITS\nX 1,5", "10000")]
    public void NumbersFollowTheCultureWithoutGrouping(string culture, string preview, string menu, string last)
    {
        var w = new TrophyWorld();
        // Set after loading but before the menus open, so their texts must pick it up on opening.
        // Business 9 suits the check because its first effect, 1.5, has a decimal part and its
        // slot 62 holds 10000, long enough to show a grouping sign.
        w.World.NumberFormat.culture = CultureInfo.GetCultureInfo(culture);
        w.World.TrophiesPreviewScript.OpenMenu();
        Assert.Equal(preview, w.Text(Panel + "trophyList/trophy9/trophyReward"));
        w.World.TrophiesScript.OpenMenu();
        w.World.TrophiesScript.SelectCategory(9);
        Assert.Equal(menu, w.Text(Menu + "nextTrophy/nextTrophy/effect"));
        Assert.Equal(last, w.Text(Menu + Slots + "62/trophyReq"));
    }

    [Fact]
    public void TheUnitBarFillsTowardTheNextTrophy()
    {
        var w = new TrophyWorld(g =>
        {
            g.CharacterScript.business[0].save.businessBought = 25;
            g.CharacterScript.business[1].save.businessBought = 75;
            g.CharacterScript.business[2].save.businessBought = 20_000;
        });
        // The bar measures progress from the last reached requirement to the next: 25 units on the
        // way from 0 to 50 give half, and 75 give (75 - 50) / (100 - 50), also half rather than 75
        // / 100. Past the last requirement it is full.
        Assert.Equal(0.5f * Business.NumberBarWidth, w.B(0).numGoalVector.X, 3);
        Assert.Equal(0.5f * Business.NumberBarWidth, w.B(1).numGoalVector.X, 3);
        Assert.Equal(Business.NumberBarWidth, w.B(2).numGoalVector.X, 3);
        Assert.Equal(0, w.B(3).numGoalVector.X, 3);
    }
}
