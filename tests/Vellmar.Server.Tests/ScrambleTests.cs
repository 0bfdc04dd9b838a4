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
