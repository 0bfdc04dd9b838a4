using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellmar.Server.Scripts;

/// <summary>
/// What the server takes as a save and how it hands one back. JSON may escape half of a surrogate pair
/// ("\ud800") or name a key twice; both parse, but neither can be written back out as a reply, so a save holding
/// one is refused, and a row stored before that rule is answered repaired rather than not at all.
/// </summary>
public static class SaveJson
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Whether <paramref name="json"/> is one JSON object that can be answered back exactly as stored.</summary>
    public static bool IsStorable(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Strict);
            return doc.RootElement.ValueKind == JsonValueKind.Object && !HasLoneSurrogateEscape(json);
        }
        // A raw half pair cannot even be turned into the parser's UTF-8; an escaped one in a key fails the
        // parser's check for repeated keys.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>
    /// The stored container with <paramref name="fill"/>'s server fields, as reply text; a row that cannot be
    /// answered as it is gets its half pairs replaced by U+FFFD and a repeated key's last value. Null when even
    /// that is not a JSON object.
    /// </summary>
    public static string? Answer(string json, Action<JsonObject> fill, JsonSerializerOptions output, out bool repaired)
    {
        repaired = false;
        try
        {
            if (JsonNode.Parse(json) is not JsonObject container) return null;
            fill(container);
            return container.ToJsonString(output);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { }
        repaired = true;
        try
        {
            using var doc = JsonDocument.Parse(ReplaceLoneSurrogateEscapes(json));
            if (Rebuild(doc.RootElement) is not JsonObject container) return null;
            fill(container);
            return container.ToJsonString(output);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    private static JsonNode? Rebuild(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = Rebuild(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(Rebuild(item));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonNode.Parse(e.GetRawText());
        }
    }

    /// <summary>Whether a "\u" escape in parsed JSON text stands for half of a surrogate pair without its other half.</summary>
    public static bool HasLoneSurrogateEscape(string json) => Scan(json, null);

    /// <summary>The text with every lone half-pair escape replaced by "\ufffd"; everything else unchanged.</summary>
    public static string ReplaceLoneSurrogateEscapes(string json)
    {
        var output = new StringBuilder(json.Length);
        Scan(json, output);
        return output.ToString();
    }

    /// <summary>
    /// Finds the "\u" escapes of JSON text that parsed (a backslash escaped itself, "\\u", starts none). True when
    /// one stands for a lone half of a pair; with <paramref name="output"/>, writes the text with those replaced.
    /// </summary>
    private static bool Scan(string json, StringBuilder? output)
    {
        var found = false;
        var copied = 0;
        var i = NextD(json, 0);
        while (i >= 0)
        {
            var run = 1;
            while (i - run >= 0 && json[i - run] == '\\') run++;
            if (run % 2 == 0 || i + 6 > json.Length)
            {
                i = NextD(json, i + 2);
                continue;
            }
            var unit = Unit(json, i);
            var length = 6;
            var lone = false;
            if (char.IsHighSurrogate(unit))
            {
                if (i + 12 <= json.Length && json[i + 6] == '\\' && json[i + 7] == 'u' && char.IsLowSurrogate(Unit(json, i + 6))) length = 12;
                else lone = true;
            }
            else if (char.IsLowSurrogate(unit)) lone = true;
            if (lone)
            {
                found = true;
                if (output == null) return true;
                output.Append(json, copied, i - copied).Append("\\ufffd");
                copied = i + 6;
            }
            i = NextD(json, i + length);
        }
        output?.Append(json, copied, json.Length - copied);
        return found;
    }

    /// <summary>The next "\ud" or "\uD" from <paramref name="from"/>: only "\uD800" to "\uDFFF" are halves, and most saves have none.</summary>
    private static int NextD(string json, int from)
    {
        if (from >= json.Length) return -1;
        var lower = json.IndexOf("\\ud", from, StringComparison.Ordinal);
        var upper = json.IndexOf("\\uD", from, StringComparison.Ordinal);
        return lower < 0 ? upper : upper < 0 ? lower : Math.Min(lower, upper);
    }

    private static char Unit(string json, int escape) =>
        ushort.TryParse(json.AsSpan(escape + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v) ? (char)v : 'x';
}
