using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

public class FitGroupsTests
{
    /// <summary>
    /// Frames of offers, "group=size" separated by spaces, frames by "|"; then the size each group ends with
    /// ("-" for no size) and how many frames changed some group's size.
    /// </summary>
    [Theory]
    [InlineData("menu=20 menu=13.5 menu=20", "menu=13.5", 1)]
    [InlineData("menu=20 names=28 names=19", "menu=20 names=19", 1)]
    // The long label closes: the others grow back to their own size.
    [InlineData("menu=20 menu=13 | menu=20", "menu=20", 2)]
    // Nothing of the group shown any more: no size, and that is a change too.
    [InlineData("menu=20 | ", "menu=-", 2)]
    [InlineData("menu=20 | menu=20 | menu=20.001", "menu=20", 1)]
    // An empty or unlaid text offers nothing.
    [InlineData("menu=0 menu=NaN", "menu=-", 0)]
    public void EachGroupTakesItsSmallestShownMember(string frames, string expected, int changes)
    {
        var groups = new FitGroups();
        foreach (var frame in frames.Split('|'))
        {
            groups.Begin();
            foreach (var offer in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (g, v) = Pair(offer);
                groups.Offer(g, float.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
            }
            groups.End();
        }
        foreach (var want in expected.Split(' '))
        {
            var (g, v) = Pair(want);
            var size = groups.SizeOf(g);
            if (v == "-") Assert.Null(size);
            else Assert.Equal(float.Parse(v, System.Globalization.CultureInfo.InvariantCulture), size!.Value, 0.01f);
        }
        Assert.Equal(changes, groups.Generation);
    }

    private static (string, string) Pair(string s)
    {
        var i = s.IndexOf('=');
        return (s[..i], s[(i + 1)..]);
    }

    [Fact]
    public void TheLoaderGivesALabelItsGroup()
    {
        using var dir = new Fixtures.TempDir();
        var scene = Path.Combine(dir.Path, "testScene");
        Directory.CreateDirectory(scene);
        File.WriteAllText(Path.Combine(scene, "a.json"),
            """{ "objects": [ { "name": "a", "text": { "text": "Atomic Lab", "fitGroup": "menuButtons" } }, { "name": "b", "text": { "text": "x" } } ] }""");
        var engine = Fixtures.Engine();
        new LayoutLoader(engine).BuildScene(scene);
        Assert.Equal("menuButtons", engine.Scenes.FindRoot("a")!.GetComponent<Text>()!.FitGroup);
        Assert.Null(engine.Scenes.FindRoot("b")!.GetComponent<Text>()!.FitGroup);
    }
}
