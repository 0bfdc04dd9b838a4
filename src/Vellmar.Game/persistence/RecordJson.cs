using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The JSON form of a save record: one compact object, one member per public field, named as the field and in
/// declaration order. Reading starts from a fresh record and overwrites the members it finds. A stored record is
/// outside input: a member of the wrong kind keeps its default and an out-of-range number is clamped, each record
/// reporting what it mended in one log line; only text that is not JSON at all fails.
/// </summary>
public static class RecordJson
{
    /// <summary>Relaxed escaping keeps the quotes of nested record texts as \" rather than \u0022.</summary>
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    // Read by every save of every game in the process, so a look-up takes no lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static FieldInfo[] FieldsOf(Type type)
    {
        if (fieldCache.TryGetValue(type, out var cached)) return cached;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            fields.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken));
        return fieldCache.GetOrAdd(type, fields.ToArray());
    }

    /// <summary>Writes the record as compact JSON. Non-finite numbers never reach the text (see <see cref="Sink"/>).</summary>
    public static string Write(object record, Sink? sink = null)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteObject(writer, record, sink ?? Sink.None);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static void WriteObject(Utf8JsonWriter writer, object record, Sink sink)
    {
        writer.WriteStartObject();
        foreach (var field in FieldsOf(record.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.FieldType, field.GetValue(record), sink, field.Name);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, Type type, object? value, Sink sink, string name)
    {
        switch (value)
        {
            case int i: writer.WriteNumberValue(i); return;
            case long l: writer.WriteNumberValue(l); return;
            case bool b: writer.WriteBooleanValue(b); return;
            case double d: writer.WriteNumberValue(FiniteDouble(d, sink, name)); return;
            case float f: writer.WriteNumberValue(FiniteFloat(f, sink, name)); return;
            case string s: writer.WriteStringValue(s); return;
        }
        if (value == null)
        {
            // No null strings, arrays or records reach the text: each writes as its empty form.
            if (type == typeof(string)) writer.WriteStringValue("");
            else if (type.IsArray || typeof(IList).IsAssignableFrom(type)) { writer.WriteStartArray(); writer.WriteEndArray(); }
            else { writer.WriteStartObject(); writer.WriteEndObject(); }
            return;
        }
        if (value is IList list)
        {
            var element = ElementType(type);
            writer.WriteStartArray();
            for (var i = 0; i < list.Count; i++) WriteValue(writer, element, list[i], sink, name);
            writer.WriteEndArray();
            return;
        }
        WriteObject(writer, value, sink);
    }

    private static double FiniteDouble(double d, Sink sink, string name)
    {
        if (double.IsFinite(d)) return d;
        sink.Mended(name, "was not a finite number");
        return double.IsNaN(d) ? 0 : d > 0 ? double.MaxValue : -double.MaxValue;
    }

    private static float FiniteFloat(float f, Sink sink, string name)
    {
        if (float.IsFinite(f)) return f;
        sink.Mended(name, "was not a finite number");
        return float.IsNaN(f) ? 0 : f > 0 ? float.MaxValue : -float.MaxValue;
    }

    private static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments()[0];

    /// <summary>
    /// Reads a record's text into <paramref name="record"/> (a fresh one from the owner's constructor) and returns
    /// it. Throws <see cref="JsonException"/> when the text is not JSON.
    /// </summary>
    public static T Read<T>(string? text, T record, Sink? sink = null) where T : class
    {
        using var doc = Parse(text, DocumentOptions);
        sink ??= Sink.None;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            sink.Mended("(record)", "is not an object");
            return record;
        }
        ReadObject(doc.RootElement, record, sink);
        return record;
    }

    public static void ReadObject(JsonElement element, object record, Sink sink)
    {
        var fields = FieldsOf(record.GetType());
        foreach (var member in element.EnumerateObject())
        {
            FieldInfo? field = null;
            var named = NameOf(member);
            foreach (var f in fields)
                if (f.Name == named) { field = f; break; }
            if (field == null) continue; // members of other names are ignored
            var current = field.GetValue(record);
            if (TryRead(member.Value, field.FieldType, current, sink, field.Name, out var value))
                field.SetValue(record, value);
        }
    }

    private static bool TryRead(JsonElement e, Type type, object? current, Sink sink, string name, out object? value)
    {
        value = null;
        if (type == typeof(int))
        {
            if (!ReadNumber(e, sink, name, out var d)) return false;
            if (d != Math.Floor(d)) { sink.Mended(name, "is not a whole number"); return false; }
            value = (int)Math.Clamp(d, int.MinValue, int.MaxValue);
            if (d > int.MaxValue || d < int.MinValue) sink.Mended(name, "was out of range");
            return true;
        }
        if (type == typeof(long))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l)) { value = l; return true; }
            if (!ReadNumber(e, sink, name, out var d)) return false;
            if (d != Math.Floor(d)) { sink.Mended(name, "is not a whole number"); return false; }
            sink.Mended(name, "was out of range");
            value = d > 0 ? long.MaxValue : long.MinValue;
            return true;
        }
        if (type == typeof(double))
        {
            if (!ReadNumber(e, sink, name, out var d)) return false;
            value = d;
            return true;
        }
        if (type == typeof(float))
        {
            if (!ReadNumber(e, sink, name, out var d)) return false;
            if (d > float.MaxValue || d < -float.MaxValue) sink.Mended(name, "was out of range");
            value = (float)Math.Clamp(d, -float.MaxValue, float.MaxValue);
            return true;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            sink.Mended(name, "is not true or false");
            return false;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                if (TryGetText(e, out var text)) { value = text; return true; }
                sink.Mended(name, "is not a valid text");
                return false;
            }
            sink.Mended(name, e.ValueKind == JsonValueKind.Null ? "is null" : "is not a text");
            return false;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            return TryReadList(e, type, current, sink, name, out value);
        if (type.IsClass)
        {
            if (e.ValueKind != JsonValueKind.Object) { sink.Mended(name, "is not an object"); return false; }
            var target = current ?? Activator.CreateInstance(type)!;
            ReadObject(e, target, sink);
            value = target;
            return true;
        }
        sink.Mended(name, "has a kind this record cannot hold");
        return false;
    }

    /// <summary>
    /// A fixed-size array (its fresh record holds entries) keeps its size: the stored entries are copied over the
    /// fresh ones, so a shorter list leaves the rest at their defaults and extra entries are dropped. Lists and
    /// arrays that start empty take the stored entries as they are.
    /// </summary>
    private static bool TryReadList(JsonElement e, Type type, object? current, Sink sink, string name, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) { sink.Mended(name, "is not a list"); return false; }
        var element = ElementType(type);
        var stored = new List<object?>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
            stored.Add(TryRead(item, element, DefaultOf(element), sink, name, out var v) ? v : DefaultOf(element));
        if (type.IsArray)
        {
            var fixedSize = current is Array { Length: > 0 } fresh ? fresh : null;
            if (fixedSize != null)
            {
                if (stored.Count != fixedSize.Length) sink.Mended(name, $"held {stored.Count} entries, not {fixedSize.Length}");
                for (var i = 0; i < fixedSize.Length && i < stored.Count; i++) fixedSize.SetValue(stored[i], i);
                value = fixedSize;
                return true;
            }
            var array = Array.CreateInstance(element, stored.Count);
            for (var i = 0; i < stored.Count; i++) array.SetValue(stored[i], i);
            value = array;
            return true;
        }
        var list = (IList)Activator.CreateInstance(type, stored.Count)!;
        foreach (var v in stored) list.Add(v);
        value = list;
        return true;
    }

    /// <summary>
    /// Parses a save text. Throws <see cref="JsonException"/> when it is not JSON, as when a key's escapes make no
    /// whole text (half a surrogate pair), which the check for keys written twice meets first.
    /// </summary>
    public static JsonDocument Parse(string? text, JsonDocumentOptions options)
    {
        try { return JsonDocument.Parse(text ?? "", options); }
        catch (InvalidOperationException e) { throw new JsonException("a key is not whole text (half a surrogate pair)", e); }
    }

    /// <summary>A member's name; null for one whose escapes make no whole text (half a surrogate pair), which names no field.</summary>
    public static string? NameOf(JsonProperty member)
    {
        try { return member.Name; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A JSON string as text; false for one that cannot be text (an escaped lone surrogate).</summary>
    public static bool TryGetText(JsonElement e, out string text)
    {
        try
        {
            text = e.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static object? DefaultOf(Type t) =>
        t == typeof(string) ? "" : t.IsValueType ? Activator.CreateInstance(t) : t.IsClass && !t.IsArray ? Activator.CreateInstance(t) : null;

    /// <summary>A JSON number as a double; a number beyond the double range reads as the largest double of its sign.</summary>
    private static bool ReadNumber(JsonElement e, Sink sink, string name, out double d)
    {
        d = 0;
        if (e.ValueKind != JsonValueKind.Number) { sink.Mended(name, "is not a number"); return false; }
        if (e.TryGetDouble(out d) && double.IsFinite(d)) return true;
        var raw = e.GetRawText();
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
        if (!double.IsFinite(d))
        {
            sink.Mended(name, "was beyond the number range");
            d = d > 0 ? double.MaxValue : -double.MaxValue;
        }
        return true;
    }

    /// <summary>
    /// Collects what a read or write had to mend, so that each record reports in one log line. The container's
    /// reader and writer pass one per record.
    /// </summary>
    public sealed class Sink
    {
        public static readonly Sink None = new(null, "");
        private readonly Log? log;
        private readonly string record;
        private List<string>? notes;

        public Sink(Log? log, string record)
        {
            this.log = log;
            this.record = record;
        }

        public int Count => notes?.Count ?? 0;
        public IReadOnlyList<string> Notes => (IReadOnlyList<string>?)notes ?? Array.Empty<string>();

        public void Mended(string member, string what)
        {
            if (ReferenceEquals(this, None)) return;
            (notes ??= new List<string>()).Add($"{member} {what}");
        }

        /// <summary>Logs one line when anything was mended, and starts over.</summary>
        public void Flush(string verb)
        {
            if (notes == null || notes.Count == 0) return;
            var shown = notes.Count <= 5 ? string.Join("; ", notes) : string.Join("; ", notes.Take(5)) + $"; and {notes.Count - 5} more";
            log?.Warn($"save record '{record}' {verb}: {shown}");
            notes = null;
        }
    }
}
