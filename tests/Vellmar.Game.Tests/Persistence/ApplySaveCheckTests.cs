using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;
using static Vellmar.Game.Tests.ScriptRuns;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>A save given for the run is checked before the start and then loaded: each record it mends is reported once.</summary>
public class ApplySaveCheckTests
{
    // what is damaged in the given save → the record whose warning the log carries
    [Theory]
    [InlineData("\\\"businessBought\\\":5,", "\\\"businessBought\\\":5.5,", "business0")]
    [InlineData("\\\"money\\\":1000", "\\\"money\\\":\\\"lots\\\"", "characterValue")]
    public void ADamagedRecordIsReportedOnceByTheCheckAndTheLoadTogether(string part, string damaged, string record)
    {
        var text = File.ReadAllText(Script("saves/five-boutiques.json"));
        Assert.Contains(part, text);
        text = text.Replace(part, damaged);
        string? failure = "not checked";
        var g = TestGame.Loaded(5, c => c.ApplySaveText = text, before: w =>
        {
            w.CreateSaveLoad = static x => new SaveLoad(x);
            // As the desktop program does between building the world and starting it.
            failure = SaveLoad.CheckContainerText(w, text);
        });
        Assert.Null(failure);
        Assert.Single(g.Engine.Log.Lines, l => l.Contains($"save record '{record}' read"));
    }

    /// <summary>A container that can't be taken as written fails whole, with its reason, rather than being half applied.</summary>
    [Theory]
    [InlineData("business", "\"business\" is not a list")]
    [InlineData("islandBusiness", "\"islandBusiness\" is not a list")]
    [InlineData("a key written twice", "Duplicate property")]
    public void AContainerThatCannotBeTakenAsWritten_FailsWhole(string damage, string reason)
    {
        var text = File.ReadAllText(Script("saves/five-boutiques.json"));
        var doc = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        if (damage == "a key written twice") text = "{ \"settings\": \"{}\"," + text.TrimStart()[1..];
        else
        {
            doc[damage] = 5;
            text = doc.ToJsonString();
        }
        // As the desktop program checks it: the world built, not yet started.
        var world = new GameWorld(new GameEngine(new EngineOptions { Log = new Log { Sink = null } }), new GameConfig { PlatformCode = 5 });
        var failure = SaveLoad.CheckContainerText(world, text);
        Assert.NotNull(failure);
        Assert.Contains(reason, failure);
    }
}
