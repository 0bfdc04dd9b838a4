using System.Buffers.Binary;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Vellmar.Server.Store;

/// <summary>
/// What a SQLite store's file says of itself: the identity the database got when it was made and the number of its
/// last commit (one more for every batch the writer commits). A copy keeps both, so a file at the store's path is
/// told by them, not by when or how it was last written: the same identity with a lower number is an older copy,
/// another identity or none another database.
/// </summary>
internal readonly record struct StoreMark(string Identity, long Generation)
{
    /// <summary>Made with the store; an old store gets its row at its first start under this server.</summary>
    public const string CreateSql =
        "CREATE TABLE IF NOT EXISTS store_file (id INTEGER PRIMARY KEY CHECK (id = 1), identity TEXT NOT NULL, generation INTEGER NOT NULL)";

    public const string ExistsSql = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'store_file'";

    /// <summary>A new identity, as a new store draws it.</summary>
    public static StoreMark Fresh() => new(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), 0);

    /// <summary>The row as SQLite reads it, each value with its kind, so that an operator's edit is read as what it is.</summary>
    public const string ReadSql = "SELECT typeof(identity), identity, typeof(generation), generation FROM store_file WHERE id = 1";

    /// <summary>The row written whole, as the store's writer puts it back when it cannot read it.</summary>
    public const string WriteSql = "INSERT OR REPLACE INTO store_file (id, identity, generation) VALUES (1, @identity, @generation)";

    /// <summary>
    /// The identity's trace in the file's header (SQLite's application id, which no table edit changes): a file whose
    /// row is gone with its table still shows it, where another database written over it shows its own or none.
    /// </summary>
    public static int Tag(string identity) =>
        System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(identity)));

    /// <summary>The application id in a database file's header, read from its first bytes; null where they are no SQLite header.</summary>
    public static int? FileTag(SafeFileHandle file)
    {
        Span<byte> head = stackalloc byte[100];
        try
        {
            if (RandomAccess.Read(file, head, 0) < 100 || !head[..16].SequenceEqual("SQLite format 3\0"u8)) return null;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { return null; }
        return BinaryPrimitives.ReadInt32BigEndian(head[68..]);
    }

    /// <summary>The next commit's number on a row that reads as one of the store's own.</summary>
    public const string RaiseSql = "UPDATE store_file SET generation = @generation WHERE id = 1";

    /// <summary>
    /// Past this no commit of the store's goes (one a millisecond would take a hundred million years): a number at
    /// or over it was written by someone else, and one more could not be stored as a whole number.
    /// </summary>
    public const long MostGeneration = 1L << 62;

    /// <summary>Whether a row read back holds what only the store writes there: an identity and a commit number.</summary>
    public static bool Readable(string identity, long generation) => identity.Length > 0 && generation is >= 0 and < MostGeneration;

    /// <summary>
    /// Reads the row through <paramref name="cmd"/>: the mark, or why it is not one of the store's own (a null, a
    /// number not whole or out of the store's range, text where the number goes, no row at all), for the one line
    /// that says so.
    /// </summary>
    public static (StoreMark? Mark, string? Unreadable) Read(System.Data.Common.DbDataReader r)
    {
        if (!r.Read()) return (null, "no row");
        string Shown(int kind, int value) => r.GetString(kind) switch
        {
            "null" => "null",
            "text" => System.Text.Json.JsonSerializer.Serialize(Clip(r.GetString(value))),
            "blob" => "a blob",
            _ => Convert.ToString(r.GetValue(value), System.Globalization.CultureInfo.InvariantCulture) ?? "",
        };
        var identityKind = r.GetString(0);
        var generationKind = r.GetString(2);
        if (identityKind != "text" || r.GetString(1).Length == 0) return (null, "identity " + Shown(0, 1));
        if (generationKind != "integer" || !Readable(r.GetString(1), r.GetInt64(3))) return (null, "generation " + Shown(2, 3));
        return (new StoreMark(r.GetString(1), r.GetInt64(3)), null);
    }

    private static string Clip(string text) => text.Length > 40 ? text[..40] + "…" : text;

    /// <summary>
    /// Reads the mark from one table page (the table's only row), as the file or a log frame holds it; false when the
    /// page is no such page.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> page, out StoreMark mark)
    {
        mark = default;
        // A leaf page of a table with one cell, whose pointer follows the 8-byte header.
        if (page.Length < 16 || page[0] != 0x0D || BinaryPrimitives.ReadUInt16BigEndian(page[3..]) != 1) return false;
        int at = BinaryPrimitives.ReadUInt16BigEndian(page[8..]);
        if (at <= 0 || at >= page.Length) return false;
        var cell = page[at..];
        if (!Varint(ref cell, out var payload) || !Varint(ref cell, out _) || payload > cell.Length || payload <= 0) return false;
        var record = cell[..(int)payload];
        var header = record;
        // The page is the file's bytes, whatever was written there: every length is checked before it is used.
        if (!Varint(ref header, out var headerLength) || headerLength > record.Length || headerLength < record.Length - header.Length) return false;
        var types = header[..((int)headerLength - (record.Length - header.Length))];
        var values = record[(int)headerLength..];
        // The id is the row id (stored as a null), then the identity as text, then the number.
        if (!Varint(ref types, out var idType) || idType != 0 || !Varint(ref types, out var textType) || textType < 13 || textType % 2 == 0
            || textType > int.MaxValue || !Varint(ref types, out var numberType)) return false;
        var textLength = (int)((textType - 13) / 2);
        if (textLength > values.Length) return false;
        var identity = Encoding.UTF8.GetString(values[..textLength]);
        values = values[textLength..];
        long generation;
        switch (numberType)
        {
            case 8: generation = 0; break;
            case 9: generation = 1; break;
            case >= 1 and <= 6:
                var size = numberType switch { 5 => 6, 6 => 8, _ => (int)numberType };
                if (size > values.Length) return false;
                generation = (values[0] & 0x80) != 0 ? -1 : 0;
                for (var i = 0; i < size; i++) generation = (generation << 8) | values[i];
                break;
            default: return false;
        }
        if (!Readable(identity, generation)) return false;
        mark = new StoreMark(identity, generation);
        return true;
    }

    private static bool Varint(ref ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        for (var i = 0; i < 9; i++)
        {
            if (i >= s.Length) return false;
            var b = s[i];
            if (i == 8)
            {
                value = (value << 8) | b;
                s = s[9..];
                return true;
            }
            value = (value << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0)
            {
                s = s[(i + 1)..];
                return true;
            }
        }
        return false;
    }

    /// <summary>What the file at a path holds, read from the file alone.</summary>
    /// <remarks>
    /// <see cref="Unreadable"/>: the store's table is there, but its row is not one the store writes (edited by an
    /// operator, or gone); the store writes it anew at its next commit, and it tells nothing meanwhile.
    /// </remarks>
    internal enum Found { Mark, NotADatabase, NoMark, Unknown, Unreadable }

    /// <summary>
    /// The mark in the database file alone, leaving its log aside (SQLite's immutable read, which takes no lock and
    /// reads no log), with the page that holds it. Opened by SQLite, which keeps the locks of this process's other
    /// connections on the file when it closes it.
    /// </summary>
    /// <returns>With <see cref="Found.Unreadable"/>, what the row holds instead of a mark.</returns>
    public static (Found Found, StoreMark Mark, long Page, string? Why) ReadFileAlone(string path)
    {
        var uri = "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1";
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_schema WHERE type = 'table' AND name = 'store_file'";
            if (cmd.ExecuteScalar() is not long page) return (Found.NoMark, default, 0, null);
            cmd.CommandText = ReadSql;
            using var r = cmd.ExecuteReader();
            var (mark, why) = Read(r);
            return mark is { } m ? (Found.Mark, m, page, null) : (Found.Unreadable, default, page, why);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) { return (Found.NotADatabase, default, 0, null); }
        // Open but unreadable otherwise (a table of that name that is no such table): another database.
        catch (SqliteException e) when (e.SqliteErrorCode == 1) { return (Found.NoMark, default, 0, null); }
        // Not to be read now (gone, or the file system refusing): nothing is told.
        catch (SqliteException) { return (Found.Unknown, default, 0, null); }
    }

    /// <summary>
    /// The mark at the given page of the file, read with one pread through a handle the store keeps open (a handle
    /// closed would drop SQLite's locks on the file for the whole process); null when the page holds no mark.
    /// </summary>
    public static (Found Found, StoreMark? Mark) ReadPage(SafeFileHandle file, long page)
    {
        Span<byte> head = stackalloc byte[100];
        if (RandomAccess.Read(file, head, 0) < 100 || !head[..16].SequenceEqual("SQLite format 3\0"u8)) return (Found.NotADatabase, null);
        int size = BinaryPrimitives.ReadUInt16BigEndian(head[16..]);
        if (size == 1) size = 65536;
        if (page < 2 || size < 512) return (Found.NoMark, null);
        var buffer = new byte[size];
        if (RandomAccess.Read(file, buffer, (page - 1) * size) < size || !TryParse(buffer, out var mark)) return (Found.NoMark, null);
        return (Found.Mark, mark);
    }

    /// <summary>
    /// The mark of the first commit a log holds for the given page (the log's frames of the current round only,
    /// told by the salt each frame repeats from the log's header); null when the log holds none.
    /// </summary>
    public static StoreMark? FirstInLog(string walPath, long page)
    {
        if (page < 2) return null;
        try
        {
            using var log = File.OpenHandle(walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var length = RandomAccess.GetLength(log);
            Span<byte> header = stackalloc byte[32];
            if (length < 32 || RandomAccess.Read(log, header, 0) < 32) return null;
            var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
            if (magic is not (0x377f0682 or 0x377f0683)) return null;
            var size = (int)BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
            if (size < 512 || size > 65536) return null;
            var salts = header[16..24].ToArray();
            Span<byte> frame = stackalloc byte[24];
            var buffer = new byte[size];
            for (long at = 32; at + 24 + size <= length; at += 24 + size)
            {
                if (RandomAccess.Read(log, frame, at) < 24 || !frame[8..16].SequenceEqual(salts)) return null;
                if (BinaryPrimitives.ReadUInt32BigEndian(frame) != page) continue;
                if (RandomAccess.Read(log, buffer, at + 24) < size) return null;
                return TryParse(buffer, out var mark) ? mark : null;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
