namespace VellmarArt;

public enum Motion { Wiggle, Hop, Squash, Swing, Pulse, Sway }

/// <summary>One city business: resource names, emoji and colour, plus how its icon animates.</summary>
public sealed record Business(string Sprite, string Trophy, string Emoji, string Color, string AnimPrefix, int Frames, Motion Motion);

public sealed record Item(string Name, string Emoji, string Color);

/// <summary>Which emoji goes on which picture. Codes are OpenMoji file names (Unicode code points in hex).</summary>
public static class Catalog
{
    public static readonly Business[] Businesses =
    {
        new("boutique",    "Boutique",    "1F457", "#FF6FA8", "boutique/iconBoutiqueGif",       26, Motion.Sway),   // dress
        new("cafe",        "Cafe",        "2615",  "#E0914A", "cafe/iconCafeGif",               21, Motion.Hop),    // hot drink
        new("burgerHouse", "BurgerHouse", "1F354", "#FF9F1C", "burgerhouse/iconBurgerGif",      32, Motion.Squash), // burger
        new("nightClub",   "NightClub",   "1FAA9", "#8E5CF7", "nightclub/iconNightclubGif",     21, Motion.Wiggle), // mirror ball
        new("hotel",       "Hotel",       "1F3E8", "#3FA7F5", "hotel/iconHotelGif",             25, Motion.Hop),    // hotel
        new("factory",     "Factory",     "1F3ED", "#7D8FA6", "factory/iconFactoryGif",         25, Motion.Squash), // factory
        new("powerPlant",  "PowerPlant",  "26A1",  "#FFC93C", "powerplant/iconPowerPlantGif",   35, Motion.Pulse),  // high voltage
        new("farm",        "Farm",        "1F69C", "#6CC24A", "farm/iconFarmGif",               21, Motion.Wiggle), // tractor
        new("ironMine",    "IronMine",    "26CF",  "#B07A4F", "mine/iconMineGif",               21, Motion.Swing),  // pick
        new("lab",         "Lab",         "1F9EA", "#2EC4B6", "lab/iconLabGif",                 21, Motion.Wiggle), // test tube
    };

    public static readonly Item AllProfits = new("allProfits", "1F4B0", "#F5B82E"); // money bag

    public static readonly Item[] IslandBusinesses =
    {
        new("GiftShop",    "1F381", "#FF7A7A"), // wrapped gift
        new("CableCar",    "1F6A1", "#56B4F5"), // aerial tramway
        new("IceCreamVan", "1F366", "#FF9CC8"), // soft ice cream
        new("Rentals",     "1F6F5", "#FF9F43"), // scooter
        new("Bungalow",    "1F6D6", "#D9A066"), // hut
        new("ExoticBar",   "1F379", "#FF6B9A"), // tropical drink
        new("Spa",         "1F9D6", "#5FCFBF"), // person in steamy room
        new("CruiseBoat",  "1F6F3", "#3D8BEB"), // passenger ship
    };

    // Resource order: material, energy, food, iron, tech, happiness.
    public static readonly Item[] Resources =
    {
        new("Material",  "1F9F1", "#E9734C"), // bricks
        new("Energy",    "1F50B", "#F7C531"), // battery
        new("Food",      "1F34E", "#8CC63F"), // red apple
        new("Iron",      "1F529", "#8B9BB4"), // nut and bolt
        new("Tech",      "1F4BB", "#4FA3E8"), // laptop
        new("Happiness", "1F60A", "#FF8FB1"), // smiling face
    };

    public static readonly Item[] Multipliers =
    {
        new("iconAllProfitsBig",          "1F4B0", "#F5B82E"), // money bag
        new("iconAllResourcesBig",        "1F4E6", "#E9734C"), // package
        new("iconHappinessExtraExtraBig", "1F60D", "#FF8FB1"), // heart eyes
        new("iconFactoryBig",             "1F3ED", "#7D8FA6"), // factory
    };

    // Index order 0..6; the game reads the same order from avatars/order.txt.
    public static readonly Item[] Avatars =
    {
        new("avatarMayor",     "1F935",           "#5B8DEF"), // person in tuxedo
        new("avatarBuilder",   "1F477",           "#FFB347"), // construction worker
        new("avatarChef",      "1F9D1-200D-1F373", "#FF7F6E"), // cook
        new("avatarScientist", "1F469-200D-1F52C", "#35C4B5"), // scientist
        new("avatarFarmer",    "1F9D1-200D-1F33E", "#7BC950"), // farmer
        new("avatarBanker",    "1F469-200D-1F4BC", "#9B7BEA"), // office worker
        new("avatarArtist",    "1F9D1-200D-1F3A8", "#F06FB0"), // artist
    };

    public static readonly Item[] Currencies =
    {
        new("iconKred",   "1F4B3", "#E4483F"), // credit card
        new("dollarSign", "1F4B5", "#4CAF50"), // dollar banknote
        new("euroSign",   "1F4B6", "#3F7FE4"), // euro banknote
    };

    public static readonly Item[] Payouts =
    {
        new("payoutsHours1", "23F1",  "#4FA3E8"), // stopwatch
        new("payoutsHours2", "23F0",  "#35B36B"), // alarm clock
        new("payoutsDay1",   "1F31E", "#FF9F1C"), // sun with face
        new("payoutsDay10",  "1F4C5", "#9B6BEA"), // calendar
    };

    // Events: 0 opera show, 1 winter festival, 2 dazarudoz (tropical).
    public static readonly (string Key, string Emoji, string Color, string Ticket, string Collectible)[] Events =
    {
        ("VellOpera",      "1F3AD", "#9B4DDB", "1F39F", "1F3A4"), // masks, ticket, microphone
        ("WinterFestival", "26C4",  "#3FA9F5", "1F39F", "2744"),  // snowman, ticket, snowflake
        ("Dazarudoz",      "1F3DD", "#FF8C3A", "1F39F", "1F965"), // island, ticket, coconut
    };

    public static readonly (string Name, string Color)[] Tokens =
    {
        ("green", "#3DBE5C"), ("blue", "#3F8CF0"), ("purple", "#9B59E0"), ("red", "#E8474A"), ("yellow", "#F5C026"),
    };

    // Opera prestige items: 30 collectables, three rarity rows of ten.
    public static readonly string[] PrestigeItems =
    {
        "1F3BB", "1F3BA", "1F3B7", "1F3B8", "1F941", "1F3B9", "1F3A4", "1F3A7", "1F3BC", "1FA95", // instruments
        "1F3A9", "1F452", "1F48D", "1F3FA", "1F5FF", "1F3A8", "1F5BC", "1F4EF", "1FA97", "1F3AC", // props
        "1F451", "1F48E", "1F3C5", "1F396", "269C",  "1F9A2", "1F339", "1F52E", "1F3C6", "1FA85", // treasures
    };

    public static readonly string[] Agents =
    {
        "1F575", "1F9B8", "1F977", "1F9D9", "1F9D1-200D-2708", "1F46E", "1F482", "1F9D1-200D-1F680", "1F9D1-200D-1F527", "1F9DD",
    };

    public static readonly string[] Ships = { "26F4", "1F6F3", "1F6A2" }; // ferry, passenger ship, ship

    public static readonly Item[] MarinaItems =
    {
        new("iconMarinaScuba",         "1F93F",                 "#2FB5C9"), // diving mask
        new("iconMarinaSailingBoat",   "26F5",                  "#3F8CF0"), // sailboat
        new("iconMarinaSurfBoard",     "1F3C4",                 "#FF9F43"), // surfer
        new("iconMarinaRod",           "1F3A3",                 "#5BBF6A"), // fishing pole
        new("iconMarinaAnchor",        "2693",                  "#5477C4"), // anchor
        new("iconMarinaSpearGun",      "1F3F9",                 "#C77B4A"), // bow and arrow
        new("iconMarinaDock",          "1F6DF",                 "#E8474A"), // ring buoy
        new("iconMarinaLightHouse",    "E212",                  "#F2B134"), // lighthouse
        new("iconMarinaCoralReef",     "1FAB8",                 "#FF7F8C"), // coral
        new("iconMarinaTrident",       "1F531",                 "#D8A426"), // trident
        new("iconMarinaSteeringWheel", "2638",                  "#8C6A4A"), // wheel
        new("iconMarinaMermaidStatue", "1F9DC-200D-2640-FE0F", "#7B6EE0"), // mermaid
    };

    public static readonly string[] IslandUpgrades =
    {
        "1F4C8", "1F4B0", "26A1", "1F334", "1F3D6", "26F1", "1F41A", "1F33A", "2600",
    };

    public static readonly string[] WoodProducts = { "1FA91", "1F6F6", "1FA83" }; // chair, canoe, boomerang

    // Island screens: name, theme colour, emoji sprinkled over the scene.
    public static readonly (string Name, string Color, string[] Emoji)[] IslandScreens =
    {
        ("vellmarIslandBg",    "#39B8D6", new[] { "1F334", "1F3DD", "1F41A" }),
        ("backgroundTvStation", "#6C63D9", new[] { "1F4FA", "1F4E1", "1F3AC" }),
        ("backgroundSouvenir", "#FF8A65", new[] { "1F381", "1F41A", "1F5FF" }),
        ("backgroundBonus",    "#F5B82E", new[] { "1F389", "2B50", "1F381" }),
        ("touristsBackground", "#4FC3A1", new[] { "1F4F7", "1F9F3", "1F3D6" }),
        ("backgroundWorkshop", "#B0784A", new[] { "1F528", "1FA9A", "1FAB5" }),
    };

    // Language buttons in the game's menu order; file names drop spaces and brackets.
    public static readonly (string Name, string Flag)[] Flags =
    {
        ("English",            "1F1EC-1F1E7"),
        ("German",             "1F1E9-1F1EA"),
        ("ChineseSimplified",  "1F1E8-1F1F3"),
        ("ChineseTraditional", "1F1F9-1F1FC"),
        ("Portuguese",         "1F1E7-1F1F7"),
        ("Greek",              "1F1EC-1F1F7"),
        ("Russian",            "1F1F7-1F1FA"),
        ("Spanish",            "1F1EA-1F1F8"),
        ("French",             "1F1EB-1F1F7"),
        ("Italian",            "1F1EE-1F1F9"),
        ("Polish",             "1F1F5-1F1F1"),
        ("Turkish",            "1F1F9-1F1F7"),
    };

    public static readonly Item[] MenuIcons =
    {
        new("menuUpgrades",   "1F680", "#35B36B"), // rocket
        new("menuCity",       "1F3D9", "#3F8CF0"), // cityscape
        new("menuStatistics", "1F4CA", "#9B59E0"), // bar chart
        new("menuSettings",   "2699",  "#7D8FA6"), // gear
        new("menuOffice",     "1F4BC", "#C77B4A"), // briefcase
        new("menuStore",      "1F6D2", "#FF9F1C"), // shopping cart
        new("menuFacilities", "1F3DB", "#2FA39A"), // classical building
        new("menuAtomicLab",  "269B",  "#4DB6E8"), // atom
        new("menuEvents",     "1F3AD", "#E0487A"), // performing arts
        new("menuPort",       "2693",  "#2E6FD8"), // anchor
        new("menuAirport",    "2708",  "#5C9CE6"), // airplane
        new("menuTrophies",   "1F3C6", "#F2B233"), // trophy
        new("menuIsland",     "1F3DD", "#1FB5A0"), // desert island
        new("menuBuyMode",    "1F504", "#F08A24"), // arrows in a circle
    };
}
