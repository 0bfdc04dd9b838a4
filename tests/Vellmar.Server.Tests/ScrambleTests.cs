using Vellmar.Engine;

namespace Vellmar.Server.Tests;

public class ScrambleTests
{
    public static IEnumerable<object[]> Cases()
    {
        foreach (var key in new[] { "7", "lg17", "76561198000000001", new string('k', 70), "ü\u00ff\u1234" })
            foreach (var length in new[] { 0, 1, 15, 16, 63, 64, 65, 200, 1000, 50_017 })
                yield return [key, length];
    }

    [Theory, MemberData(nameof(Cases))]
    public void Every_unit_is_xored_with_the_key_unit_at_its_place(string key, int length)
    {
        var rnd = new Random(length + key.Length);
        var input = new string(Enumerable.Range(0, length).Select(_ => (char)rnd.Next(0, 0x10000)).ToArray());
        var scrambled = Scramble.Xor(key, input);
        Assert.Equal(length, scrambled.Length);
        for (var i = 0; i < length; i++)
            if (scrambled[i] != (char)(input[i] ^ key[i % key.Length])) Assert.Fail($"unit {i} of {length} with a key of {key.Length}");
        Assert.Equal(input, Scramble.Xor(key, scrambled));
    }
}

public class FormBodyTests
{
    private static byte[] Form(params (string Name, string Value)[] fields) =>
        System.Text.Encoding.ASCII.GetBytes(string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))));

    public static IEnumerable<object[]> Orders()
    {
        var json = "{\"name\":\"Zoë 🏙\",\"days\":[" + string.Join(",", Enumerable.Range(0, 3000)) + "]}";
        // Keys below U+0400 keep a surrogate pair a pair when scrambled, so the form can carry it as UTF-8.
        foreach (var key in new[] { "76561198000000001", "ü\u00ff\u03a9" })
        {
            // The key before the scrambled field, after it, and between two other fields.
            yield return [key, json, new[] { "userId", "finalJson", "platform" }];
            yield return [key, json, new[] { "finalJson", "platform", "userId" }];
            yield return [key, "", new[] { "platform", "finalJson", "userId" }];
        }
    }

    [Theory, MemberData(nameof(Orders))]
    public void A_scrambled_field_is_read_unscrambled_with_the_key_wherever_the_key_comes(string key, string json, string[] order)
    {
        var values = new Dictionary<string, string> { ["userId"] = key, ["finalJson"] = Scramble.Xor(key, json), ["platform"] = "Steam" };
        var form = Scripts.FormBody.Parse(Form(order.Select(n => (n, values[n])).ToArray()), scrambled: "finalJson", keyField: "userId")!;
        Assert.True(form.TryGet("finalJson", out var got));
        Assert.Equal(json, Assert.Single(got));
        Assert.True(form.TryGet("userId", out var id));
        Assert.Equal(key, Assert.Single(id));
        // Read without naming it, the field is the text as sent.
        Assert.Equal(values["finalJson"], Assert.Single(Scripts.FormBody.Parse(Form(order.Select(n => (n, values[n])).ToArray()))!.TryGet("finalJson", out var raw) ? raw : []));
    }

    [Fact]
    public void Without_one_key_the_scrambled_field_is_left_as_sent_and_a_broken_one_is_refused()
    {
        var scrambled = Scramble.Xor("k1", "{\"a\":1}");
        var twice = Scripts.FormBody.Parse(Form(("userId", "k1"), ("finalJson", scrambled), ("userId", "k2")), scrambled: "finalJson", keyField: "userId")!;
        Assert.True(twice.TryGet("finalJson", out var got));
        Assert.Equal(scrambled, Assert.Single(got));
        Assert.Null(Scripts.FormBody.Parse("userId=k1&finalJson=%7B%2"u8, scrambled: "finalJson", keyField: "userId"));
        Assert.Null(Scripts.FormBody.Parse("userId=k1&finalJson=%FF%FE"u8, scrambled: "finalJson", keyField: "userId"));
    }
}
