namespace Vellmar.Game.Tests.Menus;

/// <summary>
/// Components bind their objects by path and let a missing one go quietly (a null field), so a renamed
/// layout object only shows as a dead button or an empty text. Each menu's table lists the paths it binds.
/// </summary>
public class MenuPathTests
{
    public static TheoryData<string> MenuNames()
    {
        var data = new TheoryData<string>();
        foreach (var m in MenuPathTables.Menus) data.Add(m.Menu);
        return data;
    }

    [Fact]
    public void TheMainSceneBuildsWhole()
    {
        var w = new MenuWorld();
        Assert.True(w.Engine.Scenes.BuildFailures == 0, w.Engine.Scenes.LastBuildFailure);
    }

    [Theory]
    [InlineData("portPopup")]
    [InlineData("shipMissionsPopup")]
    [InlineData("marinaPopup")]
    [InlineData("aquariumPopup")]
    [InlineData("vellmarIslandPopup")]
    public void ABuildingsRefusalPopupIsOnePanel(string popup)
    {
        var w = new MenuWorld();
        var names = w.Engine.Find("Canvas/popUps/" + popup)!.Children.Select(c => c.Name).ToList();
        Assert.Equal(names.Distinct(), names);
        Assert.DoesNotContain("icon", names);
    }

    [Theory]
    [MemberData(nameof(MenuNames))]
    public void EveryPathTheMenuBindsIsInTheMainScene(string menu)
    {
        var (_, prefix, paths) = MenuPathTables.Menus.Single(m => m.Menu == menu);
        var w = new MenuWorld();
        var missing = paths
            .Select(p => (prefix + p).TrimEnd('/'))
            .Where(p => w.Engine.Find(p) == null)
            .ToList();
        Assert.True(missing.Count == 0, menu + ": no object at\n" + string.Join("\n", missing));
    }
}
