using System.Diagnostics;

namespace Vellmar.Server.Tests;

/// <summary>The server program started as an operator starts it ("serve --quiet"), on the options' store, with what it prints kept.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();

    public Uri Base { get; }

    public ServerProcess(ServerOptions options)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vellmar.Server.dll"));
        foreach (var a in new[] { "serve", "--quiet", "--url", "http://127.0.0.1:0", "--name", options.Name }) psi.ArgumentList.Add(a);
        if (options.PostgresConnection == null) foreach (var a in new[] { "--db", options.SqlitePath }) psi.ArgumentList.Add(a);
        psi.Environment[ServerOptions.SecretVariable] = options.StandInSecret;
        psi.Environment[ServerOptions.PostgresVariable] = options.PostgresConnection ?? "";
        process = Process.Start(psi)!;
        var started = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        // The first line says where it listens; the rest is kept, and read on so that a full pipe never holds it up.
        process.OutputDataReceived += (_, e) =>
        {
            if (!started.Task.IsCompleted) started.TrySetResult(e.Data);
            else Keep(e.Data);
        };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(60)) || started.Task.Result is not { } line)
        {
            Dispose();
            throw new InvalidOperationException("the server stopped at start: " + string.Join(" | ", Lines));
        }
        var at = line.IndexOf("http://", StringComparison.Ordinal);
        Base = new Uri(line[at..line.IndexOf(' ', at)] + "v6/");
    }

    private void Keep(string? line)
    {
        if (line != null) lock (lines) lines.Add(line);
    }

    /// <summary>What the program printed after its start line, on either stream.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
