using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Interface;

/// <summary>
/// Every screen of a late game in every language at the window's size, each label placed as the window draws it
/// from the faces' own glyph pictures: no pixel of a label, outline included, lies outside its box, outside the
/// face of the button it belongs to, or over the shown part of an icon it is set beside, and no glyph lies on the
/// dark rims round a button picture's face.
/// </summary>
public class LabelInkTests
{
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AssetPaths.Root, "terms"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.TryGetProperty("enabled", out var e) && e.ValueKind == JsonValueKind.False) continue;
            data.Add(doc.RootElement.GetProperty("language").GetString()!);
        }
        return data;
    }

    /// <summary>The faces as the window reads them, each once for every test of the process.</summary>
    private static readonly ConcurrentDictionary<string, WindowHost.FontInfo> Faces = new(StringComparer.Ordinal);
    private static readonly Lock Reading = new();

    private static WindowHost.FontInfo Face(string name, Localization loc)
    {
        if (Faces.TryGetValue(name, out var known)) return known;
        lock (Reading)
        {
            if (Faces.TryGetValue(name, out known)) return known;
            var fonts = Path.Combine(AssetPaths.Root, "resources", "fonts");
            var file = Path.Combine(fonts, name + ".ttf");
            var lender = Path.Combine(fonts, Text.DefaultFont + ".ttf");
            Assert.True(File.Exists(file), "no face " + name);
            var font = WindowHost.ReadFont(file, WindowHost.LabelCodepoints(loc), file == lender ? null : lender, out var sheet);
            Assert.True(font.HasValue, name + " gave no glyphs");
            Raylib_cs.Raylib.UnloadImage(sheet);
            // Kept for the process: the placements are read from the glyph pictures once.
            return Faces[name] = WindowHost.Describe(font.Value, false);
        }
    }

    /// <summary>The tabs, tables and submenus within those screens, and the popups a player meets over them, each opened from a closed state.</summary>
    private static readonly (string name, Action<GameWorld> open)[] Within =
    [
        ("settings gameplay", w => { w.SettingsScript.OpenMenu(); w.SettingsScript.SwitchSettingsTabs(1); }),
        ("settings support", w => { w.SettingsScript.OpenMenu(); w.SettingsScript.SwitchSettingsTabs(2); }),
        ("settings team", w => { w.SettingsScript.OpenMenu(); w.SettingsScript.OpenTeamSubmenu(); }),
        ("store boosters", w => { w.StoreScript.OpenMenu(); w.StoreScript.HandleTabs(0); }),
        ("store payouts", w => { w.StoreScript.OpenMenu(); w.StoreScript.HandleTabs(1); }),
        ("store free vellbars", w => { w.StoreScript.OpenMenu(); w.StoreScript.HandleTabs(2); }),
        // What shows over the store for a player who has not bought yet, with a reward to claim: the first-buy button
        // of each kind and the free-vellbars tab's badge.
        ("store for a first buyer", w => StoreForAFirstBuyer(w, "firstTimeBuyerBeforeEventButton")),
        ("store for a first buyer, events open", w => StoreForAFirstBuyer(w, "firstTimeBuyerAfterEventButton")),
        ("monthly subscription table", w => { w.PremiumStore.OpenMenu(); w.PremiumStore.OpenMonthlySubscriptionTable(); }),
        ("first buy table", w => { w.PremiumStore.OpenMenu(); w.PremiumStore.OpenFirstTimeBuyTable(); }),
        ("special offer table", w => { w.PremiumStore.OpenMenu(); w.PremiumStore.OpenSpecialOfferTable(); }),
        ("agents", w => { w.EventsMainScript.OpenEventTabMenu(); w.AgentsScript.OpenMenu(); }),
        ("all agents", w => { w.EventsMainScript.OpenEventTabMenu(); w.AgentsScript.OpenMenu(); w.AgentsScript.OpenAllAgents(); }),
        ("agents info", w => { w.EventsMainScript.OpenEventTabMenu(); w.AgentsScript.OpenMenu(); w.AgentsScript.OpenInfoSubmenu(); }),
        ("events info", w => { w.EventsMainScript.OpenEventTabMenu(); w.EventsMainScript.OpenInfoSubmenu(); }),
        ("free ticket ad", w => { w.EventsMainScript.OpenEventTabMenu(); w.FreeTicketAd.OpenAdPopup(); }),
        ("port popup", w => w.PopUpsScript.PortPopUp(0)),
        ("airport popup", w => w.PopUpsScript.AirportPopUp(0)),
        ("atomic lab popup", w => w.PopUpsScript.AtomicLabPopUp()),
        ("office popup", w => w.PopUpsScript.OfficePopUp()),
        ("ship missions popup", w => w.PopUpsScript.ShipMissionsPopUp()),
        ("marina popup", w => w.PopUpsScript.MarinaPopUp()),
        ("aquarium popup", w => w.PopUpsScript.AquariumPopUp()),
        ("events popup", w => w.PopUpsScript.EventsPopUp()),
        ("agents popup", w => w.PopUpsScript.AgentsPopUp()),
        ("out of payouts", w => w.PopUpsScript.OutOfPayoutPopup()),
        ("no effect payout", w => w.PopUpsScript.NoEffectPayoutPopup()),
        ("no effect island payout", w => w.PopUpsScript.NoEffectPayoutPopup(island: true)),
        ("out of event tickets", w => w.PopUpsScript.OutOfEventTicketsPopup()),
        ("out of skip reset", w => w.PopUpsScript.OutOfSkipResetPopup()),
        ("out of vellbars", w => w.PopUpsScript.OutOfVellbarPopup()),
        ("locked payouts", w => w.PopUpsScript.LockedPayoutsPopup()),
        ("out of collectibles", w => w.PopUpsScript.OutOfCollectiblePopup()),
        ("monthly subscription", w => w.PopUpsScript.MonthlySubscriptionPopUp()),
    ];

    private static void StoreForAFirstBuyer(GameWorld w, string button)
    {
        w.StoreScript.OpenMenu();
        w.StoreScript.HandleTabs(0);
        const string store = "Canvas/menus/store/";
        w.Engine.Find(store + "firstTimeBuyerBeforeEventButton")!.SetActive(button == "firstTimeBuyerBeforeEventButton");
        w.Engine.Find(store + "firstTimeBuyerAfterEventButton")!.SetActive(button == "firstTimeBuyerAfterEventButton");
        w.Engine.Find(store + "storeMain/tabButtons/freeVellbarsTabButton/notification")!.SetActive(true);
    }

    private const float Tolerance = 0.5f;

    private static bool Inside(RectF ink, RectF box) =>
        ink.X >= box.X - Tolerance && ink.Y >= box.Y - Tolerance
        && ink.X + ink.Width <= box.X + box.Width + Tolerance && ink.Y + ink.Height <= box.Y + box.Height + Tolerance;

    /// <summary>
    /// The face a label of a button is drawn on: the nearest drawn object above it, up to the button; null for a
    /// label that is not part of a button. A picture within the button (an icon, a badge) is the face only of a
    /// label set on it, its box's centre there; one set beside it (a count next to its icon) is on the button's.
    /// </summary>
    private static (GameObject Drawn, RectF Rect)? FaceOf(GameObject label, RectF box, DrawList list)
    {
        (GameObject, RectF)? face = null;
        var centre = new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        for (var o = label.Parent; o != null; o = o.Parent)
        {
            var button = o.GetComponent<Button>() != null;
            if (face == null && list.RectOf(o) is { } r && (button || r.Contains(centre))) face = (o, r);
            if (button) return face;
        }
        return null;
    }

    /// <summary>
    /// Where one of the button pictures drawn over <paramref name="r"/> has its face: within its rims, above and
    /// below it and at its sides. Null for other pictures and for a plain one with no rim.
    /// </summary>
    private static RectF? BetweenRims(GameObject o, RectF r)
    {
        if (o.GetComponent<Image>() is not { PreserveAspect: false, Sprite: { Width: > 0, Height: > 0 } sprite }
            || !sprite.Path.StartsWith("UI/buttons/", StringComparison.Ordinal))
            return null;
        var png = Pixels(sprite);
        if (png.Channels != 4) return null;
        int cx = png.Width / 2, cy = png.Height / 2;
        if (FaceAlong(png.Height, y => Pixel(png, cx, y)) is not var (top, bottom)
            || FaceAlong(png.Width, x => Pixel(png, x, cy)) is not var (left, right))
            return null;
        float kx = r.Width / png.Width, ky = r.Height / png.Height;
        return new RectF(r.X + left * kx, r.Y + top * ky, (right - left) * kx, (bottom - top) * ky);
    }

    private static bool IsTab(GameObject o) =>
        o.GetComponent<Image>()?.Sprite is { } sprite && Path.GetFileName(sprite.Path).StartsWith("tab", StringComparison.Ordinal);

    private static (int R, int G, int B, int A) Pixel(Window.PngPixels png, int x, int y)
    {
        var i = (y * png.Width + x) * 4;
        return (png.Rgb[i], png.Rgb[i + 1], png.Rgb[i + 2], png.Rgb[i + 3]);
    }

    /// <summary>
    /// The face along one line through a picture's centre: a rim is the run of the colour the line starts with
    /// where the picture turns opaque (its dark edge), and the last run of that colour in the far half (a shadow
    /// may lie beyond it). Null where that colour runs a quarter of the way (a plain face).
    /// </summary>
    private static (int Start, int End)? FaceAlong(int n, Func<int, (int R, int G, int B, int A)> at)
    {
        var first = 0;
        while (first < n && at(first).A < 255) first++;
        if (first == n) return null;
        var rim = at(first);
        bool IsRim(int i)
        {
            var p = at(i);
            return p.A == 255 && Math.Abs(p.R - rim.R) <= 24 && Math.Abs(p.G - rim.G) <= 24 && Math.Abs(p.B - rim.B) <= 24;
        }
        var start = first;
        while (start < n && IsRim(start)) start++;
        if (start - first > n / 4) return null;
        var end = n;
        for (var i = n - 1; i > n / 2; i--)
        {
            if (!IsRim(i)) continue;
            while (i > n / 2 && IsRim(i - 1)) i--;
            end = i;
            break;
        }
        return (start, end);
    }

    /// <summary>
    /// The pictures a label is set beside (icons drawn whole in their box, above it or next to it, whose box does not
    /// hold the label's centre): whether any pixel of theirs that shows, placed as the window fits the picture in its
    /// box, lies within <paramref name="ink"/>.
    /// </summary>
    private static IEnumerable<(GameObject Icon, RectF Picture)> IconsUnder(GameObject label, RectF box, RectF ink, DrawList list)
    {
        var centre = new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        var near = new List<GameObject>();
        if (label.Parent is { } parent)
        {
            near.Add(parent);
            near.AddRange(parent.Children.Where(c => c != label));
        }
        foreach (var o in near)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<Image>() is not { PreserveAspect: true, Sprite: { Width: > 0, Height: > 0 } sprite } image
                || image.Color.A == 0 || list.RectOf(o) is not { } r || r.Contains(centre)) continue;
            var aspect = (float)sprite.Width / sprite.Height;
            var w = MathF.Min(r.Width, r.Height * aspect);
            var h = w / aspect;
            var picture = new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            var common = ink.Intersect(picture);
            if (common.Width <= Tolerance || common.Height <= Tolerance) continue;
            // Shrunk by the tolerance, then read in the picture's own pixels.
            var png = Pixels(sprite);
            int x0 = (int)((common.X + Tolerance - picture.X) / w * png.Width), x1 = (int)MathF.Ceiling((common.X + common.Width - Tolerance - picture.X) / w * png.Width);
            int y0 = (int)((common.Y + Tolerance - picture.Y) / h * png.Height), y1 = (int)MathF.Ceiling((common.Y + common.Height - Tolerance - picture.Y) / h * png.Height);
            var shows = false;
            for (var y = Math.Max(0, y0); y < Math.Min(png.Height, y1) && !shows; y++)
            for (var x = Math.Max(0, x0); x < Math.Min(png.Width, x1) && !shows; x++)
                shows = png.Channels != 4 || png.Rgb[(y * png.Width + x) * 4 + 3] >= 64;
            if (shows) yield return (o, picture);
        }
    }

    /// <summary>
    /// The round badges (an image with no picture, rounded into a disc) drawn after a label among its neighbours,
    /// whose box does not hold the label's centre: those whose disc's middle square meets the ink.
    /// </summary>
    private static IEnumerable<(GameObject Badge, RectF At)> BadgesOver(GameObject label, RectF box, RectF ink, DrawList list, float scale)
    {
        if (label.Parent is not { } parent) yield break;
        var centre = new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        var after = false;
        foreach (var o in parent.Children)
        {
            if (o == label) { after = true; continue; }
            if (!after || !o.ActiveInHierarchy || o.GetComponent<Image>() is not { Sprite: null } image || image.Color.A == 0
                || list.RectOf(o) is not { } r || r.Contains(centre)) continue;
            var side = MathF.Min(r.Width, r.Height);
            if (image.CornerRadius * scale * 2 < side - 1) continue;
            // The square within the disc: what the badge covers whatever the smoothing of its edge.
            var inset = side * (1 - 1 / MathF.Sqrt(2)) / 2;
            var core = new RectF(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
            var common = ink.Intersect(core);
            if (common.Width > Tolerance && common.Height > Tolerance) yield return (o, core);
        }
    }

    private static readonly ConcurrentDictionary<string, Window.PngPixels> Pictures = new(StringComparer.Ordinal);

    private static Window.PngPixels Pixels(Sprite sprite) => Pictures.GetOrAdd(sprite.File, Window.PngPixels.Read);

    private static string Describe(RectF r) => $"({r.X:0.#}, {r.Y:0.#}) {r.Width:0.#} x {r.Height:0.#}";

    [Theory]
    [MemberData(nameof(Languages))]
    public void No_label_inks_outside_its_box_or_its_buttons_face(string language)
    {
        var g = TranslatedScreensTests.LateGame(5, language);
        var w = g.World;
        // Playing: the splash's last panel is gone.
        w.SplashScreenScript.PlayGame(0);
        var loc = g.Engine.Localization;
        Assert.Equal(language, loc.CurrentLanguage);
        g.Engine.Application.ScreenSize = new Resolution(1280, 720);
        var groups = new FitGroups();
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        var labels = 0;
        foreach (var (screen, open) in TranslatedScreensTests.Screens.Concat(Within))
        {
            TranslatedScreensTests.CloseMenus(w);
            open(w);
            g.Host.RunFrames(5);
            g.Engine.CollectDrawList();
            var list = g.Engine.DrawList;
            var items = list.Items;
            WindowHost.SizeFitGroups(items, groups, t => Face(WindowHost.FaceOf(t, loc), loc), loc.CurrentLanguage);
            foreach (ref readonly var item in items)
            {
                if (item.Kind != DrawKind.Text || item.Graphic is not Text t || !t.IsAttached || t.ContentSpan.Length == 0) continue;
                if (t.Color.A == 0 || item.Rotation != 0 || item.Shift != System.Numerics.Vector2.Zero) continue;
                var face = Face(WindowHost.FaceOf(t, loc), loc);
                var layout = WindowHost.LayoutOf(t, face, item, groups, loc.CurrentLanguage);
                if (WindowHost.InkOf(t, face, layout, item.Rect, item.Scale) is not { } ink) continue;
                // What a scroll view or mask clips away is not drawn.
                var shown = ink.Intersect(item.Clip);
                if (shown.Width <= 0 || shown.Height <= 0) continue;
                labels++;
                var where = $"{screen} | {t.GameObject.Path} \"{t.Content.Replace("\n", "\\n")}\"";
                if (!Inside(shown, item.Rect))
                    faults.Add($"{where}: inks {Describe(shown)} outside its box {Describe(item.Rect)}");
                // On a button, a label stays on the face it is drawn over (the button's, or a badge's or panel's on it);
                // one set beside the button (a timer under it) is not on it.
                if (FaceOf(t.GameObject, item.Rect, list) is { } on && on.Rect.Intersect(item.Rect) is { Width: > 0, Height: > 0 })
                {
                    if (!Inside(shown, on.Rect))
                        faults.Add($"{where}: inks {Describe(shown)} outside its button's face {Describe(on.Rect)}");
                    // Its glyphs stay off the rims of a button's picture; the outline, near the rim's colour, may reach onto them.
                    var ow = t.OutlineColor != null ? t.OutlineWidth * item.Scale : 0;
                    var glyphs = new RectF(shown.X + ow, shown.Y + ow, shown.Width - 2 * ow, shown.Height - 2 * ow);
                    if (BetweenRims(on.Drawn, on.Rect) is { } between)
                    {
                        if (!Inside(glyphs, between))
                            faults.Add($"{where}: glyphs {Describe(glyphs)} on the rims of its button's picture, face {Describe(between)}");
                        // On a tab, whose rim frames its label closely in a colour of its own, the outline stays off
                        // the rim too, a pixel clear of it: both edges are smoothed, so nearer they run together.
                        var clear = new RectF(between.X + 1, between.Y + 1, between.Width - 2, between.Height - 2);
                        if (IsTab(on.Drawn) && !Inside(shown, clear))
                            faults.Add($"{where}: outline {Describe(shown)} on the rims of its tab, face {Describe(between)}");
                    }
                }
                // A label beside its icon stays off the icon's picture.
                foreach (var (icon, picture) in IconsUnder(t.GameObject, item.Rect, shown, list))
                    faults.Add($"{where}: inks {Describe(shown)} over the picture of {icon.Name} {Describe(picture)}");
                // Nor does a plain shape drawn over it (a badge in its button's corner) cover any of it.
                foreach (var (over, at) in BadgesOver(t.GameObject, item.Rect, shown, list, item.Scale))
                    faults.Add($"{where}: inks {Describe(shown)} under {over.Name} {Describe(at)}");
            }
        }
        Assert.True(labels > 200, $"only {labels} labels were shown");
        Assert.True(faults.Count == 0, $"{faults.Count} labels cross their bounds in {language}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The store's labels that long words filled: the free-vellbars tab's under its badge, and the small first-buy
    /// button's up to its rim. At both window sizes, in the languages whose words are long: each keeps off the
    /// badge, and clear of its button's sides by some of its own height, as labels of that length are elsewhere.
    /// </summary>
    [Theory]
    [InlineData("English", 1280, 720)]
    [InlineData("Polish", 1280, 720)]
    [InlineData("French (France)", 1280, 720)]
    [InlineData("Russian", 1280, 720)]
    [InlineData("English", 1920, 1080)]
    [InlineData("Polish", 1920, 1080)]
    [InlineData("French (France)", 1920, 1080)]
    [InlineData("Russian", 1920, 1080)]
    public void The_store_tab_and_first_buy_labels_keep_off_the_badge_and_their_buttons_sides(string language, int width, int height)
    {
        var g = TranslatedScreensTests.LateGame(5, language);
        var w = g.World;
        w.SplashScreenScript.PlayGame(0);
        var loc = g.Engine.Localization;
        g.Engine.Application.ScreenSize = new Resolution(width, height);
        var faults = new List<string>();
        foreach (var button in (string[])["firstTimeBuyerBeforeEventButton", "firstTimeBuyerAfterEventButton"])
        {
            TranslatedScreensTests.CloseMenus(w);
            StoreForAFirstBuyer(w, button);
            g.Host.RunFrames(5);
            g.Engine.CollectDrawList();
            var list = g.Engine.DrawList;
            var groups = new FitGroups();
            WindowHost.SizeFitGroups(list.Items, groups, t => Face(WindowHost.FaceOf(t, loc), loc), loc.CurrentLanguage);
            RectF? Ink(string path, out RectF box, out float scale)
            {
                box = default;
                scale = 1;
                var o = g.Engine.Find(path)!;
                foreach (ref readonly var item in list.Items)
                {
                    if (item.Graphic is not Text t || t.GameObject != o) continue;
                    var face = Face(WindowHost.FaceOf(t, loc), loc);
                    box = item.Rect;
                    scale = item.Scale;
                    return WindowHost.InkOf(t, face, WindowHost.LayoutOf(t, face, item, groups, loc.CurrentLanguage), item.Rect, item.Scale);
                }
                return null;
            }
            const string tab = "Canvas/menus/store/storeMain/tabButtons/freeVellbarsTabButton/";
            var badge = list.RectOf(g.Engine.Find(tab + "notification")!)!.Value;
            if (Ink(tab + "label", out _, out _) is not { } tabInk) { faults.Add("the tab's label draws nothing"); continue; }
            if (tabInk.Intersect(badge) is { Width: > Tolerance, Height: > Tolerance })
                faults.Add($"{button}: the tab's label {Describe(tabInk)} meets its badge {Describe(badge)}");
            var rims = BetweenRims(g.Engine.Find("Canvas/menus/store/" + button)!, list.RectOf(g.Engine.Find("Canvas/menus/store/" + button)!)!.Value)!.Value;
            if (Ink("Canvas/menus/store/" + button + "/label", out var labelBox, out var k) is not { } ink) { faults.Add(button + ": its label draws nothing"); continue; }
            // Clear of each side by a fifth of the label's height at least (its outline included).
            var clear = ink.Height / 5;
            var left = ink.X - rims.X;
            var right = rims.X + rims.Width - (ink.X + ink.Width);
            if (left < clear || right < clear)
                faults.Add($"{button}: its label \"{g.Engine.Find("Canvas/menus/store/" + button + "/label")!.GetComponent<Text>()!.Content}\" {Describe(ink)} is {left:0.#} and {right:0.#} px from its face's sides {Describe(rims)}, less than {clear:0.#}");
        }
        Assert.True(faults.Count == 0, $"{language} at {width}x{height}:\n" + string.Join("\n", faults));
    }
}
