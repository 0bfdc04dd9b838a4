using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Interface;

/// <summary>
/// Every screen of a late game in every language at the window's size, each label placed as the window draws it
/// from the faces' own glyph pictures: no pixel of a label, outline included, lies outside its box or outside the
/// face of the button it belongs to.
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

    private const float Tolerance = 0.5f;

    private static bool Inside(RectF ink, RectF box) =>
        ink.X >= box.X - Tolerance && ink.Y >= box.Y - Tolerance
        && ink.X + ink.Width <= box.X + box.Width + Tolerance && ink.Y + ink.Height <= box.Y + box.Height + Tolerance;

    /// <summary>
    /// The face a label of a button is drawn on: the nearest drawn object above it, up to the button; null for a
    /// label that is not part of a button.
    /// </summary>
    private static RectF? FaceOf(GameObject label, DrawList list)
    {
        RectF? face = null;
        for (var o = label.Parent; o != null; o = o.Parent)
        {
            face ??= list.RectOf(o);
            if (o.GetComponent<Button>() != null) return face;
        }
        return null;
    }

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
        foreach (var (screen, open) in TranslatedScreensTests.Screens)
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
                if (FaceOf(t.GameObject, list) is { } on && on.Intersect(item.Rect) is { Width: > 0, Height: > 0 }
                    && !Inside(shown, on))
                    faults.Add($"{where}: inks {Describe(shown)} outside its button's face {Describe(on)}");
            }
        }
        Assert.True(labels > 200, $"only {labels} labels were shown");
        Assert.True(faults.Count == 0, $"{faults.Count} labels cross their bounds in {language}:\n" + string.Join("\n", faults));
    }
}
