using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Desktop;

/// <summary>
/// One program per data folder: two on one folder would each write their own city over the other's, and the last
/// writer's would be all that is left. The holder keeps "program.lock" open and locked for the whole run (the
/// system lets go of it when the process ends, however it ends) and writes in it who it is, so a second start can
/// say which program holds the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "program.lock";
    /// <summary>
    /// Where the lock is held when "program.lock" is something that can't hold it (a folder, a link, a FIFO, a file
    /// that can't be written): every start on the folder meets the same thing there, so all of them turn here.
    /// </summary>
    public const string SecondName = "program-2.lock";
    /// <summary>How a taken lock is refused: a sharing violation on Windows, "would block" (EWOULDBLOCK) elsewhere.</summary>
    private static bool HeldElsewhere(IOException e) =>
        (e.HResult & 0xFFFF) == (OperatingSystem.IsWindows() ? 32 : OperatingSystem.IsMacOS() ? 35 : 11);
    private readonly FileStream? held;

    private DataFolderLock(FileStream? held, string? note)
    {
        this.held = held;
        Note = note;
    }

    /// <summary>One line for the log when the folder is held otherwise than through "program.lock"; else null.</summary>
    public string? Note { get; }

    /// <summary>
    /// Takes the folder; null with <paramref name="refusal"/> set when it can't be had: another program holds it,
    /// or neither lock file can be used although the folder can be written. A folder where no file can be made
    /// (read-only, closed) is taken without one: nothing can write there, so no city is lost.
    /// </summary>
    public static DataFolderLock? TryTake(string dir, int platformCode, out string? refusal)
    {
        refusal = null;
        var obstacles = new List<string>();
        foreach (var name in new[] { FileName, SecondName })
        {
            var path = Path.Combine(dir, name);
            if (Obstacle(path) is { } what)
            {
                obstacles.Add($"{name} {what}");
                continue;
            }
            FileStream stream;
            try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
            catch (IOException e) when (HeldElsewhere(e))
            {
                refusal = $"in use by {Holder(path)}; this start exits and leaves it alone";
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!CanMakeFiles(dir)) return new DataFolderLock(null, null);
                // The folder takes new files, so only this one is closed to writing (immutable, read-only, another
                // user's): held read-only it is still the one lock every start meets, whoever can write it.
                switch (HoldReadOnly(path, out var readOnly))
                {
                    case true:
                        return new DataFolderLock(readOnly, $"data folder {dir}: {name} cannot be written ({e.Message}); the folder is held through it all the same, but a second start can't say by whom");
                    case null:
                        refusal = $"in use by {Holder(path)}; this start exits and leaves it alone";
                        return null;
                }
                obstacles.Add($"{name} cannot be opened to write ({e.Message})");
                continue;
            }
            if (!stream.CanSeek)
            {
                stream.Dispose();
                obstacles.Add($"{name} is not a regular file");
                continue;
            }
            Describe(stream, platformCode);
            var note = obstacles.Count == 0 ? null
                : $"data folder {dir}: {string.Join("; ", obstacles)}, so the folder is held through {name} instead";
            return new DataFolderLock(stream, note);
        }
        refusal = $"{string.Join("; ", obstacles)}: the folder cannot be held against a second program, so this start exits and leaves it alone";
        return null;
    }

    /// <summary>Why the path can't be the lock file without opening it, or null: a folder, or a link (whose target would be written over).</summary>
    private static string? Obstacle(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is { } target) return $"is a link to {target}, not a lock file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not even looked at (a closed folder): opening it says why.
            return null;
        }
        return Directory.Exists(path) ? "is a folder, not a lock file" : null;
    }

    private static void Describe(FileStream stream, int platformCode)
    {
        try
        {
            var who = string.Create(CultureInfo.InvariantCulture,
                $"process {Environment.ProcessId}, platform {platformCode}, since {DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(who));
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same, only the second start can't say whose it is.
        }
    }

    /// <summary>Locks a regular file that can only be read: true when held, null when another program holds it, false when it can't be.</summary>
    private static bool? HoldReadOnly(string path, out FileStream? stream)
    {
        stream = null;
        try
        {
            // Looked at without waiting first: opened to read, a FIFO would wait for a writer for ever.
            using (BoundedFile.OpenRegular(path, long.MaxValue)) { }
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1);
            return true;
        }
        catch (IOException e) when (HeldElsewhere(e)) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether a new file can be made in the folder (the probe is gone again when closed).</summary>
    private static bool CanMakeFiles(string dir)
    {
        try
        {
            using (File.Create(Path.Combine(dir, $".lock-test-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>What the holder wrote of itself; read past the lock, which only guards taking the folder.</summary>
    private static string Holder(string path)
    {
        // The holder writes it just after taking the lock: a start that comes in between waits a moment for it. Until
        // then the file holds the line of the program before, which may have ended only just now.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                var text = BoundedFile.ReadAllText(path, 4096).Trim();
                // Only what a holder writes: a lock file held read-only keeps whatever it held before.
                if (text.StartsWith("process ", StringComparison.Ordinal) && StillRuns(text)) return "another Vellmar City (" + text + ")";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
            Thread.Sleep(25);
        }
        return "another Vellmar City";
    }

    /// <summary>
    /// Whether the program a holder's line names still runs: its process is there and has not ended, and began no
    /// later than the line says it took the folder (a process that got the number since began after). A line that
    /// can't be read this way, or a process that can't be looked at, is taken as it is written.
    /// </summary>
    internal static bool StillRuns(string line)
    {
        var comma = line.IndexOf(',');
        if (comma < 0 || !int.TryParse(line.AsSpan("process ".Length, comma - "process ".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            if (Ended(pid)) return false;
            var since = line.IndexOf(", since ", StringComparison.Ordinal);
            if (since < 0 || !DateTimeOffset.TryParseExact(line[(since + ", since ".Length)..], "yyyy-MM-dd HH:mm:ss 'UTC'",
                    CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var took)) return true;
            // The line's time is written in whole seconds, after the start.
            return process.StartTime.ToUniversalTime() <= took.UtcDateTime.AddSeconds(1);
        }
        catch (ArgumentException) { return false; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return true; }
    }

    /// <summary>A process that has ended but whose parent has not yet heard of it (a zombie) holds no lock any more.</summary>
    private static bool Ended(int pid)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // "PID (name) S …": the state follows the last parenthesis, since the name may hold one.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var end = stat.LastIndexOf(')');
            return end >= 0 && end + 2 < stat.Length && stat[end + 2] is 'Z' or 'X';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose() => held?.Dispose();
}
