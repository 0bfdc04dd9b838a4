using System.Security.Cryptography;
using System.Text;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// Where the enciphered device copy lives: on the Steam build the remote-storage file user id + ".dat" (until the
/// Steam back-end lands, the folder stand-in <see cref="SteamRemoteStorage"/>), elsewhere the preference "VMT" +
/// user id. Both keep the copy the last write replaced, so a load can fall back on it: the remote storage as the
/// file's ".prev", the preferences as the save's own entry "PrevVMT" + user id, which only a save of that key
/// replaces, and only with a copy known to be sound (one that read back as written, or that a load read whole).
/// Damaged copies are moved out of the way once, into files of their own, and only the last few are kept.
/// </summary>
public sealed class DeviceSaves(GameWorld world)
{
    public const string PreferencePrefix = "VMT";
    /// <summary>The preference of a save's previous copy: a prefix no "VMT" key can start with, so no id collides.</summary>
    public const string PreviousPrefix = "PrevVMT";
    /// <summary>
    /// Set in a store once this version has kept saves' previous copies in it: until then (a store of an older
    /// version) a save's previous copy is the one in the whole store's previous file.
    /// </summary>
    public const string OwnPreviousMark = "DeviceSavesOwnPrevious";
    public const string FileSuffix = ".dat";
    /// <summary>Older versions kept damaged copies in the preferences under key + this mark + which + time.</summary>
    public const string DamagedMark = ".damaged-";
    /// <summary>The folder of the data folder where damaged preference copies are kept.</summary>
    public const string AsideFolder = "damaged-saves";
    public const string AsideReason = "damaged";
    /// <summary>A copy longer than this is no save of this game (a late game is some hundred thousand characters).</summary>
    public const int MaxCopyLength = 8 * 1024 * 1024;

    private SteamRemoteStorage? remote;
    /// <summary>Per preference key, the stored copy known to be sound: the only one a save may make the previous.</summary>
    private readonly Dictionary<string, string> sound = new(StringComparer.Ordinal);
    private readonly object soundGate = new();

    /// <summary>The remote storage of the Steam build; the Steam back-end may hand in its own.</summary>
    public SteamRemoteStorage RemoteStorage
    {
        // The Steam client's storage once its back-end exists; before that (and off Steam) one of the data folder.
        get => world.BuildSettings?.steamApi?.Client.RemoteStorage ?? (remote ??= new SteamRemoteStorage(world.Engine.DataDir));
        set => remote = value;
    }

    public bool OnRemoteStorage => world.BuildSettings.IsSteam;

    /// <summary>The preference key of an id's device copy: a key in the store, never a path.</summary>
    public static string PreferenceKey(string userId) => PreferencePrefix + userId;

    /// <summary>The preference key of the copy an id's last sound save replaced.</summary>
    public static string PreviousKey(string userId) => PreviousPrefix + userId;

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

    /// <summary>Where damaged preference copies of an id are kept: a file name of the data folder's aside folder.</summary>
    public static string AsidePath(string dataDir, string userId, string which) =>
        Path.Combine(dataDir, AsideFolder, FileName(userId) + "." + which);

    /// <summary>
    /// Stores one enciphered copy; runs on the save writer. The copy it replaces becomes the previous one only when
    /// that copy is known to be sound; the new copy is read back from the disk before it counts as sound. Throws
    /// when it could not be written or did not read back.
    /// </summary>
    public void Write(string userId, string enciphered, bool remoteStorage)
    {
        if (remoteStorage)
        {
            // Said once at the load that found the copy this user may not read.
            if (RemoteWritesHeld(userId)) return;
            var log = world.Engine.Log;
            RemoteStorage.SaveGame(FileName(userId), Encoding.UTF8.GetBytes(enciphered), line => log.Warn("device save: " + line));
            return;
        }
        var prefs = world.Engine.Prefs;
        // A store this run leaves as it found it (said once at the start): nothing is written, nor read back.
        if (prefs.WritesHeld) return;
        var key = PreferenceKey(userId);
        var current = prefs.HasKey(key) ? prefs.GetString(key) : null;
        if (!string.IsNullOrEmpty(current) && IsSound(key, current)) prefs.SetString(PreviousKey(userId), current);
        prefs.SetString(key, enciphered);
        prefs.SetString(OwnPreviousMark, "1");
        if (!prefs.TrySave(out var error))
        {
            Forget(key);
            throw new IOException(error);
        }
        if (prefs.ReadBack(key) != enciphered)
        {
            Forget(key);
            throw new IOException("the stored copy did not read back as written");
        }
        lock (soundGate) sound[key] = enciphered;
    }

    /// <summary>A load read this copy whole: a later save may keep it as the previous one.</summary>
    public void LoadedSound(string userId, bool remoteStorage, string which, string text)
    {
        if (remoteStorage || which != Newest) return;
        lock (soundGate) sound[PreferenceKey(userId)] = text;
    }

    /// <summary>
    /// Which copy: the newest, the one it replaced, or (when both entries of a store are there but neither reads) an
    /// older one from the whole store's previous file as the start found it.
    /// </summary>
    public const string Newest = "newest", Previous = "previous", Older = "older";

    private bool IsSound(string key, string value)
    {
        lock (soundGate) return sound.TryGetValue(key, out var known) && known == value;
    }

    private void Forget(string key)
    {
        lock (soundGate) sound.Remove(key);
    }

    /// <summary>
    /// One stored copy: its text (null when none is stored, "" when stored empty), or why it can't be read; refused
    /// when only the file's permissions keep this user from reading it, so it is no damaged copy.
    /// </summary>
    public readonly record struct StoredCopy(string Which, string? Text, string? Unreadable = null, bool Refused = false);

    /// <summary>Remote files of ids whose copies this user may not read: this run leaves them as they are.</summary>
    private readonly HashSet<string> held = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps this run's device saves of an id off its remote files: a copy there that this user may not read is left
    /// for the next start, and a write would replace it (or, being unable to keep it, move it aside).
    /// </summary>
    public void HoldRemoteWrites(string userId)
    {
        lock (held) held.Add(userId);
    }

    public bool RemoteWritesHeld(string userId)
    {
        lock (held) return held.Contains(userId);
    }

    /// <summary>
    /// The stored copies of an id, newest first: the current one, then the one it replaced. A remote file that is
    /// there but cannot be read (a folder, a device, a FIFO, one too large) comes with the reason, to be set aside
    /// as a damaged copy is. A store written by an older version, which kept the previous copy only in the whole
    /// store's previous file, gives that one as the previous copy, and from then on keeps it as the save's own
    /// previous entry.
    /// </summary>
    public IEnumerable<StoredCopy> Copies(string userId, bool remoteStorage)
    {
        if (remoteStorage)
        {
            var name = FileName(userId);
            yield return ReadRemote(Newest, () => RemoteStorage.LoadSaveFile(name));
            yield return ReadRemote(Previous, () => RemoteStorage.LoadPreviousSaveFile(name));
            yield break;
        }
        var key = PreferenceKey(userId);
        var previousKey = PreviousKey(userId);
        var prefs = world.Engine.Prefs;
        var newest = prefs.HasKey(key) ? prefs.GetString(key) : null;
        yield return new(Newest, newest);
        string? previous = null;
        if (prefs.HasKey(previousKey)) previous = prefs.GetString(previousKey);
        else if (!prefs.HasKey(OwnPreviousMark))
        {
            var older = prefs.GetPreviousStringAtStart(key);
            if (older.Length > 0 && older != newest)
            {
                previous = older;
                prefs.SetString(previousKey, previous);
            }
        }
        if (previous != null) yield return new(Previous, previous);
        // Both entries damaged: the store's previous file may still hold a sound copy a few seconds older, and a new
        // city would soon write over it. Only when the entries are there: a store without them (a reset) stays new.
        if (newest == null && previous == null) yield break;
        foreach (var olderKey in new[] { key, previousKey })
        {
            var older = prefs.GetPreviousStringAtStart(olderKey);
            if (older.Length > 0 && older != newest && older != previous) yield return new(Older, older);
        }
    }

    /// <summary>
    /// A copy from the store's previous file read whole: kept as the save's previous entry at once, so the store's
    /// next write (that of a damaged copy moved aside) doesn't leave the only sound copy in a file it then replaces.
    /// </summary>
    public void KeepOlder(string userId, string text)
    {
        var prefs = world.Engine.Prefs;
        prefs.SetString(PreviousKey(userId), text);
        prefs.SetString(OwnPreviousMark, "1");
    }

    private static StoredCopy ReadRemote(string which, Func<byte[]?> read)
    {
        try
        {
            var bytes = read();
            return new(which, bytes == null ? null : Encoding.UTF8.GetString(bytes));
        }
        catch (UnauthorizedAccessException e)
        {
            // Another user's file with a mode that shuts this one out (a run under sudo): whole, but not for us.
            return new(which, null, e.Message, Refused: true);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            return new(which, null, e.Message);
        }
    }

    /// <summary>
    /// Moves a damaged copy out of the way, where no later save writes over it and no later load reads it again.
    /// Returns what became of it, for the one log line of the damage.
    /// </summary>
    public string KeepAside(string userId, bool remoteStorage, string which, string text)
    {
        try
        {
            if (remoteStorage)
                return "kept aside as " + (RemoteStorage.KeepAside(FileName(userId), previous: which == Previous) ?? "(gone)");
            var prefs = world.Engine.Prefs;
            // A damaged copy of the store's previous file is left there: the store's next write replaces that file.
            if (which == Older) return "left in the store's previous file";
            var key = which == Previous ? PreviousKey(userId) : PreferenceKey(userId);
            string where;
            if (world.Engine.DataDir is { } dir)
                where = DurableFile.WriteAside(AsidePath(dir, userId, which), AsideReason, Encoding.UTF8.GetBytes(text));
            else
            {
                // No data folder: the store lives in memory only, and so does the kept copy.
                prefs.SetString(PreferenceKey(userId) + DamagedMark + which, text);
                where = "the preferences";
            }
            // Only the damaged copy goes: the entry may already hold a sound one in its place.
            if (prefs.GetString(key) == text) prefs.DeleteKey(key);
            prefs.SetString(OwnPreviousMark, "1");
            Forget(key);
            return prefs.TrySave(out var error) ? "kept aside as " + where : $"kept aside as {where}; the preferences could not be written ({error})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"could not be kept aside ({e.Message}); it stays where it is";
        }
    }

    /// <summary>
    /// Moves damaged copies that older versions kept inside the preferences (every start added one) into the aside
    /// folder, keeping the last few, so they no longer weigh on every write of the store.
    /// </summary>
    public void MoveOldAsideKeys(string userId)
    {
        if (world.Engine.DataDir is not { } dir) return;
        var prefs = world.Engine.Prefs;
        var prefix = PreferenceKey(userId) + DamagedMark;
        var old = prefs.Keys().Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        if (old.Length == 0) return;
        try
        {
            foreach (var k in old)
            {
                DurableFile.WriteAside(AsidePath(dir, userId, "older"), AsideReason, Encoding.UTF8.GetBytes(prefs.GetString(k)));
                prefs.DeleteKey(k);
            }
            prefs.Save();
            world.Engine.Log.Info($"{old.Length} damaged device copies moved out of the preferences into {Path.Combine(dir, AsideFolder)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Engine.Log.Error($"damaged device copies could not be moved out of the preferences: {e.Message}");
        }
    }
}
