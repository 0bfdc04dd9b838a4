using System.Text.Json;
using System.Text.Json.Serialization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The 286 managers and investments of the office, read once from "data/managers.json". The saved "managers"
/// letters are positional, so a row keeps its place for good: rows are only ever edited in place.
/// </summary>
public static class ManagerTable
{
    public const int RowCount = 286;

    /// <summary>One row as the data file gives it.</summary>
    public sealed record Row(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("effect")] double Effect,
        [property: JsonPropertyName("cost")] double Cost,
        [property: JsonPropertyName("invest")] bool Invest,
        [property: JsonPropertyName("type")] int Type,
        [property: JsonPropertyName("name")] string Name);

    private sealed record File([property: JsonPropertyName("managers")] Row[] Managers);

    // A key written twice is a damaged table, not a choice between the two.
    private static readonly JsonSerializerOptions ReadOptions = new() { AllowDuplicateProperties = false };

    private static readonly Lazy<Row[]> rows = new(() => Read(Path.Combine(AssetPaths.Root, "data", "managers.json")));

    /// <summary>The rows in table order.</summary>
    public static IReadOnlyList<Row> Rows => rows.Value;

    /// <summary>
    /// Reads a table file. The game cannot run with a damaged table (the saves would map onto the wrong rows), so
    /// a file with the wrong number of rows or a row outside the four kinds fails loudly, naming the file.
    /// </summary>
    public static Row[] Read(string file)
    {
        File? data;
        try
        {
            data = JsonSerializer.Deserialize<File>(BoundedFile.ReadAllBytes(file, BoundedFile.TableLimit), ReadOptions);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file}: the manager table cannot be read: {e.Message}", e);
        }
        var list = data?.Managers ?? throw new InvalidDataException($"{file}: no \"managers\" list");
        if (list.Length != RowCount) throw new InvalidDataException($"{file}: {list.Length} rows, expected {RowCount}");
        for (var i = 0; i < list.Length; i++)
        {
            var r = list[i] ?? throw new InvalidDataException($"{file}: row {i} is empty");
            if (r.Type is < 0 or > 3 || string.IsNullOrEmpty(r.Name) || !(r.Effect > 1) || !(r.Cost > 0) || double.IsInfinity(r.Cost))
                throw new InvalidDataException($"{file}: row {i} is not a valid manager row");
        }
        return list;
    }
}
