/*
 * Supplies AgentsScript with one name per agent: Load takes the parsed array from the shared lazy
 * field and fills gaps with "AGENT 1" to "AGENT 10", so the returned array has AgentCount entries
 * even when the file's list is shorter or longer.
 */
using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The ten agents' display names, read once from "data/agents.json"; a missing file leaves numbered names.</summary>
public static class AgentNames
{
    public static string FilePath => Path.Combine(AssetPaths.Root, "data", "agents.json");

    /// <summary>
    /// Lazy keeps the outcome of its first use, a thrown exception included, so after a failed read
    /// a later Load logs the warning again without retrying the file.
    /// </summary>
    private static readonly Lazy<string[]?> names = new(() => Read(FilePath));

    public static string[] Read(string file)
    {
        using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(file, BoundedFile.TableLimit), new JsonDocumentOptions { AllowDuplicateProperties = false });
        return doc.RootElement.GetProperty("agents").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
    }

    public static string[] Load(GameWorld world)
    {
        string[]? read = null;
        try { read = names.Value; }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            world.Engine.Log.Warn($"agent names not read from {FilePath}: {e.Message}");
        }
        var result = new string[AgentsScript.AgentCount];
        for (var i = 0; i < result.Length; i++)
            result[i] = read != null && i < read.Length && !string.IsNullOrEmpty(read[i]) ? read[i] : "AGENT " + (i + 1);
        return result;
    }
}
