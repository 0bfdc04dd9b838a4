/*
 * Plays a script file through ScriptRunner on a new game with plenty of money, then checks that
 * business 0 ends with 50 units and a trophy bonus of 2.
 */
using Vellmar.Engine;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Trophies;

/// <summary>Runs the committed trophy script on a loaded new game.</summary>
public class TrophyScriptTests
{
    [Fact]
    public void TheFiftiethBoutiqueShowsItsBannerAndTheMenusFollow()
    {
        var w = new TrophyWorld();
        w.World.CharacterScript.save.money = 1e9;
        w.World.MainScreenScript.ChangeBuyMode();
        var output = new StringWriter();
        var result = new ScriptRunner(w.Economy.Host, output).Run(File.ReadAllLines(Script("trophies-boutique.txt")));
        // Line, message and output together show which script step failed.
        Assert.True(result.Passed, $"line {result.Line}: {result.Message}\n{output}");
        Assert.Equal(50, w.B(0).businessTotal);
        Assert.Equal(2, w.City.trophyBonus[0]);
    }
}
