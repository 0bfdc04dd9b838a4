/*
 * Checks the event part of the game: what a play wins, how bonus items and agents raise profits,
 * how curtains and cards animate, when progress is saved and how damaged records load. Most tests
 * build an EventsWorld, set fields straight on its scripts or records, replace the random draws
 * with a lambda, call one script method and compare the state left behind. The beforeLoad callback
 * writes stored values before loading, so they pass through the load's clamping, while values set
 * later skip it. Call Draws or PlainDraws before the play they steer, and clear Saves just before
 * the action whose saves are counted.
 */
using System.Globalization;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Events;

public class RollTests
{
    /// <summary>
    /// The rows fix a straight line whose slope depends on the tokens owned: 128 per play with
    /// none, so 12 plays give 1536, and 2 per play with four, so 199 plays give 398. Play counts 24
    /// and 199 are the last ones before the chance turns certain.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 128)]
    [InlineData(0, 12, 1536)]
    [InlineData(0, 24, 3072)]
    [InlineData(4, 100, 200)]
    [InlineData(4, 199, 398)]
    public void The_token_chance_grows_with_every_play_without_one(int owned, int r, double chance)
    {
        var e = new EventsWorld();
        e.Rewards.numberOfTokens = owned;
        e.Rewards.save.rollsWithoutWinToken = r;
        e.Rewards.CalculateChanceToWinToken();
        Assert.Equal(chance, e.Rewards.currentTokenChance, 6);
    }

    /// <summary>
    /// One play more than the last linear rows, 24 and 199, lifts the chance to at least 9999
    /// instead of 3200 or 400. Other tests rely on this jump to force a token.
    /// </summary>
    [Theory]
    [InlineData(0, 25)]
    [InlineData(4, 200)]
    public void Past_twice_the_pity_span_a_token_is_certain(int owned, int r)
    {
        var e = new EventsWorld();
        e.Rewards.numberOfTokens = owned;
        e.Rewards.save.rollsWithoutWinToken = r;
        e.Rewards.CalculateChanceToWinToken();
        Assert.True(e.Rewards.currentTokenChance >= 9999);
    }

    [Fact]
    public void A_draw_of_one_wins_the_prestige_item_and_keeps_the_pity_count()
    {
        var e = new EventsWorld();
        // With no token owned, 30 is past the 25 plays that make a token certain, so getting kind
        // 0 shows that the item is decided ahead of the token. The count must stay at 30 because
        // only the item was won.
        e.Rewards.save.rollsWithoutWinToken = 30;
        e.Draws((lo, hi) => lo);
        var slot = new EventRewards.Reward();
        Assert.Equal(0, e.Rewards.RollPickedInto(slot));
        Assert.Equal((0, 1), (slot.rewardType, slot.rewardQuantity));
        Assert.Equal("prestigeItemName0", slot.rewardName);
        Assert.Equal(30, e.Rewards.save.rollsWithoutWinToken);
    }

    [Fact]
    public void With_all_thirty_items_neither_an_item_nor_a_token_can_come()
    {
        // Thirty is the full set of items. The lowest draw would win an item and 500 plays would
        // make a token certain, so the result 2 shows that both are shut off by the full set and
        // the roll falls through to the common rewards.
        var e = new EventsWorld(beforeLoad: w => w.EventRewards.save.prestigeItems = 30);
        e.Rewards.save.rollsWithoutWinToken = 500;
        e.Draws((lo, hi) => lo);
        var slot = new EventRewards.Reward();
        Assert.Equal(2, e.Rewards.RollPickedInto(slot));
        // The item's chance is a single number, so the lowest draw, 1, is the one that hits it.
        // Were this constant to change, the forced draws here and in other tests would need
        // another look.
        Assert.Equal(EventRewards.prestigeItemChances, 1);
    }

    [Fact]
    public void A_full_bag_is_269_draws_each_row_its_weight_then_it_refills()
    {
        var e = new EventsWorld();
        var rng = new Random(7);
        // The top number of the token range misses both the item and the token, so each play has
        // to take a common row. The other draws come from a seeded generator, which makes the
        // order varied but repeatable.
        e.Draws((lo, hi) => lo == 1 && hi == EventRewards.rollTokenMaxRange ? hi - 1 : rng.Next(lo, hi));
        var counts = new int[EventRewards.CommonRewardRows];
        var slot = new EventRewards.Reward();
        for (var d = 0; d < 269; d++)
        {
            // Without this reset the token chance would climb by 128 a play and become certain at
            // 25, and a token play takes nothing from the bag.
            e.Rewards.save.rollsWithoutWinToken = 0;
            // ToArray takes a snapshot, because the roll changes the live array in place. Single
            // then throws unless exactly one row changed, so a draw that took no row, or two,
            // fails here.
            var before = e.Rewards.save2.itemsAlreadyWon.ToArray();
            e.Rewards.RollPickedInto(slot);
            var row = Enumerable.Range(0, counts.Length).Single(j => e.Rewards.save2.itemsAlreadyWon[j] != before[j]);
            counts[row]++;
        }
        for (var j = 0; j < counts.Length; j++) Assert.Equal(EventRewards.Weight(j), counts[j]);
        // Draw 270 finds the bag empty. The refill clears the counts before the row is taken, so
        // the sum is 1 and not 270 or 0.
        e.Rewards.RollPickedInto(slot);
        Assert.Equal(1, e.Rewards.save2.itemsAlreadyWon.Sum());
    }

    [Fact]
    public void A_token_is_always_a_colour_not_owned()
    {
        var e = new EventsWorld();
        e.Rewards.save.tokensOwn = [1, 1, 1, 0, 1];
        // Colours 0, 1, 2 and 4 are owned, so the first four draws are turned down and the fifth,
        // 3, is taken. A sixth draw would throw on the empty queue.
        var draws = new Queue<int>([0, 1, 2, 4, 3]);
        e.Draws((lo, hi) => lo == 0 && hi == 5 ? draws.Dequeue() : lo);
        var slot = new EventRewards.Reward();
        e.Rewards.SetReward(slot, 1, 1);
        Assert.Equal(3, slot.tokenNum);
        Assert.Equal("token3", slot.rewardName);
    }

    /// <summary>
    /// The number of slots decides how far a shown kind is cut. Kind 3 falls to 0 in rows 5 and 6
    /// with five slots but keeps 11 and 6 with six, and kind 7 keeps 7 in row 13 with five slots
    /// against 11 with eight.
    /// </summary>
    [Theory]
    [InlineData(8, 7, new[] { 13, 14, 15, 23 }, new[] { 11, 11, 9, 9 })]
    [InlineData(5, 2, new[] { 0, 1, 4 }, new[] { 0, 0, 0 })]
    [InlineData(5, 3, new[] { 5, 6 }, new[] { 0, 0 })]
    [InlineData(6, 3, new[] { 5, 6, 7 }, new[] { 11, 6, 3 })]
    [InlineData(5, 4, new[] { 8, 9 }, new[] { 0, 0 })]
    [InlineData(5, 7, new[] { 13, 23 }, new[] { 7, 6 })]
    public void A_shown_kind_shrinks_its_rows_for_the_slots_after_it(int slots, int type, int[] rows, int[] left)
    {
        var e = new EventsWorld();
        e.Events.totalSelectables = slots;
        // The chances start from the full weights, since SetRangeForNonSelectedReward cuts down
        // what is already in the array.
        for (var j = 0; j < EventRewards.CommonRewardRows; j++) e.Rewards.nonSelectedRewardChances[j] = EventRewards.Weight(j);
        e.Rewards.SetRangeForNonSelectedReward(type);
        for (var k = 0; k < rows.Length; k++) Assert.Equal(left[k], e.Rewards.nonSelectedRewardChances[rows[k]]);
        // Draws run from 1 up to, but not including, the maximum, so the limit has to be the sum
        // of the chances plus one for the last number to be reachable.
        Assert.Equal(e.Rewards.nonSelectedRewardChances.Sum() + 1, e.Rewards.rollNonSelectedCommonRewardMaxRange);
    }

    [Fact]
    public void A_shown_token_or_item_takes_both_out_of_the_later_slots()
    {
        var e = new EventsWorld();
        e.Rewards.prestigeItemNonSelectedChances = 50;
        e.Rewards.nonSelectedTokenChance = 800;
        // Kind 1 is the token, yet showing it clears the item's chance as well, so the later slots
        // can hold neither.
        e.Rewards.SetRangeForNonSelectedReward(1);
        Assert.Equal((0, 0), (e.Rewards.prestigeItemNonSelectedChances, e.Rewards.nonSelectedTokenChance));
    }

    [Fact]
    public void In_the_opera_show_the_picked_kind_never_shows_beside_it()
    {
        var e = new EventsWorld();
        // The calendar may have another game current: this is the opera's rule.
        e.Events.currentEvent = 0;
        e.W.OperaEventScript.Load();
        // The list size follows the current event, so it is set only after the event has been
        // switched and loaded. The loop below reads five slots.
        e.Rewards.SetRewardListSize();
        var rng = new Random(3);
        e.Draws((lo, hi) => rng.Next(lo, hi));
        for (var play = 0; play < 200; play++)
        {
            e.Rewards.save.rollsWithoutWinToken = 0;
            e.Rewards.Roll(2);
            var picked = e.Rewards.rewardsList[2].rewardType;
            // Only plays whose picked slot holds kind 2 say anything about the rule. With five
            // slots that kind's rows are cut to 0, which is why no neighbour may show it.
            if (picked != 2) continue;
            for (var i = 0; i < 5; i++) if (i != 2) Assert.NotEqual(2, e.Rewards.rewardsList[i].rewardType);
        }
    }

    /// <summary>
    /// Of eight calls, the first five save and so does the one where the count meets randomSave, 8,
    /// which gives six. With server saving off the same calls write nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 0)]
    public void The_first_five_plays_and_the_random_one_save_everywhere_when_the_build_saves_to_servers(bool serverSave, int saves)
    {
        var e = new EventsWorld();
        e.W.BuildSettings.enableServerSave = serverSave;
        e.Saves.Clear();
        e.Rewards.shuflesFromLogin = 0;
        e.Rewards.randomSave = 8;
        for (var i = 0; i < 8; i++)
        {
            // A save clears this mark, so it is set again before each call to stand for a new
            // roll. Without it the later calls would have nothing to save.
            e.Rewards.rolledBeforeExit = true;
            e.Rewards.DecideWhenToSaveEverywhere();
        }
        Assert.Equal(Enumerable.Repeat(3, saves), e.Saves);
        // Without a roll since, a further call saves nothing; with saving off the last roll stays marked.
        e.Rewards.SaveEverywhere();
        Assert.Equal(saves, e.Saves.Count);
        Assert.Equal(!serverSave, e.Rewards.rolledBeforeExit);
    }

    /// <summary>
    /// The multi-draw row with server saving off is the exception: it still writes position 3,
    /// while the other three actions write nothing.
    /// </summary>
    [Theory]
    // server saving, what the player does → the save positions it writes
    [InlineData(true, "play", new[] { 3 })]
    [InlineData(false, "play", new int[0])]
    [InlineData(true, "token play", new[] { 3 })]
    [InlineData(false, "token play", new int[0])]
    [InlineData(true, "close after a play", new[] { 3 })]
    [InlineData(false, "close after a play", new int[0])]
    [InlineData(true, "multi-draw", new[] { 3 })]
    [InlineData(false, "multi-draw", new[] { 3 })]
    public void Event_plays_save_everywhere_only_while_the_build_saves_to_servers_and_a_multi_draw_always(bool serverSave, string what, int[] positions)
    {
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.tickets = 30);
        e.Events.currentEvent = 0;
        e.W.OperaEventScript.Load();
        e.Rewards.SetRewardListSize();
        e.W.BuildSettings.enableServerSave = serverSave;
        var opera = e.W.OperaEventScript;
        e.PlainDraws();
        e.Saves.Clear();
        switch (what)
        {
            case "play":
                opera.SelectCurtain(3);
                break;
            case "token play":
                // Past the first five plays and short of the random one: only the token's own save may come.
                e.Rewards.shuflesFromLogin = 5;
                e.Rewards.randomSave = 100;
                e.Rewards.save.rollsWithoutWinToken = 25;
                // 5000 is above the item's chance of 1 and below the certain token chance that 25
                // plays give, so the play wins a token and not an item.
                e.Draws((lo, hi) => lo == 1 && hi == EventRewards.rollTokenMaxRange ? 5000 : lo);
                opera.SelectCurtain(1);
                Assert.Equal(1, e.Rewards.save.tokensOwn.Sum());
                break;
            case "close after a play":
                e.Rewards.shuflesFromLogin = 5;
                e.Rewards.randomSave = 100;
                opera.OpenMenu();
                opera.SelectCurtain(2);
                // With the count past five and the random save far off, the play itself writes
                // nothing. The save seen at the end therefore comes from closing the menu.
                Assert.Empty(e.Saves);
                opera.CloseMenu(true);
                break;
            case "multi-draw":
                e.W.MultipleDrawScript.DrawAgain();
                // Shows that the draw really took place, so the single save is not that of a
                // refused one.
                Assert.Equal(10, e.Events.save.totalTicketInMultipleDraws);
                break;
        }
        Assert.Equal(positions, e.Saves);
    }

    [Fact]
    public void The_first_periodic_save_comes_after_play_five()
    {
        var e = new EventsWorld();
        // The range starts at 6 because plays one to five already save by themselves; a lower
        // number would fall on one of them. InRange includes both ends.
        Assert.InRange(e.Rewards.randomSave, 6, 15);
        // The start's draw again under thirty seeds: one world shows the range as well as thirty started ones.
        for (var seed = 0; seed < 30; seed++)
        {
            e.W.Engine.Random.Seed(seed);
            e.Rewards.Initialize();
            Assert.InRange(e.Rewards.randomSave, 6, 15);
        }
    }
}

public class PrestigeItemTests
{
    /// <summary>
    /// A total is 1 plus the sum of the table's rows for the items owned. Two items give 1 + 0.41 +
    /// 0.59 = 2.0 for profits and 1 + 0.19 + 0.23 = 1.42 for happiness. Profits double with every
    /// second item, up to 2 to the 15th, 32768, at thirty.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0, 1.0, 1.0)]
    [InlineData(2, 2.0, 1.42, 1.64)]
    [InlineData(4, 4.0, 2.01, 2.69)]
    [InlineData(10, 32.0, 5.68, 11.93)]
    [InlineData(16, 256.0, 16.02, 52.81)]
    [InlineData(30, 32768.0, 181.04, 1698.52)]
    public void The_totals_grow_by_the_table(int items, double profits, double happiness, double sector)
    {
        var e = new EventsWorld(beforeLoad: w => w.EventRewards.save.prestigeItems = items);
        var f = e.W.ExternalFactors;
        Assert.Equal(profits, f.allProfitsTotal, 2);
        Assert.Equal(profits, f.resourceProductionTotal, 2);
        Assert.Equal(happiness, f.happinessBonusTotal, 2);
        Assert.Equal(sector, f.productionSectorProfitsTotal, 2);
    }

    /// <summary>
    /// Background and scroll area stop growing at 712 and 660 while the content goes on to 2800,
    /// and that difference is what scrolls. The button for the next item is hidden at both ends,
    /// with no items and with all thirty.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f, false)]
    [InlineData(2, 300f, 250f, 250f, true)]
    [InlineData(10, 712f, 660f, 1050f, true)]
    [InlineData(30, 712f, 660f, 2800f, false)]
    public void The_list_heights_follow_the_items_owned(int items, float bg, float scroll, float content, bool nextShown)
    {
        var e = new EventsWorld(beforeLoad: w => w.EventRewards.save.prestigeItems = items);
        var pi = e.W.PIScript;
        Assert.Equal(items > 0, pi.prestigeItemsListMainObj!.ActiveSelf);
        Assert.Equal(nextShown, pi.nextPrestigeItemButtonObj!.ActiveSelf);
        // With no items the whole list is hidden, so its sizes are not compared.
        if (items == 0) return;
        Assert.Equal(bg, pi.prestigeItemsListBgRect!.SizeDelta.Y);
        Assert.Equal(scroll, pi.prestigeItemsListScrollRect!.SizeDelta.Y);
        Assert.Equal(content, pi.prestigeItemsListContentRect!.SizeDelta.Y);
        Assert.Equal(items, pi.piListObj.Count(o => o!.ActiveSelf));
    }

    /// <summary>
    /// The texts are row 0 of the bonus table turned into percent: 0.41 gives 41, 0.19 gives 19 and
    /// 0.28 gives 28.
    /// </summary>
    [Fact]
    public void The_first_preview_shows_item_zero_in_percent()
    {
        var e = new EventsWorld();
        const string v = PIScript.path + "prestigeItemValues/";
        Assert.Equal("GOLDEN WATCH", e.Text(v + "prestigeItemName"));
        Assert.Equal("+ 41%", e.Text(v + "allProfits/allProfitsReward"));
        Assert.Equal("+ 41%", e.Text(v + "resourceProduction/resourceProductionReward"));
        Assert.Equal("+ 19%", e.Text(v + "hapinessBonus/hapinessBonusReward"));
        Assert.Equal("+ 28%", e.Text(v + "productionSectorProfits/productionSectorProfitsReward"));
    }

    [Fact]
    public void Every_item_multiplies_the_businesses_once_loading_is_done()
    {
        var e = new EventsWorld();
        var boutique = e.G.B(0);
        var before = boutique.profitTotal;
        e.Events.GetThePrestigeItem(true);
        // The first item moves the profit total from 1 to 1 + 0.41, and the business must follow
        // at once, without another load.
        Assert.Equal(before * 1.41, boutique.profitTotal, 6);
    }
}

public class PrestigeItemRowTests
{
    /// <summary>
    /// Columns 0 and 1, for profits and resource production, hold the same value; happiness and
    /// sector profits follow in columns 2 and 3. Rows are counted from zero, so 29 is the thirtieth
    /// item.
    /// </summary>
    [Theory]
    [InlineData(0, 0.41, 0.19, 0.28)]
    [InlineData(1, 0.59, 0.23, 0.36)]
    [InlineData(9, 9.37, 0.9, 2.62)]
    [InlineData(29, 9597.52, 28.8, 372.96)]
    public void Telling_rows_of_the_bonus_table(int item, double profits, double happiness, double sector)
    {
        Assert.Equal(profits, PIScript.prestigeItemRewards[item, 0], 9);
        Assert.Equal(profits, PIScript.prestigeItemRewards[item, 1], 9);
        Assert.Equal(happiness, PIScript.prestigeItemRewards[item, 2], 9);
        Assert.Equal(sector, PIScript.prestigeItemRewards[item, 3], 9);
    }
}

public class OperaTests
{
    /// <summary>
    /// Plays the opening movement to its end and returns the first call of MoveCurtains at which
    /// names and quantities were visible, and the number of calls made. Zero means not seen. The
    /// limit of 500 keeps a curtain that never stops from hanging the run.
    /// </summary>
    private static (int Names, int Quantities, int End) Raise(EventsWorld e)
    {
        var o = e.W.OperaEventScript;
        o.allowMovement = true;
        o.openCurtains = true;
        int names = 0, quantities = 0, frame = 0;
        while (o.allowMovement && frame < 500)
        {
            frame++;
            o.MoveCurtains();
            if (names == 0 && o.rewardTypeVisible) names = frame;
            if (quantities == 0 && o.rewardQuantityVisible) quantities = frame;
        }
        return (names, quantities, frame);
    }

    [Fact]
    public void The_raise_shows_names_at_50_quantities_at_59_and_ends_at_78()
    {
        var e = new EventsWorld();
        Assert.Equal((50, 59, 78), Raise(e));
        Assert.Equal(OperaEventScript.endCurtainPosition, e.W.OperaEventScript.currentPosition);
    }

    [Fact]
    public void The_lowering_hides_quantities_at_5_and_ends_at_44()
    {
        var e = new EventsWorld();
        Raise(e);
        var o = e.W.OperaEventScript;
        // Raise leaves allowMovement false, so ResetCurtains has to switch it on again; otherwise
        // the loop would not run and both numbers would be 0.
        o.ResetCurtains();
        int frame = 0, hidden = 0;
        while (o.allowMovement && frame < 500)
        {
            frame++;
            o.MoveCurtains();
            if (hidden == 0 && !o.rewardQuantityVisible) hidden = frame;
        }
        Assert.Equal((5, 44), (hidden, frame));
        Assert.False(o.rewardTypeVisible);
        Assert.Equal(OperaEventScript.initialCurtainPosition, o.currentPosition);
        // The curtains can be picked again only once they are fully down.
        Assert.True(o.selectItemButton[0]!.Interactable);
    }

    [Theory]
    [InlineData(19, true, false)]
    [InlineData(20, false, true)]
    public void From_twenty_tickets_the_pair_replaces_the_single_button(int tickets, bool single, bool pair)
    {
        var e = new EventsWorld();
        e.Events.save.tickets = tickets;
        e.W.OperaEventScript.DecidePlayAgainButtonsToShow();
        Assert.Equal(single, e.W.OperaEventScript.playAgainButtonObj!.ActiveSelf);
        Assert.Equal(pair, e.W.OperaEventScript.playAgainMultipleObj!.ActiveSelf);
    }

    [Fact]
    public void No_ticket_opens_the_popup_and_changes_nothing()
    {
        var e = new EventsWorld();
        e.Events.save.tickets = 0;
        var rolls = e.Events.save.totalRolls;
        e.W.OperaEventScript.SelectCurtain(1);
        // The refusal has to come before anything is counted or moved, so the roll total and the
        // curtains are checked as well as the popup.
        Assert.Contains((int)OpenedName.OutOfEventTicketsPopup, e.W.NavigationControlScript.menuStack);
        Assert.Equal(rolls, e.Events.save.totalRolls);
        Assert.False(e.W.OperaEventScript.allowMovement);
    }

    [Fact]
    public void The_pick_pays_counts_and_saves_and_a_reload_mid_raise_pays_nothing_again()
    {
        var e = new EventsWorld();
        e.PlainDraws();
        e.Saves.Clear();
        var vellbars = e.W.StoreScript.save.vellbars;
        e.W.OperaEventScript.SelectCurtain(3);
        Assert.Equal(8, e.Events.save.tickets);
        // The reward is paid at the pick, before a single MoveCurtains call. The raise is only
        // show, which is why a reload in the middle of it can neither lose nor repeat the payment.
        Assert.Equal(vellbars + 1, e.W.StoreScript.save.vellbars);
        Assert.Equal(1, e.Events.save.currentEventTotalRolls);
        Assert.Equal("1 / 10", e.Text(EventsMainScript.commonPath + "milestonesBg/milestoneProgress"));
        Assert.Single(e.Saves);
        // Thirty calls stop short of call 50, where the names appear. The 200 after the reload are
        // more than the 78 a full raise takes, so a second payment at any stage would show up.
        for (var i = 0; i < 30; i++) e.W.OperaEventScript.MoveCurtains();
        e.G.Load();
        for (var i = 0; i < 200; i++) e.W.OperaEventScript.MoveCurtains();
        Assert.Equal(vellbars + 1, e.W.StoreScript.save.vellbars);
        Assert.Equal(1, e.Events.save.currentEventTotalRolls);
    }

    [Fact]
    public void A_won_token_waits_for_the_quantities_and_the_milestone_for_the_end()
    {
        // Nine plays are stored, so this pick is the tenth and reaches the milestone in the same
        // play that wins the token.
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.currentEventTotalRolls = 9);
        e.Rewards.save.rollsWithoutWinToken = 25;
        e.Draws((lo, hi) => lo == 1 && hi == EventRewards.rollTokenMaxRange ? 5000 : lo);
        var stack = e.W.NavigationControlScript.menuStack;
        // Emptied so that the exact comparisons below see only the popups of this play.
        stack.Clear();
        e.W.OperaEventScript.SelectCurtain(0);
        Assert.Equal(1, e.Rewards.save.tokensOwn.Sum());
        Assert.Empty(stack);
        // The token is owned from the pick on, but its popup opens at call 59, together with the
        // quantities. The milestone's popup follows at call 78, when the raise ends, so the two
        // never open in the same step.
        for (var i = 0; i < 59; i++) e.W.OperaEventScript.MoveCurtains();
        Assert.Equal([(int)OpenedName.NewTokenPopup], stack);
        for (var i = 59; i < 78; i++) e.W.OperaEventScript.MoveCurtains();
        Assert.Equal([(int)OpenedName.NewTokenPopup, (int)OpenedName.NewMilestonePopup], stack);
    }
}

public class MultiDrawTests
{
    [Fact]
    public void Ten_cards_count_ten_plays_and_save_once()
    {
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.tickets = 30);
        e.PlainDraws();
        e.Saves.Clear();
        var rolls = e.Events.save.totalRolls;
        e.W.MultipleDrawScript.DrawAgain();
        // Cards can win tickets themselves, so those are taken off before comparing: 30 less the
        // 10 spent leaves 20.
        Assert.Equal(20 + 0, e.Events.save.tickets - CountTickets(e));
        Assert.Equal(10, e.Events.save.totalTicketInMultipleDraws);
        Assert.Equal(10, e.Events.save.currentEventTotalRolls);
        // A multi-draw has its own total and adds to the event's plays, but leaves totalRolls
        // alone.
        Assert.Equal(rolls, e.Events.save.totalRolls);
        Assert.Single(e.Saves);
        // Ten plays reach the first milestone, but its popup is only noted here, to be opened when
        // the draw ends.
        Assert.True(e.Events.milestonePopupPending);
    }

    /// <summary>
    /// Kind 8 is the ticket reward, and its quantity is the number of tickets won.
    /// </summary>
    private static int CountTickets(EventsWorld e) =>
        e.W.MultipleDrawScript.rewardsList.Where(r => r.rewardType == 8).Sum(r => r.rewardQuantity);

    [Fact]
    public void Nine_tickets_open_the_popup_and_draw_nothing()
    {
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.tickets = 9);
        e.W.MultipleDrawScript.DrawAgain();
        Assert.Equal(9, e.Events.save.tickets);
        Assert.Equal(0, e.Events.save.totalTicketInMultipleDraws);
        Assert.Contains((int)OpenedName.OutOfEventTicketsPopup, e.W.NavigationControlScript.menuStack);
    }

    [Fact]
    public void A_fifth_token_on_card_two_wins_an_item_inside_the_draw()
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventsMainScript.save.tickets = 10;
            w.EventRewards.save.tokensOwn = [1, 1, 1, 1, 0];
            // With four tokens the chance is 2 per play without one: card 0 has 198 plays and 396,
            // card 1 has 199 and 398, both under the draw of 9998. Card 2 reaches 200, where a
            // token is certain.
            w.EventRewards.save.rollsWithoutWinToken = 198;
        });
        // 4 is the one colour still missing, so the token draw is accepted the first time.
        e.Draws((lo, hi) => lo == 1 && hi == EventRewards.rollTokenMaxRange ? 9998 : lo == 0 && hi == 5 ? 4 : lo);
        e.W.MultipleDrawScript.DrawAgain();
        var list = e.W.MultipleDrawScript.rewardsList;
        Assert.Equal([2, 2, 1], list.Take(3).Select(r => r.rewardType));
        Assert.Equal(2, e.W.MultipleDrawScript.tokenInSlot);
        // The fifth token completes the set. It is traded for an item while the draw is still
        // running, and all five colours go back to 0.
        Assert.Equal(1, e.Rewards.save.prestigeItems);
        Assert.Equal([0, 0, 0, 0, 0], e.Rewards.save.tokensOwn);
        Assert.True(e.Events.prestigeItemPopupPending);
        Assert.DoesNotContain((int)OpenedName.NewPrestigeItemPopup, e.W.NavigationControlScript.menuStack);
    }

    [Fact]
    public void The_back_key_mid_draw_finishes_it_face_up_with_its_popups()
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventsMainScript.save.tickets = 10;
            // 5 plays plus 10 cards make 15, which passes the milestone at 10, so a popup is due
            // when the draw finishes.
            w.EventsMainScript.save.currentEventTotalRolls = 5;
        });
        e.PlainDraws();
        var md = e.W.MultipleDrawScript;
        md.OpenMenu();
        md.DrawAgain();
        for (var i = 0; i < 5; i++) e.G.Host.RunFrame();
        Assert.True(md.drawing);
        // Closing in the middle must do all that the last card would have done: show the fronts,
        // free the buttons and open the waiting popup. A step left out would leave the screen
        // locked or the popup lost.
        md.CloseMenu();
        Assert.False(md.drawing);
        Assert.All(md.cardFrontObj, f => Assert.True(f!.ActiveSelf));
        Assert.True(md.playAgainButton!.Interactable);
        Assert.True(e.Events.commonPrestigeItemOpenMenuButton!.Interactable);
        Assert.Contains((int)OpenedName.NewMilestonePopup, e.W.NavigationControlScript.menuStack);
        Assert.Equal("X1", md.rewardQuantityText[0]!.Content);
    }

    [Fact]
    public void The_cards_turn_over_and_card_nine_ends_the_draw()
    {
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.tickets = 10);
        e.PlainDraws();
        var md = e.W.MultipleDrawScript;
        md.OpenMenu();
        md.DrawAgain();
        var card = md.handlers[0]!;
        var sawEdge = false;
        for (var f = 0; f < 60 * 8 && md.drawing; f++)
        {
            e.G.Host.RunFrame();
            var turn = md.cardBackRect[0]!.TurnDegrees;
            // A card seen near 90 degrees proves that it turns and does not jump. The frames may
            // step over this window, so the handler's finished flag is accepted too.
            if (turn is > 80 and < 100) sawEdge = true;
        }
        Assert.False(md.drawing);
        Assert.True(sawEdge || card.finished);
        // Card nine is the last to turn, so the draw may end only when it stands at 180 degrees
        // with its front shown.
        Assert.Equal(180, md.cardBackRect[9]!.TurnDegrees);
        Assert.True(md.cardFrontObj[9]!.ActiveSelf);
    }
}

public class AgentTests
{
    [Fact]
    public void Four_hundred_coins_buy_a_level_that_doubles_the_business()
    {
        var e = new EventsWorld(cityMaxLevel: 5, beforeLoad: w =>
        {
            w.EventsMainScript.save.coins = 400;
            w.EventsMainScript.save.agentsInSlots = [0, 4];
        });
        e.Draws((lo, hi) => lo);
        var boutique = e.G.B(0);
        var before = boutique.profitTotal;
        e.W.AgentsScript.OpenMenu();
        Assert.True(e.W.AgentsScript.agentSlotButton[0]!.Press());
        Assert.Equal(0, e.Events.save.coins);
        Assert.Equal(1, e.Events.save.agentLevel[0]);
        // An agent's effect is 2 to the power of its level, so level 1 gives 2 and the business
        // doubles.
        Assert.Equal(2.0, e.W.ExternalFactors.agentEffect[0]);
        Assert.Equal(before * 2, boutique.profitTotal, 6);
        Assert.Equal("0", e.Text(AgentsScript.path + "counters/coins/counter"));
        // Agent 0 is no longer of the lowest level: slot 0 is drawn among the nine others.
        Assert.Equal(1, e.Events.save.agentsInSlots[0]);
    }

    [Fact]
    public void Three_hundred_ninety_nine_coins_change_nothing()
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventsMainScript.save.coins = 399;
            w.EventsMainScript.save.agentsInSlots = [2, 5];
        });
        // The argument is the slot and not the agent: slot 1 holds agent 5, whose level is the one
        // checked.
        e.W.AgentsScript.AgentLevelUp(1);
        Assert.Equal((399, 0), (e.Events.save.coins, e.Events.save.agentLevel[5]));
        Assert.Equal([2, 5], e.Events.save.agentsInSlots);
    }

    /// <summary>
    /// The first pick is an index into the agents of the lowest level, the second an index into the
    /// nine left once the first is taken out. In the last row agents 1 and 4 are lowest, so pick 1
    /// gives 4, and index 3 of 0, 1, 2, 3, 5 and so on gives 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 0, 1, 1, 1, 1, 1, 1 }, 0, 0, 3, 0)]
    [InlineData(new[] { 1, 1, 1, 0, 1, 1, 1, 1, 1, 1 }, 0, 8, 3, 9)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 6, 6, 6, 7)]
    [InlineData(new[] { 2, 0, 2, 2, 0, 2, 2, 2, 2, 2 }, 1, 3, 4, 3)]
    public void The_first_offer_is_of_the_lowest_level_and_the_second_another_agent(int[] levels, int pickLowest, int pickOther, int slot0, int slot1)
    {
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.agentLevel = levels);
        // Two picks are queued, so a third draw would throw.
        var picks = new Queue<int>([pickLowest, pickOther]);
        e.Draws((lo, hi) => picks.Dequeue());
        e.W.AgentsScript.RollForTheSlots();
        Assert.Equal([slot0, slot1], e.Events.save.agentsInSlots);
    }

    /// <summary>
    /// The list shows the present level and the offer the next one: level 3 reads 8 and 16. The
    /// change of form lies between 2 to the 49th, with 15 digits, and 2 to the 50th, with 16. At
    /// level 0 the cover takes the place of the list entry.
    /// </summary>
    [Theory]
    [InlineData(3, "3", "X 8", "4", "x 16")]
    [InlineData(0, null, null, "1", "x 2")]
    [InlineData(49, "49", "X 562949953421312", "50", "x 1.12589990684262E+15")]
    public void Texts_show_the_level_and_the_power_of_two(int level, string? listLevel, string? listEffect, string offerLevel, string offerEffect)
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventsMainScript.save.agentLevel[7] = level;
            w.EventsMainScript.save.agentsInSlots = [7, 2];
        });
        const string p = AgentsScript.path;
        Assert.Equal(listLevel != null, e.W.AgentsScript.agentObj[7]!.ActiveSelf);
        Assert.Equal(listLevel == null, e.W.AgentsScript.agentCoverObj[7]!.ActiveSelf);
        if (listLevel != null)
        {
            Assert.Equal(listLevel, e.Text(p + "allAgents/agent7/agentLevel"));
            Assert.Equal(listEffect, e.Text(p + "allAgents/agent7/agentEffect"));
        }
        Assert.Equal(offerLevel, e.Text(p + "agentsMain/agentSlots/slot0/slotLevel"));
        Assert.Equal(offerEffect, e.Text(p + "agentsMain/agentSlots/slot0/slotEffect"));
        Assert.Equal("400", e.Text(p + "agentsMain/agentSlots/slot0/slotBuyButton/slotAgentCost"));
    }

    [Theory]
    [InlineData("en-US", "1.12589990684262E+15")]
    [InlineData("de-DE", "1,12589990684262E+15")]
    [InlineData("fr-FR", "1,12589990684262E+15")]
    public void The_general_form_takes_the_culture_separators(string culture, string shown)
    {
        var e = new EventsWorld();
        e.W.NumberFormat.culture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(shown, e.W.AgentsScript.EffectText(Math.Pow(2, 50)));
    }

    /// <summary>
    /// Two zeros count as offers not yet drawn, and a doubled, negative or too high number cannot
    /// be offered. A single zero is a valid agent, so 0 and 3 stay.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, true)]
    [InlineData(new[] { 0, 3 }, false)]
    [InlineData(new[] { 4, 4 }, true)]
    [InlineData(new[] { 12, 3 }, true)]
    [InlineData(new[] { -1, 3 }, true)]
    public void Stored_offers_stay_unless_fresh_or_unofferable(int[] stored, bool redrawn)
    {
        // The world gets its own copy, so changing the offers in place could not alter the
        // expected values as well.
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.agentsInSlots = stored.ToArray());
        var s = e.Events.save.agentsInSlots;
        if (!redrawn) Assert.Equal(stored, s);
        else
        {
            Assert.NotEqual(s[0], s[1]);
            Assert.InRange(s[0], 0, 9);
            Assert.InRange(s[1], 0, 9);
        }
    }

    [Fact]
    public void Stored_arrays_are_copied_into_ten_levels_and_two_offers_within_range()
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventsMainScript.save.agentLevel = [3, -2, 5000];
            w.EventsMainScript.save.agentsInSlots = [1, 2, 3];
        });
        // Missing levels are filled with 0, negative ones raised to 0 and high ones cut to 1023.
        // That is the largest power of two a double can hold; level 1024 would make the effect
        // infinite, which the last check rules out.
        Assert.Equal([3, 0, 1023, 0, 0, 0, 0, 0, 0, 0], e.Events.save.agentLevel);
        Assert.Equal([1, 2], e.Events.save.agentsInSlots);
        Assert.True(double.IsFinite(e.W.ExternalFactors.agentEffect[2]));
    }

    [Fact]
    public void The_hard_reset_clears_levels_and_offers()
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventsMainScript.save.agentLevel[4] = 6;
            w.EventsMainScript.save.agentsInSlots = [4, 8];
        });
        e.W.HardResetScript.HardReset();
        Assert.All(e.Events.save.agentLevel, l => Assert.Equal(0, l));
        // Level 0 means 2 to the power 0, so the effect has to go back to 1 together with the
        // level and not wait for the next load.
        Assert.Equal(1.0, e.W.ExternalFactors.agentEffect[4]);
    }

    [Fact]
    public void The_ten_display_names_are_distinct_full_names_in_capitals()
    {
        var names = AgentNames.Read(AgentNames.FilePath);
        Assert.Equal(10, names.Length);
        Assert.Equal(10, names.Distinct().Count());
        Assert.All(names, n =>
        {
            // At least two words of the letters A to Z, with one space between them and none at
            // the ends.
            Assert.Matches("^[A-Z]+( [A-Z]+)+$", n);
        });
    }
}

public class EventRecordTests
{
    [Fact]
    public void A_damaged_events_record_loads_with_its_counts_and_timers_at_zero()
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            var s = w.EventsMainScript.save;
            s.coins = -5;
            s.tickets = -1;
            s.eventCollectables = -9;
            s.eventCollectablesAccumulated = -3;
            // NaN is neither below nor above zero, so a plain lower limit would let it through,
            // and it would spoil each sum it entered.
            s.eventCollectableTimePassed = float.NaN;
            s.currentEventTotalRolls = -7;
        });
        var r = e.Events.save;
        Assert.Equal((0, 0, 0, 0, 0), (r.coins, r.tickets, r.eventCollectables, r.eventCollectablesAccumulated, r.currentEventTotalRolls));
        Assert.Equal(0f, r.eventCollectableTimePassed);
    }

    /// <summary>
    /// Items are cut to the range 0 to 30, but a token count other than 0 or 1 becomes 0, so 2 is
    /// not taken as 1. A stored full set is emptied without adding an item, and a short array is
    /// filled up with zeros.
    /// </summary>
    [Theory]
    [InlineData(45, new[] { 0, 1, 0, 1, 0 }, 30, new[] { 0, 1, 0, 1, 0 })]
    [InlineData(-3, new[] { 2, 1, -1, 1, 0 }, 0, new[] { 0, 1, 0, 1, 0 })]
    [InlineData(4, new[] { 1, 1, 1, 1, 1 }, 4, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(4, new[] { 1, 1 }, 4, new[] { 1, 1, 0, 0, 0 })]
    public void A_damaged_rewards_record_loads_clamped(int items, int[] tokens, int expectedItems, int[] expectedTokens)
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventRewards.save.prestigeItems = items;
            w.EventRewards.save.tokensOwn = tokens;
        });
        Assert.Equal(expectedItems, e.Rewards.save.prestigeItems);
        Assert.Equal(expectedTokens, e.Rewards.save.tokensOwn);
        Assert.Equal(expectedTokens.Sum(), e.Rewards.numberOfTokens);
    }

    [Fact]
    public void Stored_bag_counts_stay_within_their_rows_so_a_full_bag_stays_269()
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            var won = w.EventRewards.save2.itemsAlreadyWon;
            won[0] = 400;
            won[1] = -4;
            won[12] = 1;
        });
        var won = e.Rewards.save2.itemsAlreadyWon;
        // Row 0 has a weight of 25, so 400 is cut to that. Then 25 + 0 + 1 = 26 draws are used up
        // and 269 - 26 = 243 remain, with one more for the upper limit that is left out of the
        // draw.
        Assert.Equal((25, 0, 1), (won[0], won[1], won[12]));
        e.Rewards.SetRangeForEachSelectedReward();
        Assert.Equal(269 - 26 + 1, e.Rewards.rollSelectedCommonRewardMaxRange);
    }

    [Fact]
    public void A_saved_record_round_trips_through_the_container()
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventsMainScript.save.tickets = 17;
            w.EventsMainScript.save.agentLevel[3] = 2;
            w.EventRewards.save.prestigeItems = 6;
            w.EventRewards.save2.itemsAlreadyWon[5] = 4;
        });
        var saveLoad = e.W.GameInitialize.saveLoad;
        // The text is read into separate records, so the values compared come from the JSON and
        // not from the running world. Plain numbers and array elements are both covered.
        var parsed = saveLoad.CreateTheTempVariablesFromText(saveLoad.BuildContainer().ToJson());
        Assert.True(parsed.Ok, parsed.Failure);
        Assert.Equal(17, parsed.Records.eventMainScriptSave.tickets);
        Assert.Equal(2, parsed.Records.eventMainScriptSave.agentLevel[3]);
        Assert.Equal(6, parsed.Records.eventRewardsSave.prestigeItems);
        Assert.Equal(4, parsed.Records.eventRewardsSave2.itemsAlreadyWon[5]);
    }
}

public class EventAchievementFlagTests
{
    // what the player gains → the platform achievement flag it sets (0-based)
    [Theory]
    [InlineData("agent level", 29)]
    [InlineData("prestige item", 28)]
    public void A_gain_sets_its_achievement_flag_at_once_without_waiting_for_the_report(string gain, int flag)
    {
        var e = new EventsWorld(beforeLoad: w =>
        {
            w.EventsMainScript.save.coins = 400;
            w.EventsMainScript.save.agentsInSlots = [0, 4];
        });
        e.Draws((lo, hi) => lo);
        var flags = e.W.PlatformAchievements.platformAchievements;
        // Checked before the gain, so that a flag already set by loading cannot make the test
        // pass.
        Assert.False(flags[flag]);

        if (gain == "agent level") e.W.AgentsScript.AgentLevelUp(0);
        else e.Events.GetThePrestigeItem(true);

        Assert.True(flags[flag]);
    }
}
