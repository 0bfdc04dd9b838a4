namespace Vellmar.Engine;

/// <summary>The engine's debug log. Lines go to the sink (stderr by default) and are kept for tests to read.</summary>
public sealed class Log
{
    private readonly HashSet<string> onceKeys = new(StringComparer.Ordinal);
    private readonly List<string> lines = new();

    public Action<string>? Sink { get; set; } = line => Console.Error.WriteLine(line);
    public IReadOnlyList<string> Lines => lines;
    /// <summary>Keeps at most this many lines in memory; older ones are dropped.</summary>
    public int Capacity { get; set; } = 2000;

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    /// <summary>Logs a warning only the first time <paramref name="key"/> is seen.</summary>
    public void WarnOnce(string key, string message)
    {
        if (onceKeys.Add(key)) Warn(message);
    }

    /// <summary>
    /// An exception as one line: its type and message, then each inner one's, as its text starts but without the
    /// stack. A failure the game plays on after is one line of the log, not a trace of ten or twenty.
    /// </summary>
    public static string OneLine(Exception e)
    {
        var text = new System.Text.StringBuilder();
        for (var x = e; x != null; x = x.InnerException)
        {
            if (text.Length > 0) text.Append(" ---> ");
            text.Append(x.GetType().FullName).Append(": ").Append(x.Message);
        }
        return text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').ToString();
    }

    private void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        if (lines.Count >= Capacity) lines.RemoveAt(0);
        lines.Add(line);
        Sink?.Invoke(line);
    }
}
