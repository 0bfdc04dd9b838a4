using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

/// <summary>One object, one definition: files of a scene may add under each other's objects, never define them twice.</summary>
public class LayoutDefinitionTests
{
    private const string Canvas = """
        { "parent": "", "objects": [ { "name": "Canvas", "children": [ { "name": "islandGame", "active": false }, { "name": "popUps" } ] } ] }
        """;

    private const string Popup = """
        { "parent": "Canvas/popUps", "objects": [ { "name": "portPopup", "active": false, "children": [
          { "name": "frame", "size": [1000, 640] }, { "name": "avatar" }, { "name": "close", "button": true } ] } ] }
        """;

    private static GameEngine Build(params (string Name, string Json)[] files)
    {
        using var dir = new Fixtures.TempDir();
        var scene = Path.Combine(dir.Path, "testScene");
        Directory.CreateDirectory(scene);
        foreach (var (name, json) in files) File.WriteAllText(Path.Combine(scene, name), json);
        var engine = Fixtures.Engine();
        new LayoutLoader(engine).BuildScene(scene);
        return engine;
    }

    [Fact]
    public void ASecondFileDefiningAnObjectWithChildren_FailsNamingBothFiles()
    {
        const string again = """
            { "parent": "Canvas/popUps", "objects": [ { "name": "portPopup", "children": [
              { "name": "icon" }, { "name": "close", "button": true } ] } ] }
            """;
        var e = Assert.Throws<LayoutException>(() => Build(("00-canvas.json", Canvas), ("45-popups.json", Popup), ("51-more.json", again)));
        Assert.StartsWith("51-more.json: object 'Canvas/popUps/portPopup'", e.Message);
        Assert.Contains("45-popups.json", e.Message);
    }

    [Fact]
    public void ASecondFileRestatingTheObjectWithoutChildren_FailsToo()
    {
        // Even a bare restatement would change the first definition's rectangle or picture from afar.
        const string again = """{ "parent": "Canvas/popUps", "objects": [ { "name": "portPopup", "size": [1100, 560] } ] }""";
        var e = Assert.Throws<LayoutException>(() => Build(("00-canvas.json", Canvas), ("45-popups.json", Popup), ("51-more.json", again)));
        Assert.Contains("45-popups.json", e.Message);
    }

    public static TheoryData<string, string> Allowed() => new()
    {
        // Another file adds a child under the popup through its parent path.
        { """{ "parent": "Canvas/popUps/portPopup", "objects": [ { "name": "adButton" } ] }""", "Canvas/popUps/portPopup/adButton" },
        // A layer the canvas file only names, still without children, is defined by the screen that fills it.
        { """{ "parent": "Canvas", "objects": [ { "name": "islandGame", "children": [ { "name": "islandMenus" } ] } ] }""", "Canvas/islandGame/islandMenus" },
        // One file may name its own object again.
        { """{ "parent": "Canvas", "objects": [ { "name": "tips", "children": [ { "name": "a" } ] }, { "name": "tips", "children": [ { "name": "b" } ] } ] }""", "Canvas/tips/b" },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void AddingUnderAnotherFilesObject_Builds(string json, string path)
    {
        var engine = Build(("00-canvas.json", Canvas), ("45-popups.json", Popup), ("60-more.json", json));
        Assert.NotNull(engine.Find(path));
        Assert.NotNull(engine.Find("Canvas/popUps/portPopup/frame"));
    }
}
