namespace Vellmar.Server.Store;

/// <summary>
/// The two files SQLite keeps beside a database in WAL mode: the log ("-wal") and its shared-memory index ("-shm").
/// A folder at either name makes SQLite fail with "unable to open database file" or "attempt to write a readonly
/// database", which names neither; this names the folder.
/// </summary>
internal static class SqliteSideFiles
{
    /// <summary>Throws, naming the folder, where a folder stands at the name of the database's log or index.</summary>
    /// <param name="database">The database file as SQLite opens it (through its links), whose side files lie beside it.</param>
    internal static void ThrowIfFolder(string database)
    {
        if (Folder(database) is { } refusal) throw new IOException(refusal);
    }

    /// <summary>What stands in the way, in one line; null where no folder has either name.</summary>
    internal static string? Folder(string database)
    {
        foreach (var (suffix, what) in new[] { ("-wal", "log"), ("-shm", "shared-memory index") })
        {
            var path = database + suffix;
            // Through a link too: SQLite follows it.
            if (Directory.Exists(path))
                return $"{path} is a folder, where SQLite keeps the database's {what}: the database cannot be opened beside it (move the folder away)";
        }
        return null;
    }
}
