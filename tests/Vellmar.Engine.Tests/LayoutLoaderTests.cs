/*
 * Builds scenes from small JSON layout files and checks both the resulting object tree and the
 * errors for files that cannot be built. A test writes its files into a temporary folder through
 * LayoutDir or Scene, runs LayoutLoader.BuildScene on the scene folder, and then looks objects up
 * by path or reads the message of the LayoutException. Templates are expected in a folder named
 * templates beside the scene folder. Some tests also go through the engine's scene loading, where
 * a failed build is logged and counted instead of thrown. Two others read the game's own files
 * under LayoutLoader.LayoutRoot.
 */
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

public class LayoutLoaderTests
{
    /// <summary>A layout root with one scene folder and a templates folder.</summary>
    private sealed class LayoutDir : IDisposable
    {
        /// <summary>
        /// Owned by this object: disposing the LayoutDir disposes the folder, so tests hold it with
        /// using until the scene is built.
        /// </summary>
        private readonly Fixtures.TempDir dir = new();

        /// <summary>
        /// The templates folder is made in either case, but stays empty when no templates are
        /// given.
        /// </summary>
        public LayoutDir(string sceneFile, string? templates = null)
        {
            Directory.CreateDirectory(Scene);
            Directory.CreateDirectory(Path.Combine(dir.Path, "templates"));
            File.WriteAllText(Path.Combine(Scene, "screen.json"), sceneFile);
            if (templates != null) File.WriteAllText(Path.Combine(dir.Path, "templates", "shared.json"), templates);
        }

        /// <summary>
        /// The scene folder, a sibling of templates; it is the path to hand to BuildScene.
        /// </summary>
        public string Scene => Path.Combine(dir.Path, "testScene");
        public void Dispose() => dir.Dispose();
    }

    [Fact]
    public void AMalformedFileFailsWithItsNameAndLine()
    {
        // The comma after "Canvas" is missing on the fourth line of the text, which is the line
        // the message must give after the file name.
        using var layout = new LayoutDir("{\n  \"parent\": \"\",\n  \"objects\": [\n    { \"name\": \"Canvas\" \"size\": [1, 2] }\n  ]\n}");
        var e = Assert.Throws<LayoutException>(() => new LayoutLoader(Fixtures.Engine()).BuildScene(layout.Scene));
        Assert.StartsWith("screen.json:4:", e.Message);
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"use\": \"nothing\" } ] }", "unknown template 'nothing'")]
    [InlineData("{ \"objects\": [ { \"size\": [1, 2] } ] }", "has no name")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"image\": { \"color\": \"red\" } } ] }", "bad colour")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"image\": { \"fill\": \"sideways\" } } ] }", "object 'a'")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"anchor\": \"middle\" } ] }", "unknown anchor")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"set\": { \"b\": { \"active\": false } } } ] }", "missing object 'b'")]
    public void ABadNodeFailsWithTheFileAndObject(string json, string expected)
    {
        // Each case is valid JSON with one fault in its content, so the error has to come from
        // building the objects, not from parsing.
        using var layout = new LayoutDir(json);
        var e = Assert.Throws<LayoutException>(() => new LayoutLoader(Fixtures.Engine()).BuildScene(layout.Scene));
        Assert.StartsWith("screen.json:", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TemplatesRepeatsAndPatchesBuildTheTree()
    {
        // The placeholder {i} stands inside the template's text, so it has to be filled in for
        // each copy that uses the template, not just in the copy's name.
        const string templates = """
        { "templates": { "row": { "name": "row", "size": [400, 80], "image": { "color": "#102030" },
            "children": [ { "name": "label", "text": { "text": "Business {i}", "size": 30 } },
                          { "name": "buy", "button": { "interactable": false } } ] } } }
        """;
        // The paths in set are relative to the object that holds it, and reach into children made
        // by repeat and by the template.
        const string scene = """
        { "parent": "Canvas/menus", "objects": [
          { "name": "list", "children": [
            { "use": "row", "name": "business{i}", "repeat": 3, "from": 1, "step": [0, 90], "tag": "row" } ],
            "set": { "business2/label": { "text": { "color": "#FF0000" } } } },
          { "name": "hidden", "active": false, "anchor": "top-right", "stretch": [10, 20, 30, 40] } ] }
        """;
        using var layout = new LayoutDir(scene, templates);
        var engine = Fixtures.Engine();
        // A file's parent is made by the scene's earlier files; here by hand.
        engine.Scenes.Ensure("Canvas/menus");
        new LayoutLoader(engine).BuildScene(layout.Scene);

        var list = engine.Find("Canvas/menus/list")!;
        // Numbering starts at from, so three repeats from 1 give 1, 2 and 3. The name given in the
        // node wins over the template's own name "row".
        Assert.Equal(["business1", "business2", "business3"], list.Children.Select(c => c.Name));
        Assert.Equal("Business 3", engine.Find("Canvas/menus/list/business3/label")!.GetComponent<Text>()!.Content);
        // The step counts copies from zero whatever from says: business3 is the third copy, so it
        // lies 2 * 90 = 180 down.
        Assert.Equal(new System.Numerics.Vector2(0, 180), engine.Find("Canvas/menus/list/business3")!.Rect.AnchoredPosition);
        Assert.All(list.Children, c => Assert.Equal("row", c.Tag));
        Assert.False(engine.Find("Canvas/menus/list/business1/buy")!.GetComponent<Button>()!.Interactable);
        // The patch colours the label of business2 alone; that of business1 stays white, so a
        // patch must not write into the shared template.
        Assert.Equal(new Color(255, 0, 0), engine.Find("Canvas/menus/list/business2/label")!.GetComponent<Text>()!.Color);
        Assert.Equal(Color.White, engine.Find("Canvas/menus/list/business1/label")!.GetComponent<Text>()!.Color);
        var hidden = engine.Find("Canvas/menus/hidden")!;
        Assert.False(hidden.ActiveSelf);
        // The margins are taken off in pairs, first with third and second with fourth: -(10 + 30)
        // = -40 wide and -(20 + 40) = -60 high.
        Assert.Equal(new System.Numerics.Vector2(-40, -60), hidden.Rect.SizeDelta);
    }

    [Fact]
    public void ScrollContentAndInputLabelNameChildrenBuiltInTheSameNode()
    {
        // The scroll and input settings name children listed in the same node, so the names can be
        // resolved only once those children exist.
        const string scene = """
        { "parent": "Canvas", "objects": [
          { "name": "list", "scroll": { "content": "content" }, "children": [ { "name": "content", "layout": { "kind": "vertical" } } ] },
          { "name": "code", "input": { "limit": 4, "text": "label" }, "children": [ { "name": "label", "text": { "text": "" } } ] } ] }
        """;
        using var layout = new LayoutDir(scene);
        var engine = Fixtures.Engine();
        engine.Scenes.Ensure("Canvas");
        new LayoutLoader(engine).BuildScene(layout.Scene);
        // Content must be the very object in the tree, not another one of the same name.
        Assert.Same(engine.Find("Canvas/list/content"), engine.Find("Canvas/list")!.GetComponent<ScrollRect>()!.Content);
        var field = engine.Find("Canvas/code")!.GetComponent<InputField>()!;
        field.Text = "ABCDEF";
        // The limit of 4 also cuts text set from code, and the label shows the result without a
        // frame being run.
        Assert.Equal("ABCD", engine.Find("Canvas/code/label")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void ASceneWithAFaultyLayoutIsReportedNotThrown()
    {
        var log = Fixtures.QuietLog();
        var engine = Fixtures.Engine(log);
        // The build is made to fail directly, so this test covers only how scene loading treats a
        // LayoutException: the scene still becomes the current one, and the message goes to the
        // log.
        engine.Scenes.Register("broken", _ => throw new LayoutException("menu.json:3: bad"));
        engine.Scenes.LoadSceneNow("broken");
        Assert.Equal("broken", engine.Scenes.CurrentScene);
        Assert.Contains(log.Lines, l => l.Contains("menu.json:3: bad"));
    }

    /// <summary>
    /// Gives one test case per scene folder, named by the folder, so a new folder is covered
    /// without a change here. Sorting by ordinal keeps the order of cases the same on every
    /// machine, and templates is left out because it holds no scene.
    /// </summary>
    public static TheoryData<string> SceneFolders()
    {
        var data = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(LayoutLoader.LayoutRoot).Order(StringComparer.Ordinal))
            if (Path.GetFileName(dir) != "templates") data.Add(Path.GetFileName(dir));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneFolders))]
    public void EveryLayoutFileOfTheGameLoads(string scene)
    {
        var log = Fixtures.QuietLog();
        var engine = Fixtures.Engine(log);
        new LayoutLoader(engine).BuildScene(Path.Combine(LayoutLoader.LayoutRoot, scene));
        Assert.NotNull(engine.Find("Canvas"));
        // Problems may be logged rather than thrown, so a build that returns normally is not
        // enough; the log must hold no error line either.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void EveryTemplateFileParses()
    {
        var files = Directory.GetFiles(Path.Combine(LayoutLoader.LayoutRoot, "templates"), "*.json");
        // Without this check an empty folder would pass, as the loop below would have nothing to
        // look at.
        Assert.NotEmpty(files);
        foreach (var f in files) Assert.NotNull(LayoutLoader.ParseFile(f));
    }
}

/// <summary>
/// Covers fields of the wrong kind, doubled keys, missing parents and missing files, where the
/// message has to lead the writer of a layout to the right file and object.
/// </summary>
public class LayoutLoaderBadFieldTests
{
    /// <summary>
    /// Writes one file into the scene folder, making the folder if needed, and returns the folder's
    /// path, not the file's. The caller owns dir and must keep it until the build is done.
    /// </summary>
    private static string Scene(Fixtures.TempDir dir, string json, string file = "screen.json")
    {
        var scene = Path.Combine(dir.Path, "testScene");
        Directory.CreateDirectory(scene);
        File.WriteAllText(Path.Combine(scene, file), json);
        return scene;
    }

    /// <summary>
    /// The second value is the object's path as the message gives it. A node without a usable name
    /// appears as "?", and a fault in step is reported under the unfilled name r{i}. A repeat of
    /// 1e10 is whole but larger than an int, and must still be reported as out of range, just as
    /// 10001 and -1 are. The scale of 1e300 is a valid JSON number but does not fit a float.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": "r", "repeat": "many" } ] } ] }""", "list/r", "'repeat' must be a whole number")]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": "r", "repeat": 2.5 } ] } ] }""", "list/r", "'repeat' must be a whole number")]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": "r", "repeat": 1e10 } ] } ] }""", "list/r", "'repeat' must be from 0 to 10000")]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": "r", "repeat": 10001 } ] } ] }""", "list/r", "'repeat' must be from 0 to 10000")]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": "r", "repeat": -1 } ] } ] }""", "list/r", "'repeat' must be from 0 to 10000")]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": "r", "repeat": 2, "from": "a" } ] } ] }""", "list/r", "'from' must be a whole number")]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": 7 } ] } ] }""", "list/?", "'name' must be a text")]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": "r", "use": 3 } ] } ] }""", "list/r", "'use' must be a text")]
    [InlineData("""{ "parent": 5, "objects": [ { "name": "a" } ] }""", "", "'parent' must be a text")]
    [InlineData("""{ "objects": [ { "name": "a", "children": [ { "name": "b" } ], "set": { "b": 4 } } ] }""", "a/b", "a 'set' entry is not an object")]
    [InlineData("""{ "objects": [ { "name": "a", "children": [ { "name": "b" } ], "set": { "b": { "children": [ 1 ] } } } ] }""", "a/b", "a child entry is not an object")]
    [InlineData("""{ "objects": [ { "name": "a", "size": [1, 2], "text": { "size": "big" } } ] }""", "a", "")]
    [InlineData("""{ "objects": [ { "name": "a", "text": { "fitGroup": 3 } } ] }""", "a", "'fitGroup' must be a text")]
    [InlineData("""{ "objects": [ { "name": "a", "pos": "10, 20" } ] }""", "a", "'pos' must be [x, y], two numbers, got \"10, 20\"")]
    [InlineData("""{ "objects": [ { "name": "a", "pos": [10] } ] }""", "a", "'pos' must be [x, y]")]
    [InlineData("""{ "objects": [ { "name": "a", "size": { "x": 1, "y": 2 } } ] }""", "a", "'size' must be [x, y]")]
    [InlineData("""{ "objects": [ { "name": "a", "size": [1, "2"] } ] }""", "a", "'size' must be [x, y]")]
    [InlineData("""{ "objects": [ { "name": "a", "size": [1, 2, 3] } ] }""", "a", "'size' must be [x, y]")]
    [InlineData("""{ "objects": [ { "name": "a", "scale": [1, 1e300] } ] }""", "a", "'scale' must be [x, y]")]
    [InlineData("""{ "objects": [ { "name": "list", "children": [ { "name": "r{i}", "repeat": 2, "step": 90 } ] } ] }""", "list/r{i}", "'step' must be [x, y]")]
    public void AFieldOfTheWrongKind_NamesTheFileAndObject(string json, string path, string message)
    {
        using var dir = new Fixtures.TempDir();
        // Everything the loader needs is made inside the lambda, yet only a LayoutException
        // passes: a conversion error from the JSON library would fail the test.
        var e = Assert.Throws<LayoutException>(() => new LayoutLoader(Fixtures.Engine()).BuildScene(Scene(dir, json)));
        Assert.StartsWith($"screen.json: object '{path}': ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>Files a scene can't be built from as written: each names the file, and the scene counts as broken.</summary>
    [Theory]
    [InlineData("""{ "parent": "",\n  "parent": "Canvas", "objects": [] }""", "screen.json:2: ", "the key 'parent' is written twice")]
    [InlineData("""{ "objects": [ { "name": "a", "size": [1, 2], "name": "b" } ] }""", "screen.json:1: ", "the key 'name' is written twice")]
    [InlineData("""{ "templates": { "row": { "name": "r" },\n\n "row": { "name": "s" } }, "objects": [] }""", "screen.json:3: ", "the key 'row' is written twice")]
    [InlineData("""{ "parent": "Canvas/menus/nowhere", "objects": [ { "name": "a" } ] }""", "screen.json: ", "parent 'Canvas/menus/nowhere' does not exist")]
    [InlineData("(folder)", "other.json: ", "a folder, not a layout file")]
    public void AKeyWrittenTwice_AMissingParentOrAFolder_FailsTheSceneNamingTheFile(string json, string start, string message)
    {
        using var dir = new Fixtures.TempDir();
        var scene = Scene(dir, json == "(folder)" ? """{ "objects": [] }""" : json.Replace("\\n", "\n"));
        // A folder whose name ends in .json, so it looks like a layout file by name.
        if (json == "(folder)") Directory.CreateDirectory(Path.Combine(scene, "other.json"));
        var log = Fixtures.QuietLog();
        var engine = Fixtures.Engine(log);
        // Makes all but the last part of the parent path, so only "nowhere" is missing in that
        // case.
        engine.Scenes.Ensure("Canvas/menus");
        var e = Assert.Throws<LayoutException>(() => new LayoutLoader(engine).BuildScene(scene));
        Assert.StartsWith(start, e.Message);
        Assert.Contains(message, e.Message);
        // Nothing is made up in place of a parent that isn't there.
        Assert.Null(engine.Find("Canvas/menus/nowhere"));
        // The same folder is built again through scene loading, which must not throw. The count is
        // 1, not 2, because the direct BuildScene call above goes past the scene system.
        engine.Scenes.Register("test", en => new LayoutLoader(en).BuildScene(scene));
        engine.Scenes.LoadSceneNow("test");
        Assert.Equal(1, engine.Scenes.BuildFailures);
    }

    [Fact]
    public void ARepeatAtTheCapBuilds_AndManyChildrenKeepTheirOrder()
    {
        using var dir = new Fixtures.TempDir();
        // Makes r0 to r9999, exactly the cap of 10000, followed by a node named r5, which already
        // exists.
        var json = """{ "objects": [ { "name": "list", "children": [ { "name": "r{i}", "repeat": 10000 }, { "name": "r5" } ] } ] }""";
        var engine = Fixtures.Engine();
        new LayoutLoader(engine).BuildScene(Scene(dir, json));
        var list = engine.Scenes.FindRoot("list")!;
        // A second node of an existing name patches that object instead of adding one.
        Assert.Equal(10000, list.Children.Count);
        Assert.Equal("r9999", list.Children[^1].Name);
        // The object named twice keeps its place: r5 is still at index 5 and has not moved to the
        // end.
        Assert.Equal(5, list.Find("r5")!.SiblingIndex);
    }

    [Fact]
    public void AMissingFileTheGameNeeds_FailsTheSceneAfterBuildingTheRest()
    {
        using var dir = new Fixtures.TempDir();
        var scene = Scene(dir, """{ "objects": [ { "name": "a" } ] }""");
        var engine = Fixtures.Engine();
        // The second argument lists the files the scene must have, without the .json ending. Here
        // "screen" exists and "20-mainScreen" does not.
        var e = Assert.Throws<LayoutException>(() => new LayoutLoader(engine).BuildScene(scene, ["screen", "20-mainScreen"]));
        Assert.Contains("missing layout file(s) 20-mainScreen.json", e.Message);
        // The object from the file that is there was built before the exception was thrown.
        Assert.NotNull(engine.Scenes.FindRoot("a"));
        // With only the existing file required, the same folder builds without an exception.
        new LayoutLoader(Fixtures.Engine()).BuildScene(scene, ["screen"]);
        // A scene folder that does not exist fails as well, even with no list of required files.
        Assert.Throws<LayoutException>(() => new LayoutLoader(Fixtures.Engine()).BuildScene(Path.Combine(dir.Path, "noScene")));
    }
}
