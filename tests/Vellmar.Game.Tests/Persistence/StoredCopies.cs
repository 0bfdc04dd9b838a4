using System.Text;
using System.Text.Json;
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// The ways a stored copy gets damaged on a device. <see cref="OneCharacterTooLong"/> is the good copy repeated to one
/// character past the longest save, <see cref="FiftyMegabytes"/> repeated far past it, to 50 MB.
/// </summary>
public enum CopyDamage { OneByteChanged, Emptied, Truncated, RandomBytes, OneCharacterTooLong, FiftyMegabytes }

/// <summary>
/// Reads and damages an id's device copies where each build keeps them: the remote-storage files on the Steam build
/// (2), the preference and its previous entry elsewhere. Copies are handled as bytes: a file's, or the UTF-8 of a
/// preference's text.
/// </summary>
internal static class StoredCopies
{
    public static bool OnFiles(int code) => code == 2;

    public static string RemoteFile(string dir, string id, bool previous) =>
        Path.Combine(dir, SteamRemoteStorage.FolderName, DeviceSaves.FileName(id) + (previous ? DurableFile.PreviousSuffix : ""));

    public static string PrefsFile(string dir) => Path.Combine(dir, PreferenceStore.FileName);

    private static string Key(string id, bool previous) => previous ? DeviceSaves.PreviousKey(id) : DeviceSaves.PreferenceKey(id);

    public static Dictionary<string, string> ReadPrefs(string dir, string? file = null) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file ?? PrefsFile(dir)))!;

    public static void WritePrefs(string dir, Dictionary<string, string> store, string? file = null) =>
        File.WriteAllText(file ?? PrefsFile(dir), JsonSerializer.Serialize(store));

    /// <summary>The stored copy, or null when there is none.</summary>
    public static byte[]? Read(string dir, int code, string id, bool previous)
    {
        if (OnFiles(code))
        {
            var file = RemoteFile(dir, id, previous);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        return ReadPrefs(dir).TryGetValue(Key(id, previous), out var text) ? Encoding.UTF8.GetBytes(text) : null;
    }

    public static void Write(string dir, int code, string id, bool previous, byte[] bytes)
    {
        if (OnFiles(code))
        {
            File.WriteAllBytes(RemoteFile(dir, id, previous), bytes);
            return;
        }
        var store = ReadPrefs(dir);
        store[Key(id, previous)] = Encoding.UTF8.GetString(bytes);
        WritePrefs(dir, store);
    }

    /// <summary>Damages the stored copy in place; returns the damaged bytes.</summary>
    public static byte[] Damage(string dir, int code, string id, bool previous, CopyDamage damage, int seed = 1)
    {
        var good = Read(dir, code, id, previous) ?? throw new InvalidOperationException("no copy to damage");
        var bad = Damaged(good, damage, text: !OnFiles(code), seed);
        Write(dir, code, id, previous, bad);
        return bad;
    }

    public static byte[] Damaged(byte[] good, CopyDamage damage, bool text, int seed = 1)
    {
        var rnd = new Random(seed);
        switch (damage)
        {
            case CopyDamage.OneByteChanged:
                var one = (byte[])good.Clone();
                var at = one.Length / 2;
                one[at] = (byte)(one[at] == 'A' ? 'B' : 'A');
                return one;
            case CopyDamage.Emptied:
                return [];
            case CopyDamage.Truncated:
                return good[..(good.Length / 2)];
            case CopyDamage.RandomBytes:
                var random = new byte[good.Length];
                rnd.NextBytes(random);
                // A preference holds text: random letters of the copy's own alphabet.
                if (text) for (var i = 0; i < random.Length; i++) random[i] = (byte)"ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"[random[i] & 63];
                return random;
            case CopyDamage.OneCharacterTooLong or CopyDamage.FiftyMegabytes:
                // The shortest copy refused for its length, and one far past the bound, whose read must stop there too.
                var big = new byte[damage == CopyDamage.FiftyMegabytes ? 50 * 1024 * 1024 : DeviceSaves.MaxCopyLength + 1];
                for (var o = 0; o < big.Length; o += good.Length) good.AsSpan(0, Math.Min(good.Length, big.Length - o)).CopyTo(big.AsSpan(o));
                return big;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    /// <summary>The damaged copies kept aside for an id, oldest first.</summary>
    public static string[] Aside(string dir, int code, string id)
    {
        var folder = OnFiles(code) ? Path.Combine(dir, SteamRemoteStorage.FolderName) : Path.Combine(dir, DeviceSaves.AsideFolder);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, DeviceSaves.FileName(id) + "*")
            .Where(f => f.Contains("." + DeviceSaves.AsideReason + "-", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>All-time money of a stored copy, read the way a load reads it.</summary>
    public static double Money(GameWorld world, byte[] copy, string id)
    {
        var parsed = world.GameInitialize.saveLoad.CreateTheTempVariablesFromText(StringCipher.Decrypt(Encoding.UTF8.GetString(copy), id));
        Assert.True(parsed.Ok, parsed.Failure);
        return parsed.Records.statisticsSave.allTimeMoney;
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
