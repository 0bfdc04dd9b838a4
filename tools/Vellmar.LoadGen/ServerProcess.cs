using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vellmar.Server;

namespace Vellmar.LoadGen;

/// <summary>The server program started on a free loopback port, its output kept, for the runs that kill or flood it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public string Base { get; }
    public int Port { get; }
    public string Started { get; }

    public ServerProcess(string dbPath, string? postgres, string secret, int? descriptors)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vellmar.Server.dll");
        ProcessStartInfo psi;
        if (descriptors is { } limit)
        {
            // The shell sets the limit and becomes the server: the limit is the server's own, not this process's.
            psi = new ProcessStartInfo("/bin/sh");
            foreach (var a in new[] { "-c", $"ulimit -n {limit} && exec \"$0\" \"$@\"", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "serve", "--quiet", "--url", "http://127.0.0.1:0", "--name", "main" }) psi.ArgumentList.Add(a);
        // The program refuses a --db beside PostgreSQL.
        if (postgres == null) foreach (var a in new[] { "--db", dbPath }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment[ServerOptions.SecretVariable] = secret;
        psi.Environment[ServerOptions.PostgresVariable] = postgres ?? "";
        process = Process.Start(psi) ?? throw new LoadFailure("the server program did not start");
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLine() ?? throw new LoadFailure("the server program stopped at start: " + string.Join(" | ", lines));
        var at = line.IndexOf("http://", StringComparison.Ordinal);
        if (at < 0) throw new LoadFailure("the server program said: " + line);
        Started = line;
        var address = new Uri(line[at..line.IndexOf(' ', at)]);
        Base = address + "v6/";
        Port = address.Port;
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } more) lines.Enqueue(more);
        });
    }

    public bool Up => !process.HasExited;

    /// <summary>How the program ended ("exit code 134", "signal 9"); null while it runs.</summary>
    public string? Ended => !process.HasExited ? null : process.ExitCode > 128 ? $"signal {process.ExitCode - 128}" : $"exit code {process.ExitCode}";

    /// <summary>The most memory the server has had (Linux: its peak resident size); 0 where it cannot be read.</summary>
    public long PeakMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
        return 0;
    }

    public IReadOnlyList<string> Lines => lines.ToArray();

    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
