using SkiaSharp;
using VellmarArt;
using static VellmarArt.Draw;

// Pictures of the settings menu, the information button and the popups' options.
sealed partial class Generator
{
    static readonly (string Name, string Emoji, string Color)[] InterfaceIcons =
    {
        ("menuInfo",         "2139",  "#3F8CF0"), // information
        ("iconMusic",        "1F3B5", "#9B59E0"), // musical note
        ("iconCursorOption", "1F5B1", "#7D8FA6"), // computer mouse
        ("iconSave",         "1F4BE", "#35B36B"), // floppy disk
        ("iconLock",         "1F512", "#8D99AE"), // lock
        ("iconGlobe",        "1F310", "#2E6FD8"), // globe with meridians
        ("iconTeam",         "1F465", "#F08A24"), // busts in silhouette
        ("iconNews",         "1F4F0", "#5C9CE6"), // newspaper
        ("iconFacebook",     "1F44D", "#3B5998"), // thumbs up
        ("iconTwitter",      "1F426", "#1DA1F2"), // bird
        ("iconGamepad",      "1F3AE", "#E0487A"), // video game
        ("iconStar",         "2B50",  "#F2B233"), // star
        ("iconNumbers",      "1F522", "#2FA39A"), // input numbers
        ("iconClock",        "23F1",  "#C77B4A"), // stopwatch
        ("iconWrench",       "1F527", "#7D8FA6"), // wrench
        ("iconKey",          "1F511", "#F2B233"), // key
        ("iconGift",         "1F381", "#E0487A"), // gift
        ("iconDoor",         "1F6AA", "#C0392B"), // door
    };

    void Interface()
    {
        foreach (var (name, emoji, color) in InterfaceIcons)
            Png("UI/icons/" + name, 160, 160, c => Badge(c, Pad(160), Shape.RoundSquare, Hex(color), emoji, 0.68f));
        // The tick of a chosen option: a bare check mark, drawn over the option's white box.
        Png("UI/icons/iconTick", 96, 96, c => EmojiIn(c, new SKRect(0, 0, 96, 96), "2714", 0.9f));
    }
}
