/*
 * Draws the prize of an event play and keeps the stored state that shapes the odds. Load mends the
 * records first, then counts the tokens and sizes the working arrays. Roll draws the picked slot
 * before the others, because the show slots cut their weights by the type the picked one received.
 * The picked draw moves the pity counter and the bag at once, while a won token or item is
 * recorded by EventsMainScript when it pays the prize. DecideWhenToSaveEverywhere counts the plays
 * and spaces out the saves.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The reward roll of every event play: the picked slot wins a prestige item (1 in 9999), else a token with a
/// chance that grows with every play without one, else one ticket from a bag of 269 common rewards drawn without
/// replacement. The other slots are filled for show with weights that shrink as kinds repeat. Owns the records
/// of prestige items, tokens, the pity counter and the bag, and decides when plays are saved.
/// </summary>
public sealed class EventRewards(GameWorld world)
{
    /// <summary>Rows of the common reward table; the second record counts the draws of each row.</summary>
    public const int CommonRewardRows = 26;
    public const int PrestigeItemCount = 30;
    /// <summary>
    /// Exclusive upper bound of the first draw, which therefore yields 1 to 9999.
    /// </summary>
    public const int rollTokenMaxRange = 10000;
    public const int prestigeItemChances = 1;

    public sealed class Save
    {
        public int noUse = 123;
        public int prestigeItems;
        public int[] tokensOwn = new int[5];
        /// <summary>
        /// Bag draws since the last token was drawn. A prestige item neither raises nor clears it.
        /// </summary>
        public int rollsWithoutWinToken;
        public int resetTheChances;
    }

    public sealed class Save2
    {
        public int noUse = 123;
        /// <summary>
        /// Draw counts in the row order of commonRewardArray. Reordering that table would attach
        /// stored counts to other rewards.
        /// </summary>
        public List<int> itemsAlreadyWon = new(new int[CommonRewardRows]);
    }

    /// <summary>What one slot holds.</summary>
    public sealed class Reward
    {
        public string rewardName = "";
        public Sprite? rewardSprite;
        public int rewardType;
        public int rewardQuantity;
        /// <summary>
        /// Colour index 0 to 4, written only for a token. Other rewards leave the previous value in
        /// place, so read it only when rewardType is 1.
        /// </summary>
        public int tokenNum;
    }

    /// <summary>Type, weight and quantity of each row; the weights make a bag of 269.</summary>
    public static readonly int[,] commonRewardArray =
    {
        { 2, 25, 1 }, { 2, 10, 2 }, { 2, 5, 3 }, { 2, 3, 4 }, { 2, 2, 5 },
        { 3, 22, 1 }, { 3, 12, 2 }, { 3, 5, 3 },
        { 4, 10, 1 }, { 4, 6, 2 }, { 4, 4, 3 },
        { 5, 2, 1 }, { 6, 1, 1 },
        { 7, 14, 10 }, { 7, 14, 11 }, { 7, 12, 12 }, { 7, 12, 13 }, { 7, 12, 14 }, { 7, 12, 15 },
        { 7, 12, 16 }, { 7, 12, 17 }, { 7, 12, 18 }, { 7, 12, 19 }, { 7, 11, 20 },
        { 8, 22, 2 }, { 8, 5, 3 },
    };

    /// <summary>
    /// Indexed by reward type, then by 0 for a quantity of one and 1 for more.
    /// </summary>
    public static readonly string[,] commonRewardNames =
    {
        { "PRESTIGE ITEM", "PRESTIGE ITEM" }, { "TOKEN", "TOKEN" }, { "VELLBAR", "VELLBARS" },
        { "PAYOUT", "PAYOUTS" }, { "PAYOUT", "PAYOUTS" }, { "PAYOUT", "PAYOUTS" }, { "PAYOUT", "PAYOUTS" },
        { "COIN", "COINS" }, { "TICKET", "TICKETS" },
    };
    public static readonly string[] ticketRewardNames = ["TICKET", "TICKETS"];
    public static readonly string[] tokenRewardNames = ["GREEN TOKEN", "BLUE TOKEN", "PURPLE TOKEN", "RED TOKEN", "YELLOW TOKEN"];

    public static readonly string[] prestigeItemNames =
    [
        "GOLDEN WATCH", "HAVANA CIGARS", "V-TABLET", "1847 CHAMPAGNE", "V-LAPTOP", "VELLMAR GOLDEN PEN",
        "JEWELRY COLLECTION", "JACUZZI", "SPORTS CAR", "KATANA SWORDS", "CHINESE VASE", "LIMOUSINE",
        "RENAISSANCE PAINTING", "ANCIENT GREEK STATUE", "BIG OFFICE", "LUXURY VILLA", "YACHT", "PRIVATE JET",
        "TROPICAL ISLAND", "REZORORA STAR", "ZOO", "SKYSCRAPER", "SUBMARINE", "PRIVATE MOUNTAIN", "RACING TRACK",
        "AIRPORT", "YOUR OWN CITY", "SPACESHIP", "STAR", "BASE ON MARS",
    ];

    /// <summary>
    /// Base rate by tokens already owned, 0 to 4: the fuller the set, the slower the pity chance
    /// grows.
    /// </summary>
    public static readonly double[] tokenChances = [800, 350, 300, 200, 100];
    /// <summary>
    /// Thresholds for the show slots, compared with the draw directly and not passed through the
    /// pity formula.
    /// </summary>
    public static readonly double[] nonSelectedtokenChances = [800, 350, 300, 275, 250];

    public static int Weight(int row) => commonRewardArray[row, 1];

    public Save save = new();
    public Save2 save2 = new();

    /// <summary>
    /// Cached count of owned colours. Call CalculateNumberOfTokens after changing save.tokensOwn,
    /// or the token chance uses the old base rate.
    /// </summary>
    public int numberOfTokens;
    public double currentTokenChance;
    public int prestigeItemNonSelectedChances;
    public int nonSelectedTokenChance;
    /// <summary>
    /// Running totals of what is left in the bag, so the first total that reaches the drawn number
    /// names the row.
    /// </summary>
    public int[] selectedRewardChanceSize = new int[CommonRewardRows];
    public int rollSelectedCommonRewardMaxRange;
    public int[] nonSelectedRewardChances = new int[CommonRewardRows];
    public int[] nonSelectedRewardChangeRange = new int[CommonRewardRows];
    public int rollNonSelectedCommonRewardMaxRange;
    public Reward[] rewardsList = [];
    public int shuflesFromLogin;
    public int randomSave;
    public bool rolledBeforeExit;
    public bool runOnce;

    /// <summary>Uniform integer in [min, max); tests script it.</summary>
    public Func<int, int, int> RandomRange = null!;

    public void Initialize()
    {
        save = new Save();
        save2 = new Save2();
        // A source scripted before Initialize is kept. The draw for randomSave below already needs
        // it.
        RandomRange ??= (a, b) => world.Engine.Random.Range(a, b);
        // Periodic saves after the first five plays of a process start at play 6 to 15.
        randomSave = 5 + RandomRange(1, 11);
    }

    public void Load()
    {
        PrestigeItemSecurity();
        CalculateNumberOfTokens();
        SetHelpingRollArraysSize();
        // The slot records are made at the first Load only, so a later Load keeps the same Reward
        // objects and the slot count read at that time.
        if (!runOnce)
        {
            SetRewardListSize();
            runOnce = true;
        }
    }

    /// <summary>
    /// A stored record is outside input: the item count within 0-30, tokens 0 or 1 with five owned cleared, no
    /// negative pity count, each bag count within 0 and its row's weight.
    /// </summary>
    public void PrestigeItemSecurity()
    {
        var mended = new List<string>();
        var clamped = Math.Clamp(save.prestigeItems, 0, PrestigeItemCount);
        if (clamped != save.prestigeItems) mended.Add(nameof(save.prestigeItems));
        save.prestigeItems = clamped;
        var tokens = new int[5];
        var stored = save.tokensOwn ?? [];
        if (stored.Length != 5) mended.Add(nameof(save.tokensOwn) + " length");
        for (var i = 0; i < 5 && i < stored.Length; i++)
        {
            if (stored[i] is 0 or 1) tokens[i] = stored[i];
            else mended.Add(nameof(save.tokensOwn) + i.ToString(CultureInfo.InvariantCulture));
        }
        // Five owned would leave no colour for the next token roll to find.
        if (Array.IndexOf(tokens, 0) < 0)
        {
            Array.Clear(tokens);
            mended.Add(nameof(save.tokensOwn) + " all five");
        }
        save.tokensOwn = tokens;
        if (save.rollsWithoutWinToken < 0)
        {
            save.rollsWithoutWinToken = 0;
            mended.Add(nameof(save.rollsWithoutWinToken));
        }
        // A missing or short list is filled with zeros and a long one cut to 26 rows, so the loop
        // below can index every row.
        var won = save2.itemsAlreadyWon ??= new List<int>(new int[CommonRewardRows]);
        while (won.Count < CommonRewardRows) won.Add(0);
        if (won.Count > CommonRewardRows) won.RemoveRange(CommonRewardRows, won.Count - CommonRewardRows);
        for (var j = 0; j < CommonRewardRows; j++)
        {
            // A count equal to the weight is valid and means the row is used up. Row 12 has weight
            // 1, so a stored 3 becomes 1.
            var v = Math.Clamp(won[j], 0, Weight(j));
            if (v != won[j]) mended.Add("itemsAlreadyWon" + j.ToString(CultureInfo.InvariantCulture));
            won[j] = v;
        }
        if (mended.Count > 0)
            world.Engine.Log.Warn("save records 'eventReward' mended at load: " + string.Join(", ", mended));
    }

    public void CalculateNumberOfTokens()
    {
        var n = 0;
        for (var i = 0; i < save.tokensOwn.Length; i++) if (save.tokensOwn[i] == 1) n++;
        numberOfTokens = n;
    }

    public void SetHelpingRollArraysSize()
    {
        selectedRewardChanceSize = new int[CommonRewardRows];
        nonSelectedRewardChances = new int[CommonRewardRows];
        nonSelectedRewardChangeRange = new int[CommonRewardRows];
    }

    public void SetRewardListSize()
    {
        var n = Math.Max(world.EventsMainScript.totalSelectables, 1);
        rewardsList = new Reward[n];
        for (var i = 0; i < n; i++) rewardsList[i] = new Reward();
    }

    // ---- the roll ----

    public void Roll(int SlotSelected)
    {
        rolledBeforeExit = true;
        // The picked slot must come first: RollForNonSelectedItems reads its rewardType.
        RollForSelectedItem(SlotSelected);
        RollForNonSelectedItems(SlotSelected);
        var s = world.EventsMainScript.save;
        if (s.totalRolls < int.MaxValue) s.totalRolls += 1;
    }

    /// <summary>The token chance out of 9999 for the current pity count and tokens owned.</summary>
    public void CalculateChanceToWinToken()
    {
        // One win in e plays is the base rate b out of 10000. With no token owned, b is 800 and e
        // is 12.5: one losing play gives q 0.08 and a chance of 128, twelve give 1536. With no
        // losing play the chance is 0, so a token cannot directly follow a token.
        var b = tokenChances[Math.Clamp(numberOfTokens, 0, 4)];
        double r = save.rollsWithoutWinToken;
        var e = 10000 / b;
        var q = r / e;
        currentTokenChance = 2 * b * q;
        // From e losing plays on, the chance is multiplied by 1024 for each further full e. At 13
        // plays the exponent is still 0. At 25, q is 2 and 3200 becomes 3276800, above every
        // possible draw, so a token is certain unless the draw of 1 goes to the item.
        if (r >= e) currentTokenChance *= Math.Pow(2, 10 * Math.Truncate(q - 1));
    }

    public void RollForSelectedItem(int SlotSelected) => RollPickedInto(rewardsList[SlotSelected]);

    /// <summary>
    /// The picked-slot draw into one record: shared with the multi-draw. Returns 0 prestige item, 1 token or 2 the
    /// bag, so the multi-draw can pick its card front.
    /// </summary>
    public int RollPickedInto(Reward slot)
    {
        var a = RandomRange(1, rollTokenMaxRange);
        CalculateChanceToWinToken();
        var itemChance = prestigeItemChances;
        // With all 30 items owned there is nothing left for an item or a token set to give, so
        // every play goes to the bag.
        if (save.prestigeItems >= PrestigeItemCount)
        {
            itemChance = 0;
            currentTokenChance = 0;
        }
        if (a <= itemChance)
        {
            SetReward(slot, 0, 1);
            return 0;
        }
        // The item test has already taken the draw of 1, so a chance of 128 wins on 2 to 128.
        if (a <= currentTokenChance)
        {
            SetReward(slot, 1, 1);
            save.rollsWithoutWinToken = 0;
            return 1;
        }
        if (save.rollsWithoutWinToken < int.MaxValue) save.rollsWithoutWinToken += 1;
        // The totals must be rebuilt before each bag draw, because the previous draw changed the
        // counts.
        SetRangeForEachSelectedReward();
        var bDraw = RandomRange(1, rollSelectedCommonRewardMaxRange);
        // Finds the first total not below the draw. In a full bag the totals start 25, 35, 40, so
        // 36 gives row 2, quantity 3. A used-up row repeats the total before it and is passed
        // over.
        var j = 0;
        while (j < CommonRewardRows - 1 && selectedRewardChanceSize[j] < bDraw) j++;
        save2.itemsAlreadyWon[j] += 1;
        SetReward(slot, commonRewardArray[j, 0], commonRewardArray[j, 2]);
        return 2;
    }

    public void SetRangeForEachSelectedReward()
    {
        Ranges();
        // A range of 1 means nothing is left. The bag is refilled and the totals are rebuilt, so
        // the caller has at least one number to draw.
        if (rollSelectedCommonRewardMaxRange <= 1)
        {
            for (var j = 0; j < CommonRewardRows; j++) save2.itemsAlreadyWon[j] = 0;
            Ranges();
        }

        void Ranges()
        {
            var won = save2.itemsAlreadyWon;
            var sum = 0;
            for (var j = 0; j < CommonRewardRows; j++)
            {
                sum += Math.Max(Weight(j) - won[j], 0);
                selectedRewardChanceSize[j] = sum;
            }
            rollSelectedCommonRewardMaxRange = sum + 1;
        }
    }

    public void RollForNonSelectedItems(int SlotSelected)
    {
        var n = world.EventsMainScript.totalSelectables;
        CalculateNonSelectedSlotPrestigeItemChances(n);
        CalculateNonSelectedTokenChances();
        // Show weights start from the full table at each roll and never touch the real bag.
        for (var j = 0; j < CommonRewardRows; j++) nonSelectedRewardChances[j] = Weight(j);
        SetRangeForNonSelectedReward(rewardsList[SlotSelected].rewardType);
        // This comes after the range call, and the chances stay 0 through the loop because nothing
        // there raises them.
        if (save.prestigeItems >= PrestigeItemCount)
        {
            prestigeItemNonSelectedChances = 0;
            nonSelectedTokenChance = 0;
        }
        for (var i = 0; i < n && i < rewardsList.Length; i++)
        {
            if (i != SlotSelected)
            {
                var a = RandomRange(1, rollTokenMaxRange);
                if (a <= prestigeItemNonSelectedChances) SetReward(rewardsList[i], 0, 1);
                else if (a <= nonSelectedTokenChance) SetReward(rewardsList[i], 1, 1);
                else
                {
                    var b = RandomRange(1, rollNonSelectedCommonRewardMaxRange);
                    var j = 0;
                    while (j < CommonRewardRows - 1 && nonSelectedRewardChangeRange[j] < b) j++;
                    SetReward(rewardsList[i], commonRewardArray[j, 0], commonRewardArray[j, 2]);
                }
            }
            // Every slot passed, the picked one included, lowers the odds of its own type for the
            // slots after it.
            if (i < n - 1) SetRangeForNonSelectedReward(rewardsList[i].rewardType);
        }
    }

    /// <summary>
    /// Shares 200 among the other slots by whole division: five slots give 50 each. A single slot
    /// gives 0 instead of dividing by zero.
    /// </summary>
    public void CalculateNonSelectedSlotPrestigeItemChances(int slots) =>
        prestigeItemNonSelectedChances = slots > 1 ? 200 / (slots - 1) : 0;

    public void CalculateNonSelectedTokenChances() =>
        nonSelectedTokenChance = (int)nonSelectedtokenChances[Math.Clamp(numberOfTokens, 0, 4)];

    public void SetRangeForNonSelectedReward(int LastRewardRevealed)
    {
        var n = world.EventsMainScript.totalSelectables;
        var d3 = n / 3;
        var d2 = n / 2;
        var t = LastRewardRevealed;
        // One item or token on show is enough: both chances drop to 0 for the rest of this roll.
        if (t is 0 or 1)
        {
            prestigeItemNonSelectedChances = 0;
            nonSelectedTokenChance = 0;
        }
        else
        {
            for (var j = 0; j < CommonRewardRows; j++)
            {
                if (commonRewardArray[j, 0] != t) continue;
                // The cut is a share of the table weight, not of what remains. With five slots d3
                // is 1 and d2 is 2, so types 2 and 3 vanish after one showing, while a type 7 row
                // of 14 goes to 7 and then 0. Types 4, 5, 6 and 8 always vanish at once.
                var cut = t switch
                {
                    2 or 3 => d3 > 0 ? Weight(j) / d3 : Weight(j),
                    4 or 5 or 6 or 8 => nonSelectedRewardChances[j],
                    _ => d2 > 0 ? Weight(j) / d2 : Weight(j),
                };
                nonSelectedRewardChances[j] = Math.Max(nonSelectedRewardChances[j] - cut, 0);
            }
        }
        var sum = 0;
        for (var j = 0; j < CommonRewardRows; j++)
        {
            sum += nonSelectedRewardChances[j];
            nonSelectedRewardChangeRange[j] = sum;
        }
        rollNonSelectedCommonRewardMaxRange = sum + 1;
    }

    /// <summary>Fills a slot's name, picture and, for a token, a colour not yet owned.</summary>
    public void SetReward(Reward r, int RewardType, int RewardQuantity)
    {
        r.rewardType = RewardType;
        r.rewardQuantity = RewardQuantity;
        var sprites = world.SpritesScript;
        switch (RewardType)
        {
            case 0:
                // Items are won in a fixed order, so the number owned is the index of the next
                // one.
                var n = Math.Clamp(save.prestigeItems, 0, PrestigeItemCount - 1);
                r.rewardName = ItemTerms[n];
                r.rewardSprite = sprites.eventPrestigeItemRewardsSprite[n];
                break;
            case 1:
                // Without a free colour the loop below would never end, so a complete set is
                // cleared first.
                if (Array.IndexOf(save.tokensOwn, 0) < 0) Array.Clear(save.tokensOwn);
                int t;
                do t = RandomRange(0, 5); while (t is < 0 or > 4 || save.tokensOwn[t] == 1);
                r.tokenNum = t;
                r.rewardName = TokenTerms[t];
                r.rewardSprite = sprites.eventTokenRewardsSprite[t];
                break;
            case >= 2 and <= 7:
                r.rewardName = commonRewardNames[RewardType, RewardQuantity == 1 ? 0 : 1];
                // Types 2 to 7 map to pictures 0 to 5.
                r.rewardSprite = sprites.eventCommonRewardsSprite[RewardType - 2];
                break;
            case 8:
                r.rewardName = ticketRewardNames[RewardQuantity == 1 ? 0 : 1];
                r.rewardSprite = sprites.eventTicketRewardsSprite[Math.Clamp(world.EventsMainScript.currentEvent, 0, 2)];
                break;
        }
    }

    private static readonly string[] ItemTerms =
        Enumerable.Range(0, PrestigeItemCount).Select(i => "prestigeItemName" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] TokenTerms =
        Enumerable.Range(0, 5).Select(i => "token" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    // ---- saving after plays ----

    /// <summary>
    /// The device and both servers, once a roll happened since the last such save. With server saving off this
    /// saves nothing at all: the device autosave takes the plays, and the roll stays marked for a later save.
    /// </summary>
    public void SaveEverywhere()
    {
        if (!world.BuildSettings.enableServerSave || !rolledBeforeExit) return;
        // Cleared before saving, so a second call for the same play, such as a prize save followed
        // by the periodic one, does nothing.
        rolledBeforeExit = false;
        world.GameInitialize.saveLoad.Save(3);
    }

    public void DecideWhenToSaveEverywhere()
    {
        shuflesFromLogin += 1;
        if (shuflesFromLogin <= 5) SaveEverywhere();
        else if (shuflesFromLogin >= randomSave)
        {
            SaveEverywhere();
            // The next save falls 1 to 10 plays later: after a save at play 9, a draw of 4 sets
            // play 13.
            randomSave = shuflesFromLogin + RandomRange(1, 11);
        }
    }
}
