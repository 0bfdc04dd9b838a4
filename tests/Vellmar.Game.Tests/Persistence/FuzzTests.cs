/*
 * Feeds damaged input to the save loader from two sides. One test damages enciphered text,
 * deciphers it and parses whatever opens; the other damages container JSON through Mutate, parses
 * it, applies what was accepted and builds a container again. Both count each case as accepted or
 * refused, and an unexpected exception ends the test. The random draws come from one seeded
 * generator per test, so adding or reordering a draw changes the cases that follow.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmar.Game;
using Vellmar.Game.Tests.Economy;
using Xunit.Abstractions;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// Random damage to enciphered copies and container texts: deciphering fails only with its own error, and parsing
/// never throws; whatever parses can be applied and saved again. The seed is fixed; VELLMAR_FUZZ_COUNT sets the
/// number of cases of each kind.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// An unset, unreadable, zero or negative value gives 1500.
    /// </summary>
    private static int Count => int.TryParse(Environment.GetEnvironmentVariable("VELLMAR_FUZZ_COUNT"), out var n) && n > 0 ? n : 1500;

    /// <summary>
    /// These are pasted in as raw JSON text, not as C# values. Some are not valid JSON at all, such
    /// as NaN and 0x10, and the last nests 80 arrays, past the default depth limit of 64 in
    /// System.Text.Json.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "1e400", "-1e400", "1e-400", "-0", "99999999999999999999", "0.5", "NaN", "true", "false", "null", "[]", "{}", "\"\"",
        "\"x\"", "[1,2,3]", "[[[[[]]]]]", "{\"noUse\":1}", "\"\\u0000\"", "\"\\ud800\"", "-", "0x10", "1.7976931348623157e308",
        "[\"a\",1,null,{}]", new string('[', 80) + new string(']', 80),
    ];

    [Fact]
    public void Decipher_OfDamagedText_FailsOnlyWithACipherError()
    {
        var rnd = new Random(1218);
        var world = new EconomyWorld();
        var good = StringCipher.Encrypt(world.World.GameInitialize.saveLoad.BuildContainer().ToJson(), "1000001");
        var bytes = Convert.FromBase64String(good);
        int failed = 0, opened = 0;
        for (var i = 0; i < Count; i++)
        {
            string text;
            switch (rnd.Next(5))
            {
                case 0:
                    var chars = good.ToCharArray();
                    for (var k = rnd.Next(1, 4); k > 0; k--) chars[rnd.Next(chars.Length)] = "ABCxyz019+/="[rnd.Next(12)];
                    text = new string(chars);
                    break;
                // The cut is always shorter than the whole and may be empty.
                case 1: text = good[..rnd.Next(good.Length)]; break;
                case 2:
                    var b = (byte[])bytes.Clone();
                    // Flips exactly one bit: a draw of 3 gives the mask 8. The Base64 stays well
                    // formed, so the damage reaches the deciphering itself.
                    b[rnd.Next(b.Length)] ^= (byte)(1 << rnd.Next(8));
                    text = Convert.ToBase64String(b);
                    break;
                case 3:
                    var r = new byte[rnd.Next(0, 200)];
                    rnd.NextBytes(r);
                    text = Convert.ToBase64String(r);
                    break;
                default:
                    var junk = new char[rnd.Next(0, 100)];
                    // The upper bound lies below the surrogate range, so the junk is odd but
                    // well-formed UTF-16.
                    for (var k = 0; k < junk.Length; k++) junk[k] = (char)rnd.Next(1, 0x3000);
                    text = new string(junk);
                    break;
            }
            try
            {
                // About one case in four uses an account id other than the one the text was
                // enciphered with.
                var plain = StringCipher.Decrypt(text, rnd.Next(4) == 0 ? "1000002" : "1000001");
                // Damage to the IV alters only the first block: the parse that follows must cope with it.
                _ = world.World.GameInitialize.saveLoad.CreateTheTempVariablesFromText(plain);
                // Reached only when the parse has returned too; whether it accepted the text does
                // not matter here.
                opened++;
            }
            catch (CryptographicException) { failed++; }
        }
        output.WriteLine($"decipher fuzz: {Count} cases, {failed} refused, {opened} opened");
        Assert.Equal(Count, failed + opened);
    }

    [Fact]
    public void Parse_OfDamagedContainers_NeverThrows()
    {
        var rnd = new Random(20261218);
        var late = new EconomyWorld();
        SaveFixtures.FillLateGame(late.World, seed: 3);
        // One container is from a filled late game and one from a fresh world, so both rich and
        // bare records get damaged.
        var seeds = new[] { late.World.GameInitialize.saveLoad.BuildContainer().ToJson(), new EconomyWorld().World.GameInitialize.saveLoad.BuildContainer().ToJson() };
        // One world takes all the accepted cases in turn, so odd values left by one case are still
        // there when the next is applied.
        var target = new EconomyWorld();
        var loader = target.World.GameInitialize.saveLoad;
        int ok = 0, refused = 0;
        for (var i = 0; i < Count; i++)
        {
            var text = Mutate(seeds[rnd.Next(seeds.Length)], rnd);
            var result = loader.CreateTheTempVariablesFromText(text);
            if (!result.Ok) { refused++; continue; }
            ok++;
            loader.ApplyRecords(result.Records);
            // Values that parsed must also survive being written out, which is where an unusual
            // number could still throw.
            _ = loader.BuildContainer().ToJson();
        }
        output.WriteLine($"parse fuzz: {Count} cases, {ok} parsed, {refused} refused");
        Assert.Equal(Count, ok + refused);
    }

    /// <summary>
    /// A JsonNode cannot hold a malformed fragment, so this string takes its place in the tree and
    /// is swapped, quotes included, once the tree has become text.
    /// </summary>
    private const string Marker = "@@fragment@@";

    private static string Mutate(string json, Random rnd)
    {
        switch (rnd.Next(4))
        {
            case 0:
                // Raw damage to the text.
                var sb = new StringBuilder(json);
                for (var k = rnd.Next(1, 4); k > 0; k--)
                {
                    var at = rnd.Next(sb.Length);
                    // The removal is capped at the end of the text: with 100 characters, position
                    // 95 and a draw of 12, it takes 5.
                    if (rnd.Next(2) == 0) sb.Remove(at, Math.Min(rnd.Next(1, 20), sb.Length - at));
                    else sb.Insert(at, "{}[]\",:\\0e-"[rnd.Next(11)]);
                }
                return sb.ToString();
            case 1:
            {
                // A container key given a value of another kind.
                var node = JsonNode.Parse(json)!.AsObject();
                var keys = node.Select(p => p.Key).ToArray();
                node[keys[rnd.Next(keys.Length)]] = Marker;
                return node.ToJsonString().Replace("\"" + Marker + "\"", Fragments[rnd.Next(Fragments.Length)]);
            }
            // Draws 2 and 3 both land here, so about half the cases damage a record.
            default:
            {
                // A member inside one record text given a value of another kind, or removed.
                var node = JsonNode.Parse(json)!.AsObject();
                // Records are stored as JSON text inside string values, so a string that starts
                // with a brace is taken for one.
                var keys = node.Where(p => p.Value is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith('{')).Select(p => p.Key).ToArray();
                var key = keys[rnd.Next(keys.Length)];
                var record = JsonNode.Parse(node[key]!.GetValue<string>())!.AsObject();
                var members = record.Select(p => p.Key).ToArray();
                if (members.Length == 0) return json;
                var member = members[rnd.Next(members.Length)];
                // After a removal there is no marker in the text, and the replacement below
                // changes nothing.
                if (rnd.Next(5) == 0) record.Remove(member);
                else record[member] = Marker;
                // The fragment goes in as raw text, so that even a lone surrogate escape reaches the reader.
                var recordText = record.ToJsonString().Replace("\"" + Marker + "\"", Fragments[rnd.Next(Fragments.Length)]);
                node[key] = Marker;
                return node.ToJsonString().Replace("\"" + Marker + "\"", JsonSerializer.Serialize(recordText).Replace("\\\\u", "\\u"));
            }
        }
    }
}
