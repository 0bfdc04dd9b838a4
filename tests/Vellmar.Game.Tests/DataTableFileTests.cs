using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game.Tests;

/// <summary>The shipped data tables, each read from a copy with its first key written twice, or from a folder.</summary>
public class DataTableFileTests
{
    private static readonly Dictionary<string, Action<string>> Readers = new()
    {
        ["managers.json"] = f => ManagerTable.Read(f),
        ["trophies.json"] = f => TrophyTables.Load(f),
        ["tvCampaigns.json"] = f => TvStationCampaigns.Read(f),
        ["cityFacilitySteps.json"] = f => CityFacilitiesValues.BuildTables(f),
        ["agents.json"] = f => AgentNames.Read(f),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in Readers.Keys)
            foreach (var kind in new[] { "a key written twice", "a folder" })
                data.Add(name, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATableThatCannotBeTakenAsWritten_IsRefusedNamingItsFile(string name, string kind)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-table-");
        try
        {
            var file = Path.Combine(dir.FullName, name);
            if (kind == "a folder") Directory.CreateDirectory(file);
            else
            {
                var text = File.ReadAllText(Path.Combine(AssetPaths.Root, "data", name));
                using var doc = JsonDocument.Parse(text);
                var first = doc.RootElement.EnumerateObject().First().Name;
                // An empty value first and the shipped one after: taking the last would hide the fault.
                File.WriteAllText(file, "{ \"" + first + "\": null," + text.TrimStart()[1..]);
            }
            var e = Record.Exception(() => Readers[name](file));
            Assert.NotNull(e);
            if (name == "agents.json")
                // The agents' names fall back to numbered ones; the caller logs why.
                Assert.True(e is JsonException or UnauthorizedAccessException or IOException, e.ToString());
            else
            {
                var data = Assert.IsType<InvalidDataException>(e);
                Assert.Contains(file, data.Message);
                if (kind != "a folder") Assert.Contains("Duplicate property", data.Message);
            }
        }
        finally { dir.Delete(true); }
    }
}
