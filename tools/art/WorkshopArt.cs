using SkiaSharp;
using VellmarArt;
using static VellmarArt.Draw;

// Pictures of the island workshop: the five surfboards (one per effect) and the wood counter's icon.
sealed partial class Generator
{
    static readonly (string Emoji, string Color)[] Surfboards =
    {
        ("1FAB5", "#C77B4A"), // wood: more wood per batch
        ("1F9AA", "#2FA39A"), // oyster: pearl missions
        ("1F3C4", "#3F8CF0"), // surfer: tourists
        ("1F4B0", "#35B36B"), // money bag: island profit
        ("1F31F", "#F2B233"), // glowing star: star gains
    };

    void Workshop()
    {
        for (int i = 0; i < Surfboards.Length; i++)
        {
            var (emoji, color) = Surfboards[i];
            Png($"island/workshop/surfboard{i}", 160, 160, c => Badge(c, Pad(160), Shape.Pill, Hex(color), emoji, 0.62f));
        }
        Png("island/workshop/iconWood", 160, 160, c => Badge(c, Pad(160), Shape.Circle, Hex("#B0784A"), "1FAB5", 0.68f));
    }
}
