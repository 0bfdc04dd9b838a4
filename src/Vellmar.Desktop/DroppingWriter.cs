using System.Runtime.InteropServices;
using System.Text;

namespace Vellmar.Desktop;

/// <summary>
/// Standard output as the program writes it (a script's prints, the usage), or standard error: where it can't be
/// written (closed, or a file on a full disk) what is printed is dropped, said once on the error stream (for the
/// error stream itself, nowhere), and the run goes on to its own exit.
/// </summary>
internal sealed class DroppingWriter(TextWriter inner, TextWriter errors, string name = "standard output", ReaderCheck? reader = null) : TextWriter
{
    private bool lost;

    public override Encoding Encoding => inner.Encoding;
    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void Write(ReadOnlySpan<char> buffer) => Write(buffer.ToString());
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void WriteLine(ReadOnlySpan<char> buffer) => WriteLine(buffer.ToString());
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void Flush() => Try(w => w.Flush());

    private void Try(Action<TextWriter> write)
    {
        if (lost) return;
        // The console drops a write to a pipe whose reader is gone without a word: asked before each write instead.
        if (reader?.Gone() == true)
        {
            Lose(new IOException("Broken pipe"));
            return;
        }
        try { write(inner); }
        catch (Exception e) when (Failed(e)) { Lose(e); }
    }

    /// <summary>
    /// A failed write: closed (the runtime's "access denied" over "Bad file descriptor"), a full disk, or a file-size
    /// limit (ulimit -f with SIGXFSZ ignored), whose EFBIG the runtime reports as an argument out of range.
    /// </summary>
    private static bool Failed(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException;

    /// <summary>A stream that failed once stays failed (a closed descriptor does not come back): said once, then nothing is tried.</summary>
    private void Lose(Exception e)
    {
        lost = true;
        // The system's reason ("Bad file descriptor") sits under the runtime's "access denied" wrapper.
        var why = e is ArgumentOutOfRangeException ? "the file-size limit is reached" : e.GetBaseException().Message;
        try { errors.WriteLine($"{name} cannot be written ({why}); what the run prints there is dropped"); }
        catch (Exception again) when (Failed(again)) { }
    }
}

/// <summary>
/// Whether the reader of a pipe (or socket) a descriptor writes to is gone: the system marks a pipe's end with an
/// error once its reader is gone, a local socket's with a hang-up once its peer closed it, and a TCP socket's only
/// after a first write the peer refused (that write is lost without a word), all of which a poll that doesn't wait
/// reads. On Linux it is made only for a descriptor that is a pipe or a socket when the program asks, so a file or a
/// terminal is never polled; elsewhere every descriptor is, where a poll of those says nothing. A standard output
/// closed at the start may by then be a pipe of the runtime's own, which took the free number: its reader is never
/// gone, and a write to it fails as to a closed stream.
/// </summary>
internal sealed class ReaderCheck
{
    private readonly int descriptor;

    private ReaderCheck(int descriptor) => this.descriptor = descriptor;

    /// <summary>A check of the descriptor, or null where it writes to no pipe (a terminal, a file, nothing) or can't be asked.</summary>
    public static ReaderCheck? For(int descriptor)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var target = new FileInfo($"/proc/self/fd/{descriptor}").LinkTarget;
                if (target == null || !(target.StartsWith("pipe:", StringComparison.Ordinal) || target.StartsWith("socket:", StringComparison.Ordinal))) return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return new ReaderCheck(descriptor);
    }

    public bool Gone()
    {
        var entry = new PollEntry { Descriptor = descriptor, Events = PollOut };
        try { return poll(ref entry, 1, 0) == 1 && (entry.Returned & (PollError | PollHangUp)) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // The same on Linux, macOS and the BSDs.
    private const short PollOut = 0x4, PollError = 0x8, PollHangUp = 0x10;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollEntry
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    [DllImport("libc")]
    private static extern int poll(ref PollEntry entries, nuint count, int timeout);
}
