using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vellmar.Server;

namespace Vellmar.LoadGen;

/// <summary>
/// The server program started as an operator starts it ("serve --quiet") on a free loopback port, its output kept:
/// for the runs that kill or flood it, and for the server's tests that are about the process.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>The game's base address of the server ("http://127.0.0.1:PORT/v6/").</summary>
    public string Base { get; }
    public int Port { get; }
    /// <summary>The start line, which says where it listens.</summary>
    public string Started { get; }

    /// <summary>On the options' store (SQLite file or PostgreSQL), name and sign-in secret.</summary>
    public ServerProcess(ServerOptions options) : this(options.SqlitePath, options.PostgresConnection, options.StandInSecret, descriptors: null, options.Name) { }

    /// <param name="descriptors">The server's open-file limit; null: this process's.</param>
    public ServerProcess(string dbPath, string? postgres, string secret, int? descriptors, string name = "main")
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
        foreach (var a in new[] { "serve", "--quiet", "--url", "http://127.0.0.1:0", "--name", name }) psi.ArgumentList.Add(a);
        // The program refuses a --db beside PostgreSQL.
        if (postgres == null) foreach (var a in new[] { "--db", dbPath }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment[ServerOptions.SecretVariable] = secret;
        psi.Environment[ServerOptions.PostgresVariable] = postgres ?? "";
        process = Process.Start(psi) ?? throw new LoadFailure("the server program did not start");
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.BeginErrorReadLine();
        var first = process.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(60)))
        {
            Kill();
            throw new LoadFailure("the server program did not start within 60 s: " + string.Join(" | ", lines));
        }
        var line = first.Result ?? throw new LoadFailure("the server program stopped at start: " + string.Join(" | ", lines));
        var at = line.IndexOf("http://", StringComparison.Ordinal);
        if (at < 0) throw new LoadFailure("the server program said: " + line);
        Started = line;
        var address = new Uri(line[at..line.IndexOf(' ', at)]);
        Base = address + "v6/";
        Port = address.Port;
        // Read on, so that a full pipe never holds the server up.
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

    /// <summary>What the program printed after its start line, on either stream.</summary>
    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>Asks the program to stop, as an operator's Ctrl-C or a service manager does, and waits for it.</summary>
    public void Stop()
    {
        if (process.HasExited) return;
        if (kill(process.Id, SigTerm) != 0) throw new LoadFailure("the server program could not be asked to stop");
        if (!process.WaitForExit(TimeSpan.FromSeconds(60))) throw new LoadFailure("the server program did not stop within 60 s of SIGTERM");
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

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
