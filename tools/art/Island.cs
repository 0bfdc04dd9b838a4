namespace VellmarArt;

/// <summary>The island screen's own pictures: its menu buttons and the star counter.</summary>
public static class IslandArt
{
    public static readonly Item[] MenuIcons =
    {
        new("menuTvStation",   "1F4FA", "#E0487A"), // television
        new("menuMilestones",  "1F6A9", "#F08A24"), // triangular flag
        new("menuIslandBonus", "1F381", "#9B59E0"), // wrapped gift
        new("menuWorkshop",    "1FA9A", "#C77B4A"), // carpentry saw
        new("menuSouvenirs",   "1F41A", "#2FA39A"), // spiral shell
        new("menuTourists",    "1F9F3", "#3F8CF0"), // luggage
    };

    public const string Star = "2B50";
}
