using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game.Tests;

/// <summary>
/// The shipped data tables, each read from a copy with its first key written twice, with its first number written as
/// text, from a folder, or from a file that never ends.
/// </summary>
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
            foreach (var kind in new[] { "a key written twice", "a folder", "a number written as text", "a device" })
                if (kind != "a number written as text" || name != "agents.json")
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
            else if (kind == "a device") file = "/dev/zero";
            else if (kind == "a number written as text")
            {
                var text = File.ReadAllText(Path.Combine(AssetPaths.Root, "data", name));
                File.WriteAllText(file, new System.Text.RegularExpressions.Regex(@"(?<=[:\[]\s*)(\d[\d.e+]*)").Replace(text, "\"$1\"", 1));
            }
            else
            {
                var text = File.ReadAllText(Path.Combine(AssetPaths.Root, "data", name));
                using var doc = JsonDocument.Parse(text);
                var first = doc.RootElement.EnumerateObject().First().Name;
                // An empty value first and the shipped one after: taking the last would hide the fault.
                File.WriteAllText(file, "{ \"" + first + "\": null," + text.TrimStart()[1..]);
            }
            if (kind == "a number written as text") Assert.NotEqual(File.ReadAllText(Path.Combine(AssetPaths.Root, "data", name)), File.ReadAllText(file));
            var e = Record.Exception(() => Readers[name](file));
            Assert.NotNull(e);
            if (name == "agents.json")
                // The agents' names fall back to numbered ones; the caller logs why.
                Assert.True(e is JsonException or UnauthorizedAccessException or IOException, e.ToString());
            else if (kind == "a device") Assert.Contains("not a regular file", Assert.IsType<InvalidDataException>(e).Message);
            else
            {
                var data = Assert.IsType<InvalidDataException>(e);
                Assert.Contains(file, data.Message);
                if (kind == "a key written twice") Assert.Contains("Duplicate property", data.Message);
            }
        }
        finally { dir.Delete(true); }
    }
}
