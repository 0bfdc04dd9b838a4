using System.Text;

namespace Vellmar.Desktop;

/// <summary>
/// Standard output as the program writes it (a script's prints, the usage): where it can't be written (closed, or a
/// file on a full disk) what is printed is dropped, said once on the error stream, and the run goes on to its own exit.
/// </summary>
internal sealed class DroppingWriter(TextWriter inner, TextWriter errors, string name = "standard output") : TextWriter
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
        try { write(inner); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Lose(e); }
    }

    /// <summary>A stream that failed once stays failed (a closed descriptor does not come back): said once, then nothing is tried.</summary>
    private void Lose(Exception e)
    {
        lost = true;
        // The system's reason ("Bad file descriptor") sits under the runtime's "access denied" wrapper.
        try { errors.WriteLine($"{name} cannot be written ({e.GetBaseException().Message}); what the run prints there is dropped"); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
    }
}
