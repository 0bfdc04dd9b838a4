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
    /// <summary>How a taken lock is refused: a sharing violation on Windows, "would block" (EWOULDBLOCK) elsewhere.</summary>
    private static bool HeldElsewhere(IOException e) =>
        (e.HResult & 0xFFFF) == (OperatingSystem.IsWindows() ? 32 : OperatingSystem.IsMacOS() ? 35 : 11);
    private readonly FileStream? held;

    private DataFolderLock(FileStream? held) => this.held = held;

    /// <summary>
    /// Takes the folder; null with <paramref name="holder"/> set when another program has it. A folder where the
    /// file can't be made (read-only, closed) is taken without it: nothing can write there, so no city is lost.
    /// </summary>
    public static DataFolderLock? TryTake(string dir, int platformCode, out string? holder)
    {
        holder = null;
        var path = Path.Combine(dir, FileName);
        FileStream stream;
        try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
        catch (IOException e) when (HeldElsewhere(e))
        {
            holder = Holder(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new DataFolderLock(null); }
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
        return new DataFolderLock(stream);
    }

    /// <summary>What the holder wrote of itself; read past the lock, which only guards taking the folder.</summary>
    private static string Holder(string path)
    {
        // The holder writes it just after taking the lock: a start that comes in between waits a moment for it.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                var text = BoundedFile.ReadAllText(path, 4096).Trim();
                if (text.Length > 0) return "another Vellmar City (" + text + ")";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
            Thread.Sleep(25);
        }
        return "another Vellmar City";
    }

    public void Dispose() => held?.Dispose();
}
