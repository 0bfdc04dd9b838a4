using System.Security.Cryptography;
using System.Text;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// Where the enciphered device copy lives: on the Steam build the remote-storage file user id + ".dat" (until the
/// Steam back-end lands, the folder stand-in <see cref="SteamRemoteStorage"/>), elsewhere the preference "VMT" +
/// user id. Both keep the copy the last write replaced, so a load can fall back on it.
/// </summary>
public sealed class DeviceSaves(GameWorld world)
{
    public const string PreferencePrefix = "VMT";
    public const string FileSuffix = ".dat";
    public const string DamagedMark = ".damaged-";

    private SteamRemoteStorage? remote;

    /// <summary>The remote storage of the Steam build; the Steam back-end may hand in its own.</summary>
    public SteamRemoteStorage RemoteStorage
    {
        // The Steam client's storage once its back-end exists; before that (and off Steam) one of the data folder.
        get => world.BuildSettings?.steamApi?.Client.RemoteStorage ?? (remote ??= new SteamRemoteStorage(world.Engine.DataDir));
        set => remote = value;
    }

    public bool OnRemoteStorage => world.BuildSettings.platformCode == 2;

    /// <summary>The preference key of an id's device copy: a key in the store, never a path.</summary>
    public static string PreferenceKey(string userId) => PreferencePrefix + userId;

    /// <summary>
    /// The remote-storage file name of an id. An id of plain letters and digits names its file as it is; any other
    /// id ("/", "..", NUL, very long, empty) is encoded, so the file always stays inside its folder.
    /// </summary>
    public static string FileName(string userId)
    {
        var plain = userId.Length is > 0 and <= 100 && userId.All(char.IsAsciiLetterOrDigit);
        if (plain) return userId + FileSuffix;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        return "id-" + Convert.ToHexStringLower(hash) + FileSuffix;
    }

    /// <summary>Stores one enciphered copy; runs on the save writer. Throws when it could not be written.</summary>
    public void Write(string userId, string enciphered, bool remoteStorage)
    {
        if (remoteStorage)
        {
            RemoteStorage.SaveGame(FileName(userId), Encoding.UTF8.GetBytes(enciphered));
            return;
        }
        var prefs = world.Engine.Prefs;
        prefs.SetString(PreferenceKey(userId), enciphered);
        if (!prefs.TrySave(out var error)) throw new IOException(error);
    }

    /// <summary>The stored copies of an id, newest first: the current one, then the one it replaced.</summary>
    public IEnumerable<(string Which, string Text)> Copies(string userId, bool remoteStorage)
    {
        if (remoteStorage)
        {
            var name = FileName(userId);
            yield return ("newest", ReadRemote(() => RemoteStorage.LoadSaveFile(name)));
            yield return ("previous", ReadRemote(() => RemoteStorage.LoadPreviousSaveFile(name)));
            yield break;
        }
        var key = PreferenceKey(userId);
        var prefs = world.Engine.Prefs;
        var newest = prefs.GetString(key);
        yield return ("newest", newest);
        var previous = prefs.GetPreviousString(key);
        if (previous != newest) yield return ("previous", previous);
    }

    private string ReadRemote(Func<byte[]?> read)
    {
        try
        {
            var bytes = read();
            return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            world.Engine.Log.Warn($"device save could not be read: {e.Message}");
            return "";
        }
    }

    /// <summary>Keeps a damaged copy where no later save writes over it.</summary>
    public void KeepAside(string userId, bool remoteStorage, string which, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            if (remoteStorage)
            {
                var aside = RemoteStorage.KeepAside(FileName(userId), previous: which == "previous");
                world.Engine.Log.Warn($"damaged device save ({which} copy) kept aside as {aside}");
                return;
            }
            var prefs = world.Engine.Prefs;
            var key = PreferenceKey(userId) + DamagedMark + which + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff");
            prefs.SetString(key, text);
            prefs.Save();
            world.Engine.Log.Warn($"damaged device save ({which} copy) kept aside in the preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            world.Engine.Log.Error($"damaged device save could not be kept aside: {e.Message}");
        }
    }
}
