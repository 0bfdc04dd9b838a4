using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The trophy ladders of the city and of the island, read once per process from the trophy data file. A ladder's
/// requirements come from its map's grid of steps (the table's own last requirement ends the last open step),
/// plus the table's rows off the grid; its effects are listed in ladder order, one per row.
/// </summary>
public sealed class TrophyTables
{
    public const string DataFile = "data/trophies.json";

    /// <summary>Business terms of the tables, in table order.</summary>
    public readonly string[] names;
    /// <summary>One ladder per business, requirements strictly rising.</summary>
    public readonly Trophy[][] tables;

    private TrophyTables(string[] names, Trophy[][] tables)
    {
        this.names = names;
        this.tables = tables;
    }

    private static readonly Lazy<(TrophyTables City, TrophyTables Island)> shipped =
        new(() => Load(Path.Combine(AssetPaths.Root, DataFile)));

    /// <summary>The ten city ladders of the shipped data file.</summary>
    public static TrophyTables City => shipped.Value.City;
    /// <summary>The eight island ladders of the shipped data file.</summary>
    public static TrophyTables Island => shipped.Value.Island;

    /// <summary>Reads a data file; a missing or malformed one fails with its file name (and line where known).</summary>
    public static (TrophyTables City, TrophyTables Island) Load(string file)
    {
        string text;
        try { text = BoundedFile.ReadAllText(file, BoundedFile.TableLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file}: the trophy data could not be read: {e.Message}", e);
        }
        return Parse(text, file);
    }

    public static (TrophyTables City, TrophyTables Island) Parse(string text, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}:{(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
        using (doc)
        {
            var reader = new Reader(text, file);
            var root = doc.RootElement;
            return (reader.Map(root, "city", Business.names.Length), reader.Map(root, "island", 8));
        }
    }

    private readonly record struct Step(int From, int? To, int Step_);

    /// <summary>Turns the parsed document into ladders, naming the file and the nearest line of any fault.</summary>
    private sealed class Reader(string text, string file)
    {
        public TrophyTables Map(JsonElement root, string map, int count)
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(map, out var m) || m.ValueKind != JsonValueKind.Object)
                throw Fault("\"" + map + "\"", $"the \"{map}\" ladders are missing");
            var grid = Grid(m, map);
            if (!m.TryGetProperty("tables", out var ts) || ts.ValueKind != JsonValueKind.Array)
                throw Fault("\"" + map + "\"", $"\"{map}\" has no \"tables\" list");
            if (ts.GetArrayLength() != count) throw Fault("\"" + map + "\"", $"\"{map}\" needs {count} tables, has {ts.GetArrayLength()}");
            var names = new string[count];
            var tables = new Trophy[count][];
            var k = 0;
            foreach (var t in ts.EnumerateArray())
            {
                var name = t.ValueKind == JsonValueKind.Object && t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()! : throw Fault("\"" + map + "\"", $"table {k} of \"{map}\" has no name");
                names[k] = name;
                tables[k] = Table(t, grid, map, name);
                k++;
            }
            return new TrophyTables(names, tables);
        }

        private Step[] Grid(JsonElement m, string map)
        {
            if (!m.TryGetProperty("grid", out var g) || g.ValueKind != JsonValueKind.Array || g.GetArrayLength() == 0)
                throw Fault("\"" + map + "\"", $"\"{map}\" has no \"grid\"");
            var steps = new List<Step>();
            foreach (var s in g.EnumerateArray())
            {
                var from = Int(s, "from", map);
                int? to = s.TryGetProperty("to", out var toE) ? Int(s, "to", map) : null;
                var step = Int(s, "step", map);
                if (step <= 0 || from <= 0 || (to is { } t && t < from)) throw Fault("\"grid\"", $"a grid step of \"{map}\" is out of range");
                steps.Add(new Step(from, to, step));
            }
            return steps.ToArray();
        }

        private Trophy[] Table(JsonElement t, Step[] grid, string map, string name)
        {
            var at = "\"" + name + "\"";
            int? last = t.TryGetProperty("last", out _) ? Int(t, "last", name) : null;
            var reqs = new List<int>();
            foreach (var s in grid)
            {
                var end = s.To ?? last ?? throw Fault(at, $"{map} table {name} needs a \"last\" requirement for its open grid step");
                if (last is { } l) end = Math.Min(end, l);
                for (long r = s.From; r <= end; r += s.Step_) reqs.Add((int)r);
            }
            if (t.TryGetProperty("extra", out var extra))
            {
                if (extra.ValueKind != JsonValueKind.Array) throw Fault(at, $"\"extra\" of {name} is not a list");
                foreach (var e in extra.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var r) || r <= 0) throw Fault(at, $"an extra requirement of {name} is not a positive whole number");
                    if (reqs.Contains(r)) throw Fault(at, $"the extra requirement {r} of {name} is already on the grid");
                    reqs.Add(r);
                }
            }
            reqs.Sort();
            if (!t.TryGetProperty("effects", out var effects) || effects.ValueKind != JsonValueKind.Array)
                throw Fault(at, $"{name} has no \"effects\" list");
            if (effects.GetArrayLength() != reqs.Count)
                throw Fault(at, $"{name} has {effects.GetArrayLength()} effects for {reqs.Count} requirements");
            var rows = new Trophy[reqs.Count];
            var i = 0;
            foreach (var e in effects.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var f) || !double.IsFinite(f) || f <= 0)
                    throw Fault(at, $"effect {i} of {name} is not a positive number");
                rows[i] = new Trophy(reqs[i], f);
                i++;
            }
            return rows;
        }

        private int Int(JsonElement o, string key, string where) =>
            o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)
                ? n : throw Fault("\"" + where + "\"", $"\"{key}\" of {where} is not a whole number");

        /// <summary>A fault at the first line of the file that holds the marker (the table's name), else line 1.</summary>
        private InvalidDataException Fault(string marker, string message)
        {
            var index = text.IndexOf(marker, StringComparison.Ordinal);
            var line = index < 0 ? 1 : 1 + text.AsSpan(0, index).Count('\n');
            return new InvalidDataException($"{file}:{line}: {message}");
        }
    }
}
