/*
 * Checks that the sprites, fonts and cursors the game names exist as files in the resources
 * folder, and that the cursor follows settings and pointer events. The asset tests gather names
 * from the loaded sprite table, the language files and the layout documents, where ValuesOf walks
 * the JSON and fills in repeated names, and then look for each file on disk. The cursor tests
 * build a MenuWorld on a temporary folder made by CursorResources, raise an event and read the
 * texture and hotspot the application was left with. Settings and a recognisable starting cursor
 * must be set before the event.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Menus;

public class AssetTableTests
{
    private static string Resources => Path.Combine(AssetPaths.Root, "resources");

    [Fact]
    public void EverySpriteTablePathAndCursorIsAPictureInTheResources()
    {
        var w = new MenuWorld();
        var paths = w.World.SpritesScript.LoadedPaths;
        // 387 pictures and the three cursors.
        Assert.Equal(390, paths.Count);
        // No path may be listed twice. The tests on loading order depend on this too, because
        // IndexOf finds only the first occurrence.
        Assert.Equal(paths.Count, paths.Distinct().Count());
        // Whether File.Exists notices a wrong letter case depends on the file system, so this
        // check alone may let one through on some machines.
        var missing = paths.Where(p => !File.Exists(Path.Combine(Resources, p + ".png"))).ToList();
        Assert.True(missing.Count == 0, "missing pictures: " + string.Join(", ", missing.Take(20)));
    }

    [Theory]
    [InlineData("cities/cityBuilding1", "cities/cityBuilding40")]
    [InlineData("Ui/currencyIcons/iconKred", "UI/frames/BoxqSuareOrangeActive")]
    [InlineData("marina/marinaItems/smallEdition/iconMarinaRodSmall", "trophies/small/trophySmallGrayCafe")]
    [InlineData("island/islands/island0", "events/agents/agents/agent9")]
    public void PathsAreBuiltLetterForLetter(string a, string b)
    {
        // The comparison is exact, so the uneven spellings "Ui/" beside "UI/" and "BoxqSuare" have
        // to stay as they are; tidying one in the table breaks this test.
        var paths = new MenuWorld().World.SpritesScript.LoadedPaths;
        Assert.Contains(a, paths);
        Assert.Contains(b, paths);
    }

    /// <summary>Tables that share one loop load side by side: the second path comes right after the first.</summary>
    [Theory]
    [InlineData("UI/buttons/pressedStateButtons/tabOrangeActive", "UI/buttons/pressedStateButtons/tabActive380x120")]
    [InlineData("UI/buttons/pressedStateButtons/tabActive380x120", "UI/buttons/pressedStateButtons/tabOrangeInactive")]
    [InlineData("UI/buttons/menuButtons/buttonWithRoundNormal", "island/buttons/buttonIslandMenuGreenNormal")]
    [InlineData("island/buttons/buttonIslandMenuGreenNormal", "UI/buttons/buttonOrangeIndicateSmall")]
    [InlineData("trophies/small/trophySmallGrayBoutique", "trophies/big/trophyBigCafe")]
    [InlineData("island/trophies/small/trophySmallGrayCruiseBoat", "UI/icons/iconVellBar")]
    [InlineData("events/eventTicketsSmall/iconTicketSmall", "events/eventRewards/ticketRewards/iconWinterTicketBig")]
    [InlineData("marina/marinaItems/iconMarinaRod", "marina/marinaItems/smallEdition/iconMarinaRodSmall")]
    [InlineData("events/eventStoreButton/buyTicketsHighlight", "events/eventStoreButton/buyWinterTicketsNormal")]
    public void TablesOfOneLoopLoadSideBySide(string first, string next)
    {
        var paths = new MenuWorld().World.SpritesScript.LoadedPaths.ToList();
        Assert.Equal(paths.IndexOf(first) + 1, paths.IndexOf(next));
        // Needed beside the check above: a missing first path has index -1, and -1 + 1 = 0 would
        // match a second path that happens to be loaded at the very start.
        Assert.True(paths.IndexOf(first) >= 0, first + " was not loaded");
    }

    [Fact]
    public void EveryFontTheGameNamesIsInTheResources()
    {
        // A set, because many layouts name the same font and each needs looking up only once. It
        // starts with the one path that is fixed in code.
        var fonts = new HashSet<string> { FontsScript.latoBlackPath };
        foreach (var file in Directory.GetFiles(Path.Combine(AssetPaths.Root, "terms"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var terms = doc.RootElement.GetProperty("terms");
            // Each language file has to name both fonts: GetProperty throws when a term is absent,
            // so a gap fails the test here and not as a missing file.
            foreach (var term in new[] { Translations.latoBlackDynamic, Translations.luckiestGuyDynamic })
                fonts.Add("fonts/" + terms.GetProperty(term).GetString());
        }
        foreach (var file in Directory.GetFiles(Path.Combine(AssetPaths.Root, "layout"), "*.json", SearchOption.AllDirectories))
            foreach (var font in ValuesOf(JsonDocument.Parse(File.ReadAllText(file)).RootElement, "font"))
                fonts.Add("fonts/" + font);
        // A font may be either a .ttf or an .otf file, and is missing only when neither exists.
        var missing = fonts.Where(f => !File.Exists(Path.Combine(Resources, f + ".ttf")) && !File.Exists(Path.Combine(Resources, f + ".otf"))).ToList();
        Assert.True(missing.Count == 0, "missing fonts: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryFlagOfTheLanguageMenuIsInTheResources()
    {
        var w = new MenuWorld();
        // The flags are checked through the built menu and not on disk, so a wrong path in the
        // loading code fails as well as a missing picture.
        for (var j = 0; j < 12; j++)
        {
            var flag = w.Engine.Find($"{LanguageMenuTests.Menu}/languageList/language{j}/flag")!.GetComponent<Image>()!;
            Assert.NotNull(flag.Sprite);
        }
    }

    [Fact]
    public void EveryPictureALayoutNamesIsInTheResources()
    {
        // A sorted set lists a picture once per file name, however often a layout repeats it, and
        // keeps the failure message in a stable order.
        var missing = new SortedSet<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AssetPaths.Root, "layout"), "*.json", SearchOption.AllDirectories))
            foreach (var sprite in ValuesOf(JsonDocument.Parse(File.ReadAllText(file)).RootElement, "sprite"))
                if (!File.Exists(Path.Combine(Resources, sprite + ".png"))) missing.Add($"{Path.GetFileName(file)}: {sprite}");
        Assert.True(missing.Count == 0, "missing pictures: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Every string value of a key anywhere in a layout document; under a "repeat" the "{i}" and "{n}" of each copy
    /// filled in as the loader fills them (the outermost repeat's copy).
    /// </summary>
    private static IEnumerable<string> ValuesOf(JsonElement e, string key, (int From, int Count)? copies = null)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Found before the properties are walked, so names on the repeated object itself are
            // filled in, wherever "repeat" stands among its properties. Once copies is set, an
            // inner repeat is ignored. A count of zero or less sets nothing, and names below it
            // come back with their marks unfilled.
            if (copies == null && e.TryGetProperty("repeat", out var r) && r.TryGetInt32(out var count) && count > 0)
                copies = (e.TryGetProperty("from", out var f0) && f0.TryGetInt32(out var from) ? from : 0, count);
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == key && p.Value.ValueKind == JsonValueKind.String)
                {
                    var v = p.Value.GetString()!;
                    // "{i}" counts from the start value and "{n}" from zero: with from 2 and
                    // repeat 3, "a{i}_{n}" gives a2_0, a3_1 and a4_2. A name with neither mark is
                    // returned once, not once per copy.
                    if (copies is { } c && (v.Contains("{i}") || v.Contains("{n}")))
                        for (var n = 0; n < c.Count; n++)
                            yield return v.Replace("{i}", (c.From + n).ToString(CultureInfo.InvariantCulture)).Replace("{n}", n.ToString(CultureInfo.InvariantCulture));
                    else yield return v;
                }
                // Every property is searched further, including one that has just matched. The
                // descent ends at plain values, which are neither object nor array and yield
                // nothing.
                foreach (var f in ValuesOf(p.Value, key, copies)) yield return f;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var i in e.EnumerateArray())
                foreach (var f in ValuesOf(i, key, copies)) yield return f;
    }

    /// <summary>
    /// The file is taken whole or not at all. Too few names, a name like "mayor" that does not fit
    /// the pattern, or one with path characters such as "avatar../x" brings back all seven built-in
    /// names, even when the other six are good.
    /// </summary>
    [Theory]
    [InlineData("missing", new[] { "avatar0", "avatar1", "avatar2", "avatar3", "avatar4", "avatar5", "avatar6" })]
    [InlineData("avatarA\navatarB\navatarC\navatarD\navatarE\navatarF\navatarG\n", new[] { "avatarA", "avatarB", "avatarC", "avatarD", "avatarE", "avatarF", "avatarG" })]
    [InlineData("avatarA\navatarB\n", new[] { "avatar0", "avatar1", "avatar2", "avatar3", "avatar4", "avatar5", "avatar6" })]
    [InlineData("avatarA\navatarB\navatarC\navatarD\navatarE\navatarF\nmayor\n", new[] { "avatar0", "avatar1", "avatar2", "avatar3", "avatar4", "avatar5", "avatar6" })]
    [InlineData("avatarA\navatarB\navatarC\navatarD\navatarE\navatarF\navatar../x\n", new[] { "avatar0", "avatar1", "avatar2", "avatar3", "avatar4", "avatar5", "avatar6" })]
    public void AvatarNamesComeFromTheOrderFileOrFallBack(string content, string[] expected)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-avatars");
        try
        {
            // The word "missing" is only a mark for writing no file; it never becomes file
            // content.
            if (content != "missing")
            {
                Directory.CreateDirectory(Path.Combine(dir.FullName, "avatars"));
                // Written with Windows line ends, so the reader has to drop the carriage return;
                // otherwise no name would match.
                File.WriteAllText(Path.Combine(dir.FullName, "avatars", "order.txt"), content.Replace("\n", "\r\n"));
            }
            Assert.Equal(expected, SpritesScript.ReadAvatarNames(new ResourceStore(dir.FullName, new Log())));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Attribute arguments must be constants, so the test data names an event here and the test
    /// turns it into the matching method.
    /// </summary>
    public enum CursorEvent { Enter, Exit, Down, Up }

    /// <summary>
    /// The cursor changes only when changing is allowed and selection 1 is set; otherwise the event
    /// leaves no texture and a zero hotspot. Enter and Up use the same picture with different
    /// hotspots, (10, 1) and (5, 4), so checking the texture alone would not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(true, 1, CursorEvent.Enter, SpritesScript.cursorEnterPath, 10, 1)]
    [InlineData(true, 1, CursorEvent.Up, SpritesScript.cursorEnterPath, 5, 4)]
    [InlineData(true, 1, CursorEvent.Down, SpritesScript.cursorPointerDownPath, 5, 4)]
    [InlineData(true, 1, CursorEvent.Exit, SpritesScript.cursorExitPath, 5, 4)]
    [InlineData(false, 1, CursorEvent.Enter, null, 0, 0)]
    [InlineData(true, 0, CursorEvent.Down, null, 0, 0)]
    [InlineData(true, 2, CursorEvent.Exit, null, 0, 0)]
    public void CursorsFollowTheSettingsAtEveryEvent(bool allowed, int selected, CursorEvent e, string? texture, float x, float y)
    {
        using var cursors = new CursorResources();
        var w = new MenuWorld(resourcesDir: cursors.Dir);
        var cursor = w.Engine.Find(LanguageMenuTests.Menu + "/languageList/language0")!.GetComponent<CursorManager>()!;
        w.World.SettingsScript.allowCursorChange = allowed;
        w.World.SettingsScript.save.cursorSelected = selected;
        // An odd starting value, so that a reset to no texture can be told from an event that did
        // nothing.
        w.Engine.Application.SetCursor("something", new Vector2(7, 7));
        Action raise = e switch
        {
            CursorEvent.Enter => cursor.SetEnterCursor,
            CursorEvent.Exit => cursor.SetExitCursor,
            CursorEvent.Down => cursor.SetPointerDownCursor,
            _ => cursor.SetPointerUpCursor,
        };
        raise();
        Assert.Equal(texture, w.Engine.Application.CursorTexture);
        Assert.Equal(new Vector2(x, y), w.Engine.Application.CursorHotspot);
    }

    /// <summary>
    /// The language menu is shown and the pointer rests elsewhere. Hiding the menu, or switching off the cursor
    /// swap of one of its buttons, counts as leaving that button; hiding what is already hidden changes nothing.
    /// </summary>
    [Theory]
    [InlineData("hide menu", 1, SpritesScript.cursorExitPath, 5, 4)]
    [InlineData("hide menu", 0, null, 0, 0)]
    [InlineData("switch off", 1, SpritesScript.cursorExitPath, 5, 4)]
    [InlineData("switch off", 0, null, 0, 0)]
    [InlineData("hide hidden", 1, "something", 7, 7)]
    public void HidingAControlAnywhereCountsAsLeavingIt(string change, int selected, string? texture, float x, float y)
    {
        using var cursors = new CursorResources();
        var w = new MenuWorld(resourcesDir: cursors.Dir);
        w.World.SettingsScript.allowCursorChange = true;
        w.World.SettingsScript.save.cursorSelected = selected;
        w.World.LanguageMenuScript.OpenMenu();
        // One frame with the menu open, so that the controls are active before one of them is
        // hidden.
        w.Host.RunFrame();
        var button = w.Engine.Find(LanguageMenuTests.Menu + "/languageList/language0")!;
        var confirmation = w.Engine.Find(LanguageMenuTests.Menu + "/confirmationBox")!;
        // The "hide hidden" case only means something if the box is already inactive at this
        // point.
        Assert.False(confirmation.ActiveSelf);
        w.Engine.Application.SetCursor("something", new Vector2(7, 7));
        switch (change)
        {
            case "hide menu": w.World.LanguageMenuScript.CloseMenu(); break;
            case "switch off": button.GetComponent<CursorManager>()!.Enabled = false; break;
            default: confirmation.SetActive(false); break;
        }
        // No frame runs between the change and this check, so the cursor has to be replaced during
        // the change itself.
        Assert.Equal(texture, w.Engine.Application.CursorTexture);
        Assert.Equal(new Vector2(x, y), w.Engine.Application.CursorHotspot);
    }

    [Fact]
    public void AMissingCursorPictureGivesTheSystemCursor()
    {
        var empty = Directory.CreateTempSubdirectory("vellmar-empty");
        try
        {
            var w = new MenuWorld(resourcesDir: empty.FullName);
            w.World.SettingsScript.allowCursorChange = true;
            // The settings allow the game cursor, which leaves the absent picture as the only
            // reason for a null texture.
            w.World.SettingsScript.save.cursorSelected = 1;
            w.Engine.Application.SetCursor("something", Vector2.One);
            w.Engine.Find(LanguageMenuTests.Menu + "/languageList/language0")!.GetComponent<CursorManager>()!.SetEnterCursor();
            Assert.Null(w.Engine.Application.CursorTexture);
        }
        finally { empty.Delete(true); }
    }

    /// <summary>A resources folder holding only the three cursor pictures.</summary>
    private sealed class CursorResources : IDisposable
    {
        /// <summary>
        /// Copies just three pictures, which spares the cursor tests the full resources folder. The
        /// paths contain subfolders, so each one is created before its file is copied.
        /// </summary>
        public CursorResources()
        {
            Dir = Directory.CreateTempSubdirectory("vellmar-cursors").FullName;
            foreach (var p in new[] { SpritesScript.cursorEnterPath, SpritesScript.cursorPointerDownPath, SpritesScript.cursorExitPath })
            {
                var file = Path.Combine(Dir, p + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                // The shipped pictures: only a whole picture is taken.
                File.Copy(Path.Combine(AssetPaths.Root, "resources", p + ".png"), file);
            }
        }

        public string Dir { get; }
        /// <summary>
        /// Removes the whole folder, so each test holds the object in a using declaration and the
        /// folder goes even when an assertion fails.
        /// </summary>
        public void Dispose() => Directory.Delete(Dir, true);
    }

    [Fact]
    public void PointerEventsOnAControlReachItsCursor()
    {
        using var cursors = new CursorResources();
        var w = new MenuWorld(resourcesDir: cursors.Dir);
        w.World.SettingsScript.allowCursorChange = true;
        w.World.SettingsScript.save.cursorSelected = 1;
        w.World.LanguageMenuScript.OpenMenu();
        // The rectangle is read from the draw list, so a frame has to be drawn with the menu open
        // first; without it there may be no rectangle to take the centre of.
        w.Host.RunFrame();
        // The centre of the first language button, in window pixels.
        var rect = w.Engine.DrawList.RectOf(w.Engine.Find(LanguageMenuTests.Menu + "/languageList/language0")!)!.Value;
        w.Engine.Pointer.Position = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Moving the pointer only sets a position. The frame compares it with the controls and
        // raises the enter event, seen by the hotspot (10, 1).
        w.Host.RunFrame();
        Assert.Equal(new Vector2(10, 1), w.Engine.Application.CursorHotspot);
        w.Engine.Pointer.SetButton(true);
        w.Host.RunFrame();
        Assert.Equal(new Vector2(5, 4), w.Engine.Application.CursorHotspot);
        // Hiding the menu under the pointer counts as leaving the control.
        w.World.LanguageMenuScript.CloseMenu();
        w.Host.RunFrames(2);
        Assert.Equal(new Vector2(5, 4), w.Engine.Application.CursorHotspot);
        // Down and Exit share the hotspot (5, 4), so only the texture proves that the control was
        // left and not merely still pressed.
        Assert.Equal(SpritesScript.cursorExitPath, w.Engine.Application.CursorTexture);
    }
}
