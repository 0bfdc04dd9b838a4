/*
 * Looks up objects and components through a ScenePath, whose root carries its own trailing slash
 * or is empty, and expects null for whatever isn't there.
 */
using Vellmar.Engine;

namespace Vellmar.Engine.Tests;

public class ScenePathTests
{
    [Theory]
    [InlineData("Canvas/menu/", "bg/title", true)]
    [InlineData("Canvas/menu/", "bg/missing", false)]
    [InlineData("", "Canvas/menu/bg/title", true)]
    [InlineData("Canvas/other/", "bg/title", false)]
    public void Finds_objects_and_components_under_its_root(string root, string path, bool found)
    {
        var engine = new GameEngine(new EngineOptions());
        var title = engine.Scenes.Ensure("Canvas/menu/bg/title");
        var text = title.AddComponent(new Text());

        var at = new ScenePath(engine, root);

        Assert.Same(found ? title : null, at.Find(path));
        Assert.Same(found ? text : null, at.Get<Text>(path));
        // Null even where the object is found, since it carries a Text but no Image.
        Assert.Null(at.Get<Image>(path));
    }
}
