using System.Buffers;
using System.Text.Json;

namespace Vellmar.Game;

/// <summary>
/// The save container: every persisted record as its own JSON text, the three bought lists, the cheater flag and
/// the four fields only the game server fills. Its JSON form has the keys in field order.
/// </summary>
public sealed class SaveJsons
{
    public const string BusinessDefault = "{\"noUse\":0}";
    public const string RecordDefault = "{ \"noUse\":0}";
    public const string BoughtListDefault = "BBBBB";
    public const int IslandBusinessCount = 8;

    public string timeServer = "";
    public string sessionToken = "";
    public string googlePlayToken = "";
    public string[] business = Filled(10, BusinessDefault);
    public string cityFacilities = RecordDefault;
    public string office = RecordDefault;
    public string managers = BoughtListDefault;
    public string upgrades = BoughtListDefault;
    public string atomicLab = RecordDefault;
    public string city = RecordDefault;
    public string port = RecordDefault;
    public string statistics = RecordDefault;
    public string store = RecordDefault;
    public string settings = RecordDefault;
    public string dailyLogin = RecordDefault;
    public string redeemCode = RecordDefault;
    public string redeemCodeLoad = RecordDefault;
    public string characterValue = RecordDefault;
    public string retention = RecordDefault;
    public string tutorial = RecordDefault;
    public string submitStats = "0";
    public string eventReward = RecordDefault;
    public string eventReward2 = RecordDefault;
    public string eventMain = RecordDefault;
    public string eventSale = RecordDefault;
    public string adsMain = RecordDefault;
    public string[] islandBusiness = Filled(IslandBusinessCount, BusinessDefault);
    public string islandVellbarUpgrades = RecordDefault;
    public string islandLevel = RecordDefault;
    public string islandMain = RecordDefault;
    public string islandStatistics = RecordDefault;
    public string souvenirs = RecordDefault;
    public string tvStation = RecordDefault;
    public string workshop = RecordDefault;
    public string islandUpgrades = BoughtListDefault;

    private static string[] Filled(int count, string text)
    {
        var a = new string[count];
        Array.Fill(a, text);
        return a;
    }

    /// <summary>The container's compact JSON text, keys in field order.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        using (var w = new Utf8JsonWriter(buffer, RecordJson.WriterOptions))
        {
            w.WriteStartObject();
            foreach (var field in RecordJson.FieldsOf(typeof(SaveJsons)))
            {
                w.WritePropertyName(field.Name);
                switch (field.GetValue(this))
                {
                    case string[] texts:
                        w.WriteStartArray();
                        foreach (var t in texts) w.WriteStringValue(t ?? "");
                        w.WriteEndArray();
                        break;
                    case string text: w.WriteStringValue(text); break;
                    default:
                        if (field.FieldType == typeof(string[])) { w.WriteStartArray(); w.WriteEndArray(); }
                        else w.WriteStringValue("");
                        break;
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static readonly JsonDocumentOptions ContainerOptions = new() { MaxDepth = RecordJson.DocumentOptions.MaxDepth, AllowDuplicateProperties = false };

    /// <summary>
    /// Reads a container text over the defaults. Throws <see cref="JsonException"/> when the text is not JSON or
    /// is not an object. Keys of other names are ignored; a key of the wrong kind keeps its default (noted in the
    /// sink). The array lengths are checked by the parse into records, not here.
    /// </summary>
    public static SaveJsons FromJson(string? text, RecordJson.Sink sink)
    {
        // A key written twice leaves no way to know which text was meant, so the container is refused, as the server does.
        using var doc = RecordJson.Parse(text, ContainerOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the save container is not an object");
        var result = new SaveJsons();
        var fields = RecordJson.FieldsOf(typeof(SaveJsons));
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var named = RecordJson.NameOf(member);
            var field = Array.Find(fields, f => f.Name == named);
            if (field == null) continue;
            var v = member.Value;
            if (field.FieldType == typeof(string[]))
            {
                // Without its list every business would start empty: the container fails whole rather than half applied.
                if (v.ValueKind != JsonValueKind.Array) throw new JsonException($"\"{field.Name}\" is not a list");
                var list = new List<string>(v.GetArrayLength());
                foreach (var item in v.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.String && RecordJson.TryGetText(item, out var t)) list.Add(t);
                    else { sink.Mended(field.Name, "holds an entry that is not a text"); list.Add(BusinessDefault); }
                }
                field.SetValue(result, list.ToArray());
            }
            else if (v.ValueKind == JsonValueKind.String && RecordJson.TryGetText(v, out var value)) field.SetValue(result, value);
            else sink.Mended(field.Name, "is not a text");
        }
        return result;
    }
}
