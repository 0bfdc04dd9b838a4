using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The TV campaigns' row tables, read once from "data/tvCampaigns.json": per table its rows of (cost in stars,
/// factor). Row n takes a campaign's level from n to n + 1. The saved levels index these rows, so a table of the
/// wrong length would map saves onto the wrong rows: such a file fails loudly, naming itself.
/// </summary>
public static class TvStationCampaigns
{
    public const string FileName = "tvCampaigns.json";
    /// <summary>The file's four tables in campaign order: 0-7 share the first, 8, 9 and 10 have one each.</summary>
    public static readonly string[] TableNames = ["business", "allProfits", "starGains", "woodGains"];
    public static readonly int[] RowCounts = [120, 118, 121, 115];

    public static string FilePath => Path.Combine(AssetPaths.Root, "data", FileName);

    private static readonly Lazy<(double Cost, double Factor)[][]> tables = new(() => Read(FilePath));

    /// <summary>The four tables in file order.</summary>
    public static (double Cost, double Factor)[][] Tables => tables.Value;

    public static (double Cost, double Factor)[][] Read(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(file, BoundedFile.TableLimit), new JsonDocumentOptions { AllowDuplicateProperties = false });
            var result = new (double, double)[TableNames.Length][];
            for (var t = 0; t < TableNames.Length; t++)
            {
                if (!doc.RootElement.TryGetProperty(TableNames[t], out var list) || list.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException($"{file}: no \"{TableNames[t]}\" table");
                if (list.GetArrayLength() != RowCounts[t])
                    throw new InvalidDataException($"{file}: \"{TableNames[t]}\" has {list.GetArrayLength()} rows, expected {RowCounts[t]}");
                var rows = new (double, double)[RowCounts[t]];
                var r = 0;
                foreach (var row in list.EnumerateArray())
                {
                    if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != 2
                        || row[0].ValueKind != JsonValueKind.Number || row[1].ValueKind != JsonValueKind.Number)
                        throw new InvalidDataException($"{file}: \"{TableNames[t]}\" row {r} is not [cost, factor]");
                    var cost = row[0].GetDouble();
                    var factor = row[1].GetDouble();
                    if (!(cost > 0) || !double.IsFinite(cost) || !(factor > 0) || !double.IsFinite(factor))
                        throw new InvalidDataException($"{file}: \"{TableNames[t]}\" row {r} is out of range");
                    rows[r++] = (cost, factor);
                }
                result[t] = rows;
            }
            return result;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or FormatException)
        {
            throw new InvalidDataException($"{file}: the TV campaign table cannot be read: {e.Message}", e);
        }
    }
}
