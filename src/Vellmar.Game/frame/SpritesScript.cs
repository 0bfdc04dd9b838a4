/*
 * Fills the game's swappable picture tables once, so that screens pick a picture by index instead
 * of building a path. The constructor settles the avatar names from a text file; `Initialize` must
 * then run before a table is read, since until that call each entry is null. It walks the tables
 * in a fixed order through `ByName`, `Together` and `ByIndex`, which build a path from a name list
 * or a number and hand it to `Load`. `Load` notes the path and asks the resource store for the
 * sprite. A table's position is its contract with its readers, so a name list and the table it
 * fills must keep the same order and length.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Every picture that a screen swaps at run time, loaded once at start into tables indexed by business,
/// resource, payout kind, level, event, token, agent or avatar. Two-entry button tables hold the normal picture
/// at 0 and the highlighted one at 1. A missing picture leaves its entry empty. Paths are used letter for letter,
/// odd spellings included ("BoxqSuareOrangeActive", "Ui/currencyIcons/").
/// </summary>
public sealed class SpritesScript
{
    private readonly GameWorld world;

    /// <summary>
    /// Needs `world.Engine` and its resource store to exist already, because the avatar order file
    /// is read here. No picture is loaded until `Initialize`.
    /// </summary>
    public SpritesScript(GameWorld world)
    {
        this.world = world;
        // Read once per object, so a second `Initialize` asks for the same seven avatars even if
        // the order file has changed meanwhile.
        avatarSpritePath = ReadAvatarNames(world.Engine.Resources);
    }

    // Name tables, used as stored.
    public static readonly string[] gameLogoPath = ["vellmarCityZephonLogo", "vellmarCityOstrelMobile"];
    /// <summary>
    /// Ten businesses at 0 to 9, then the all-profits picture at 10, which is why this list is one
    /// longer than `trophyBusinessNamePath`. The ten share their order with that list, so a
    /// business index works in both.
    /// </summary>
    public static readonly string[] businessSpritePath =
        ["boutique", "cafe", "burgerHouse", "nightClub", "hotel", "factory", "powerPlant", "farm", "ironMine", "lab", "allProfits"];
    public static readonly string[] resourceSpritePath =
        ["iconMaterialBig", "iconEnergyBig", "iconFoodBig", "iconIronBig", "iconTechBig", "iconHappinessBig"];
    /// <summary>
    /// Here the active picture sits at 0 and the inactive one at 1, and the rounded tabs and
    /// `iconBgSpritePath` do the same. The menu buttons below run the other way, normal at 0 and
    /// active at 1, so an index can't be carried over from one kind to the other.
    /// </summary>
    public static readonly string[] tabButtonsSpritePath = ["tabOrangeActive", "tabOrangeInactive"];
    public static readonly string[] tabRoundedButtonsSpritePath = ["tabActive380x120", "tabInactive380x120"];
    public static readonly string[] multiplierEffectSpritePath =
        ["iconAllProfitsBig", "iconAllResourcesBig", "iconHappinessExtraExtraBig", "iconFactoryBig"];
    public static readonly string[] buttonFatSpritePath = ["buttonGreenSmallNormal", "buttonOrangeIndicateSmall"];
    public static readonly string[] menuButtonSpritePath = ["buttonWithRoundNormal", "buttonWithRoundActive"];
    public static readonly string[] menuIslandButtonSpritePath = ["buttonIslandMenuGreenNormal", "buttonIslandMenuActive"];
    public static readonly string[] iconBgSpritePath = ["BoxqSuareOrangeActive", "BoxqSuareOrangeInactive"];
    /// <summary>
    /// Only the tail of a file name, capitalised because a prefix comes before it: entry 1 gives
    /// "trophies/big/trophyBigCafe", and "trophies/big/trophyBigGrayCafe" for the disabled picture.
    /// Each name therefore stands for four files, big and small, enabled and disabled.
    /// </summary>
    public static readonly string[] trophyBusinessNamePath =
        ["Boutique", "Cafe", "BurgerHouse", "NightClub", "Hotel", "Factory", "PowerPlant", "Farm", "IronMine", "Lab"];
    /// <summary>
    /// Tails like those above, joined to the prefixes under "island/trophies/". The matching
    /// business icons are found by number instead, so nothing but the order here links a trophy to
    /// its icon.
    /// </summary>
    public static readonly string[] trophyIslandBusinessNamePath =
        ["GiftShop", "CableCar", "IceCreamVan", "Rentals", "Bungalow", "ExoticBar", "Spa", "CruiseBoat"];
    public static readonly string[] vellbarSpritePath = ["iconVellBar", "iconVellBarBig"];
    public static readonly string[] dailyLoginBgSpritePath = ["graySquareFrame", "greenSquareFrame", "orangeSquareFrame"];
    /// <summary>
    /// These belong to "UI/payouts/". The event rewards have their own payout pictures with another
    /// spelling, "payouts1Hour" against "payoutsHours1" here, so the names can't be exchanged
    /// between the two lists.
    /// </summary>
    public static readonly string[] payoutSpritePath = ["payoutsHours1", "payoutsHours2", "payoutsDay1", "payoutsDay10"];
    /// <summary>The seven avatar names, in avatar order 0 to 6; read from the avatars folder's order file.</summary>
    public readonly string[] avatarSpritePath;
    public static readonly string[] currencySpritePath = ["iconKred", "dollarSign", "euroSign"];
    /// <summary>
    /// Sets the event order: Vell opera 0, winter festival 1, Dazarudoz 2. The lists for
    /// highlighted tabs, tickets, store buttons and draw back frames follow it, so an event added
    /// or moved here has to be added or moved in those as well.
    /// </summary>
    public static readonly string[] eventTabPlayButtonNormalSpritePath =
        ["buttonMainVellOperaNormal", "buttonMainWinterFestivalNormal", "buttonMainDazarudozNormal"];
    public static readonly string[] eventTabPlayButtonHighlightSpritePath =
        ["buttonMainVellOperaHighlight", "buttonMainWinterFestivalHighlight", "buttonMainDazarudozHighlight"];
    /// <summary>
    /// The colour order green, blue, purple, red, yellow is repeated in the disabled and the reward
    /// lists, so one token index gives the same colour in all three.
    /// </summary>
    public static readonly string[] eventTokenEnableSpritePath =
        ["greenTokenSmall", "blueTokenSmall", "purpleTokenSmall", "redTokenSmall", "yellowTokenSmall"];
    public static readonly string[] eventTokenDisableSpritePath =
        ["greenTokenSmallDisable", "blueTokenSmallDisable", "purpleTokenSmallDisable", "redTokenSmallDisable", "yellowTokenSmallDisable"];
    public static readonly string[] eventCollectibleSpritePath = ["iconMics", "iconSnowBall", "iconCoconut"];
    /// <summary>
    /// A mixed list: the vellbar at 0, the four payouts at 1 to 4 and the coin at 5. A payout's
    /// index here is thus one more than its index in `payoutSpritePath`.
    /// </summary>
    public static readonly string[] eventCommonRewardsSpritePath =
        ["iconVellBarExtraBig", "payouts1Hour", "payouts2Hour", "payouts1Day", "payouts10Day", "iconCoinBig"];
    public static readonly string[] eventTokenRewardsSpritePath =
        ["greenTokenBig", "blueTokenBig", "purpleTokenBig", "redTokenBig", "yellowTokenBig"];
    public static readonly string[] eventTicketRewardsSpritePath = ["iconTicketsBig", "iconWinterTicketBig", "iconDazarudozTicketsBig"];
    public static readonly string[] eventTicketSmallSpritePath = ["iconTicketSmall", "iconWinterTicketSmall", "iconDazarudozTicketsSmall"];
    public static readonly string[] eventStoreButtonNormalSpritePath = ["buyTicketsNormal", "buyWinterTicketsNormal", "buyDazarudozNormal"];
    public static readonly string[] eventStoreButtonHighlightSpritePath = ["buyTicketsHighlight", "buyWinterTicketsHighlight", "buyDazarudozHighlight"];
    public static readonly string[] eventRewardBgSpritePath = ["rewardBgBlue", "rewardBgOrange"];
    public static readonly string[] multipleDrawBackBgSpritePath = ["backFrameOperaEvent", "backFrameWinterFestival", "backFrameDazarudoz"];
    public static readonly string[] multipleDrawFrontBgSpritePath = ["frontFramePurple", "frontFrameOrange"];
    public static readonly string[] operaEventBaseSpritePath = ["iconPedestalNormal", "iconPedestalActive"];
    public static readonly string[] portBgSpritePath = ["backgroundPort", "backgroundMarina", "backgroundAquarium"];
    /// <summary>
    /// Each name serves two files: the plain one in "marina/marinaItems/" and one ending in "Small"
    /// in its "smallEdition" folder. Entry 0 also gives
    /// "marina/marinaItems/smallEdition/iconMarinaScubaSmall", so renaming an entry affects both
    /// pictures.
    /// </summary>
    public static readonly string[] marinaItemsSpritePath =
    [
        "iconMarinaScuba", "iconMarinaSailingBoat", "iconMarinaSurfBoard", "iconMarinaRod", "iconMarinaAnchor", "iconMarinaSpearGun",
        "iconMarinaDock", "iconMarinaLightHouse", "iconMarinaCoralReef", "iconMarinaTrident", "iconMarinaSteeringWheel", "iconMarinaMermaidStatue",
    ];
    public static readonly string[] islandBackgroundSpritePath =
        ["vellmarIslandBg", "backgroundTvStation", "backgroundSouvenir", "backgroundBonus", "touristsBackground", "backgroundWorkshop"];

    /// <summary>Used while the avatars' order file is missing or malformed.</summary>
    public static readonly string[] fallbackAvatarNames = ["avatar0", "avatar1", "avatar2", "avatar3", "avatar4", "avatar5", "avatar6"];
    public const string avatarOrderFile = "avatars/order.txt";

    public const string cursorEnterPath = "UI/cursors/iconHand";
    public const string cursorPointerDownPath = "UI/cursors/iconHand2Click";
    public const string cursorExitPath = "UI/cursors/iconCursor";

    // Picture tables, in declaration order.
    public Sprite? cursorEnterTexture;
    public Sprite? cursorPointerDownTexture;
    public Sprite? cursorExitTexture;
    /// <summary>
    /// `SplashScreenScript.SetGameLogo` takes entry 1 when playing on mobile and entry 0 otherwise.
    /// It puts the entry on the logo images when it is called, so this table has to be filled
    /// before the splash is initialised.
    /// </summary>
    public readonly Sprite?[] gameLogo = new Sprite?[2];
    /// <summary>
    /// The length of a table, not of its name list, decides how many pictures are loaded. With a
    /// shorter list the load throws an index error; surplus names in a longer one are passed over.
    /// </summary>
    public readonly Sprite?[] businessSprite = new Sprite?[11];
    public readonly Sprite?[] islandBusinessSprite = new Sprite?[8];
    public readonly Sprite?[] resourceSprite = new Sprite?[6];
    public readonly Sprite?[] tabButtonSprite = new Sprite?[2];
    public readonly Sprite?[] tabRoundedButtonSprite = new Sprite?[2];
    public readonly Sprite?[] multiplierEffectSprite = new Sprite?[4];
    /// <summary>
    /// Entries count from 0 but the files from 1: entry 0 holds "cityBuilding1" and entry 39 holds
    /// "cityBuilding40".
    /// </summary>
    public readonly Sprite?[] citySprite = new Sprite?[40];
    public readonly Sprite?[] cityBgSprite = new Sprite?[5];
    public readonly Sprite?[] islandSprite = new Sprite?[30];
    public readonly Sprite?[] islandBgSprite = new Sprite?[5];
    public readonly Sprite?[] buttonFatSprite = new Sprite?[2];
    public readonly Sprite?[] menuButtonSprite = new Sprite?[2];
    public readonly Sprite?[] menuIslandButtonSprite = new Sprite?[2];
    public readonly Sprite?[] iconBgSprite = new Sprite?[2];
    /// <summary>
    /// Ten entries, without one for all profits, so index 10 is valid in `businessSprite` but out
    /// of range in the four city trophy tables.
    /// </summary>
    public readonly Sprite?[] trophyBigEnabled = new Sprite?[10];
    public readonly Sprite?[] trophyBigDisabled = new Sprite?[10];
    public readonly Sprite?[] trophySmallEnabled = new Sprite?[10];
    public readonly Sprite?[] trophySmallDisabled = new Sprite?[10];
    public readonly Sprite?[] trophyIslandBigEnabled = new Sprite?[8];
    public readonly Sprite?[] trophyIslandBigDisabled = new Sprite?[8];
    public readonly Sprite?[] trophyIslandSmallEnabled = new Sprite?[8];
    public readonly Sprite?[] trophyIslandSmallDisabled = new Sprite?[8];
    public readonly Sprite?[] vellbarSprite = new Sprite?[2];
    public readonly Sprite?[] dailyLoginBgSprite = new Sprite?[3];
    public readonly Sprite?[] payoutSprite = new Sprite?[4];
    public Sprite? skipResetSprite;
    /// <summary>
    /// The seven here must match the count that `ReadAvatarNames` demands and the length of its
    /// fallback list.
    /// </summary>
    public readonly Sprite?[] avatarSprite = new Sprite?[7];
    public readonly Sprite?[] currencySprite = new Sprite?[3];
    public readonly Sprite?[] eventTabPlayButtonNormalSprite = new Sprite?[3];
    public readonly Sprite?[] eventTabPlayButtonHighlightSprite = new Sprite?[3];
    public Sprite? eventPrestigeItemsTotalSprite;
    /// <summary>
    /// Shares its numbering, 0 to 29, with `eventPrestigeItemRewardsSprite`: the same index gives
    /// an item's big picture here and its small one there.
    /// </summary>
    public readonly Sprite?[] eventPrestigeItemSprite = new Sprite?[30];
    public readonly Sprite?[] eventTokenEnableSprite = new Sprite?[5];
    public readonly Sprite?[] eventTokenDisableSprite = new Sprite?[5];
    public readonly Sprite?[] eventCollectibleSprite = new Sprite?[3];
    public readonly Sprite?[] eventCommonRewardsSprite = new Sprite?[6];
    public readonly Sprite?[] eventTokenRewardsSprite = new Sprite?[5];
    public readonly Sprite?[] eventTicketRewardsSprite = new Sprite?[3];
    public readonly Sprite?[] eventTicketSmallSprite = new Sprite?[3];
    public readonly Sprite?[] eventPrestigeItemRewardsSprite = new Sprite?[30];
    public readonly Sprite?[] eventStoreButtonNormalSprite = new Sprite?[3];
    public readonly Sprite?[] eventStoreButtonHighlightSprite = new Sprite?[3];
    public readonly Sprite?[] eventRewardBgSprite = new Sprite?[2];
    public readonly Sprite?[] multipleDrawBackBgSprite = new Sprite?[3];
    public readonly Sprite?[] multipleDrawFrontBgSprite = new Sprite?[2];
    public readonly Sprite?[] agentsSprite = new Sprite?[10];
    public readonly Sprite?[] operaEventBaseSprite = new Sprite?[2];
    public Sprite? pearlBigSprite;
    public readonly Sprite?[] portBgSprite = new Sprite?[3];
    public readonly Sprite?[] shipsSprite = new Sprite?[3];
    public readonly Sprite?[] marinaItemsSprite = new Sprite?[12];
    public readonly Sprite?[] marinaItemsSmallSprite = new Sprite?[12];
    public Sprite? marinaItemsSmallLockedSprite;
    public readonly Sprite?[] islandMultiplierSprite = new Sprite?[9];
    public readonly Sprite?[] islandWoodProductsSprite = new Sprite?[3];
    public readonly Sprite?[] islandBackgroundSprite = new Sprite?[6];

    /// <summary>Loads every picture once, in table order; nothing loads a picture afterwards.</summary>
    public void Initialize()
    {
        // Keeps the list to one run's paths if `Initialize` is called again. The tables are
        // refilled in place, so a reference to one of the arrays stays valid, though its entries
        // may be new.
        loadedPaths.Clear();
        cursorEnterTexture = Load(cursorEnterPath);
        cursorPointerDownTexture = Load(cursorPointerDownPath);
        cursorExitTexture = Load(cursorExitPath);
        ByName(gameLogo, "splashScreen/", gameLogoPath);
        ByName(businessSprite, "businesses/", businessSpritePath);
        ByIndex(islandBusinessSprite, "island/businesses/businessIcon");
        ByName(resourceSprite, "UI/icons/", resourceSpritePath);
        // Grouping changes only the load order, not what ends up in the tables. Here it runs
        // "tabOrangeActive", "tabActive380x120", "tabOrangeInactive", "tabInactive380x120".
        Together(
            (tabButtonSprite, "UI/buttons/pressedStateButtons/", tabButtonsSpritePath),
            (tabRoundedButtonSprite, "UI/buttons/pressedStateButtons/", tabRoundedButtonsSpritePath));
        ByName(multiplierEffectSprite, "UI/icons/", multiplierEffectSpritePath);
        // The one numbered set that starts at 1; the other `ByIndex` calls keep the default of 0.
        ByIndex(citySprite, "cities/cityBuilding", first: 1);
        ByIndex(cityBgSprite, "cities/cityBackgrounds/citiesBackground");
        ByIndex(islandSprite, "island/islands/island");
        ByIndex(islandBgSprite, "island/islands/islandBackgrounds/islandsBackground");
        Together(
            (buttonFatSprite, "UI/buttons/", buttonFatSpritePath),
            (menuButtonSprite, "UI/buttons/menuButtons/", menuButtonSpritePath),
            (menuIslandButtonSprite, "island/buttons/", menuIslandButtonSpritePath));
        ByName(iconBgSprite, "UI/frames/", iconBgSpritePath);
        Together(
            (trophyBigEnabled, "trophies/big/trophyBig", trophyBusinessNamePath),
            (trophyBigDisabled, "trophies/big/trophyBigGray", trophyBusinessNamePath),
            (trophySmallEnabled, "trophies/small/trophySmall", trophyBusinessNamePath),
            (trophySmallDisabled, "trophies/small/trophySmallGray", trophyBusinessNamePath));
        Together(
            (trophyIslandBigEnabled, "island/trophies/big/trophyBig", trophyIslandBusinessNamePath),
            (trophyIslandBigDisabled, "island/trophies/big/trophyBigGray", trophyIslandBusinessNamePath),
            (trophyIslandSmallEnabled, "island/trophies/small/trophySmall", trophyIslandBusinessNamePath),
            (trophyIslandSmallDisabled, "island/trophies/small/trophySmallGray", trophyIslandBusinessNamePath));
        ByName(vellbarSprite, "UI/icons/", vellbarSpritePath);
        ByName(dailyLoginBgSprite, "UI/frames/", dailyLoginBgSpritePath);
        ByName(payoutSprite, "UI/payouts/", payoutSpritePath);
        skipResetSprite = Load("UI/payouts/buttonSkipReset");
        ByName(avatarSprite, "avatars/", avatarSpritePath);
        ByName(currencySprite, "Ui/currencyIcons/", currencySpritePath);
        Together(
            (eventTabPlayButtonNormalSprite, "events/eventTab/", eventTabPlayButtonNormalSpritePath),
            (eventTabPlayButtonHighlightSprite, "events/eventTab/", eventTabPlayButtonHighlightSpritePath));
        eventPrestigeItemsTotalSprite = Load("events/prestigeItemsMenu/prestigeItemTotal");
        ByIndex(eventPrestigeItemSprite, "events/prestigeItems/prestigeItemBig");
        Together(
            (eventTokenEnableSprite, "events/tokens/", eventTokenEnableSpritePath),
            (eventTokenDisableSprite, "events/tokens/", eventTokenDisableSpritePath));
        ByName(eventCollectibleSprite, "events/eventCollectibles/", eventCollectibleSpritePath);
        ByName(eventCommonRewardsSprite, "events/eventRewards/", eventCommonRewardsSpritePath);
        ByName(eventTokenRewardsSprite, "events/eventRewards/tokenRewards/", eventTokenRewardsSpritePath);
        Together(
            (eventTicketRewardsSprite, "events/eventRewards/ticketRewards/", eventTicketRewardsSpritePath),
            (eventTicketSmallSprite, "events/eventTicketsSmall/", eventTicketSmallSpritePath));
        ByIndex(eventPrestigeItemRewardsSprite, "events/eventRewards/prestigeItemRewards/prestigeItemSmall");
        Together(
            (eventStoreButtonNormalSprite, "events/eventStoreButton/", eventStoreButtonNormalSpritePath),
            (eventStoreButtonHighlightSprite, "events/eventStoreButton/", eventStoreButtonHighlightSpritePath));
        ByName(eventRewardBgSprite, "events/eventRewards/", eventRewardBgSpritePath);
        ByName(multipleDrawBackBgSprite, "events/multipleDraws/", multipleDrawBackBgSpritePath);
        ByName(multipleDrawFrontBgSprite, "events/multipleDraws/", multipleDrawFrontBgSpritePath);
        ByIndex(agentsSprite, "events/agents/agents/agent");
        ByName(operaEventBaseSprite, "events/opera/", operaEventBaseSpritePath);
        pearlBigSprite = Load("UI/icons/iconPearlBig");
        ByName(portBgSprite, "UI/backgrounds/", portBgSpritePath);
        ByIndex(shipsSprite, "marina/ships/ship");
        // The empty suffix on the first row is needed: all rows of one call must have the same
        // shape, and the second row needs "Small".
        Together(
            (marinaItemsSprite, "marina/marinaItems/", marinaItemsSpritePath, ""),
            (marinaItemsSmallSprite, "marina/marinaItems/smallEdition/", marinaItemsSpritePath, "Small"));
        marinaItemsSmallLockedSprite = Load("marina/marinaItems/smallEdition/iconMarinaLockedSmall");
        ByIndex(islandMultiplierSprite, "island/upgrades/vellbarUpgrades/iconUpgradeVB");
        ByIndex(islandWoodProductsSprite, "island/workshop/woodProduct");
        ByName(islandBackgroundSprite, "UI/backgrounds/", islandBackgroundSpritePath);
    }

    /// <summary>Every resource path that <see cref="Initialize"/> loaded, cursors included, in load order.</summary>
    public IReadOnlyList<string> LoadedPaths => loadedPaths;

    /// <summary>
    /// `LoadedPaths` hands out this same list under a read-only type, not a copy, so a holder sees
    /// it emptied and refilled by another `Initialize`.
    /// </summary>
    private readonly List<string> loadedPaths = new();

    private void ByName(Sprite?[] table, string folder, string[] names, string suffix = "")
    {
        // For `businessSprite`, i = 2 joins "businesses/", "burgerHouse" and the empty suffix into
        // "businesses/burgerHouse". Folders must carry their own closing slash, as none is added.
        for (var i = 0; i < table.Length; i++) table[i] = Load(folder + names[i] + suffix);
    }

    /// <summary>Tables that share one loop: entry i of each, then entry i + 1 of each.</summary>
    private void Together(params (Sprite?[] table, string folder, string[] names)[] tables)
    {
        // The first table's length rules the whole group, so tables passed together must be
        // equally long: a shorter one further on would throw, and a longer one would keep its last
        // entries unfilled.
        for (var i = 0; i < tables[0].table.Length; i++)
            foreach (var (table, folder, names) in tables) table[i] = Load(folder + names[i]);
    }

    private void Together(params (Sprite?[] table, string folder, string[] names, string suffix)[] tables)
    {
        // The same interleaving with a suffix per table: the big scuba, the small scuba, then the
        // big sailing boat, and so on through twelve pairs.
        for (var i = 0; i < tables[0].table.Length; i++)
            foreach (var (table, folder, names, suffix) in tables) table[i] = Load(folder + names[i] + suffix);
    }

    private void ByIndex(Sprite?[] table, string prefix, int first = 0)
    {
        // `first` shifts only the number in the file name, never the table index. The invariant
        // culture keeps the path independent of the device's regional settings.
        for (var i = 0; i < table.Length; i++) table[i] = Load(prefix + (i + first).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private Sprite? Load(string path)
    {
        // Noted before the load is tried, so a path whose picture is missing is listed too; being
        // in the list doesn't prove that its table entry is filled.
        loadedPaths.Add(path);
        return world.Engine.Resources.LoadSprite(path);
    }

    /// <summary>Avatar names, one a line; anything but seven names beginning with "avatar" falls back to avatar0..6.</summary>
    public static string[] ReadAvatarNames(ResourceStore resources)
    {
        var text = resources.LoadText(avatarOrderFile);
        // A copy, because the result becomes a public array of the object: a write to
        // `avatarSpritePath` must not alter the shared fallback names.
        if (text == null) return (string[])fallbackAvatarNames.Clone();
        // Trimming also removes the carriage return of Windows line ends, and dropping empty lines
        // keeps a final line break from counting as an eighth name. The order of the remaining
        // lines becomes the avatar index.
        var names = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        // The prefix test is case-sensitive, so "Avatar3" fails. Names with a slash or ".." are
        // refused because each is appended to "avatars/" and has to name a picture directly in
        // that folder.
        var valid = names.Length == 7 && names.All(n => n.StartsWith("avatar", StringComparison.Ordinal) && !n.Contains('/') && !n.Contains(".."));
        // All or nothing: one bad line, or six or eight names, discards the file's whole order, so
        // names from the file and fallback names are never mixed.
        return valid ? names : (string[])fallbackAvatarNames.Clone();
    }
}
