using System.Text;
using System.Text.Json;

namespace Vellmar.Engine;

/// <summary>
/// Finds a key written twice in one object of a JSON text, with its line: the parser refuses such a text but says
/// neither where nor, in every case, which key, and a data file's author needs both.
/// </summary>
public static class JsonKeys
{
    /// <summary>The first key that repeats within its object, and the line (from 1) of its second writing; null when none does.</summary>
    public static (string Key, int Line)? FirstRepeated(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var open = new Stack<HashSet<string>>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: open.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.EndObject: open.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var key = reader.GetString()!;
                        if (!open.Peek().Add(key))
                            return (key, 1 + bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n'));
                        break;
                }
            }
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>A parser's fault in words, with its line: "line 4: …", or for a repeated key "line 4: the key 'name' is written twice".</summary>
    public static string Describe(JsonException e, string text)
    {
        if (e.LineNumber is { } line) return $"line {line + 1}: {e.Message}";
        if (FirstRepeated(text) is var (key, at)) return $"line {at}: the key '{key}' is written twice in one object";
        return e.Message;
    }
}
