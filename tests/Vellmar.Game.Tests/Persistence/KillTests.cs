using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Vellmar.Desktop;
using Vellmar.Engine;
using Vellmar.Game.Tests.Economy;
using Vellmar.Platforms;
using Xunit.Abstractions;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// The desktop program, headless, killed with SIGKILL at random moments while it autosaves, then started again on
/// the same data folder. After every kill there must be a readable save whose progress is no less than the one
/// found after the kill before (a lost save), and the newest copy must never be damaged (a corrupt store). The
/// number of runs is VELLMAR_KILL_RUNS (a few by default; the closing report ran 1,000).
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vellmar-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void KilledWhileSaving_TheSaveIsNeverLostNorCorrupt()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("VELLMAR_KILL_RUNS"), out var n) && n > 0 ? n : 6;
        var script = ScriptRuns.Script("saves-first-run.txt");
        var first = Program.Run(DesktopOptions.Parse(["--headless", "--platform", "2", "--data-dir", dir, "--script", script]), TextWriter.Null);
        Assert.Equal(0, first);

        var parser = new EconomyWorld();
        var program = Path.Combine(AppContext.BaseDirectory, "Vellmar.Desktop.dll");
        var rnd = new Random(20261218);
        double lastProgress = Progress(parser, out _, out _) ?? -1;
        Assert.True(lastProgress >= 0, "the first run left no readable save");
        int lost = 0, corrupt = 0, advanced = 0, fellBack = 0;
        for (var i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { program, "--headless", "--platform", "2", "--data-dir", dir }) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            using (var loaded = new ManualResetEventSlim())
            {
                void Heard(object _, DataReceivedEventArgs e)
                {
                    if (e.Data?.Contains("loaded the") == true) loaded.Set();
                }
                p.ErrorDataReceived += Heard;
                p.OutputDataReceived += Heard;
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // Half the kills land at a moment after the start, where a slow machine may still be loading; the
                // other half at a moment after the save was loaded, so some always fall among the autosaves.
                var after = rnd.Next(400, 3000);
                if (i % 2 == 1) loaded.Wait(TimeSpan.FromSeconds(60));
                Thread.Sleep(i % 2 == 1 ? after - 400 : after);
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            var progress = Progress(parser, out var newestDamaged, out var usedPrevious);
            if (newestDamaged) corrupt++;
            if (usedPrevious) fellBack++;
            if (progress == null || progress < lastProgress) lost++;
            else if (progress > lastProgress) advanced++;
            lastProgress = Math.Max(lastProgress, progress ?? -1);
        }
        output.WriteLine($"kill test: {runs} runs, {lost} lost saves, {corrupt} corrupt stores, {advanced} runs saved progress, " +
                         $"{fellBack} loads would use the previous copy");
        Assert.Equal(0, lost);
        Assert.Equal(0, corrupt);
        Assert.True(advanced > 0, "no run got as far as an autosave");
    }

    /// <summary>Play time of the newest readable device copy; null when no copy reads.</summary>
    private double? Progress(EconomyWorld parser, out bool newestDamaged, out bool usedPrevious)
    {
        const string id = "1000001";
        var storage = new SteamRemoteStorage(dir);
        newestDamaged = usedPrevious = false;
        var copies = new[] { storage.LoadSaveFile(id + ".dat"), storage.LoadPreviousSaveFile(id + ".dat") };
        for (var c = 0; c < copies.Length; c++)
        {
            if (copies[c] == null) continue;
            try
            {
                var json = StringCipher.Decrypt(Encoding.UTF8.GetString(copies[c]!), id);
                var parsed = parser.World.GameInitialize.saveLoad.CreateTheTempVariablesFromText(json);
                if (parsed.Ok)
                {
                    usedPrevious = c == 1;
                    return parsed.Records.statisticsSave.onlineTime;
                }
            }
            catch (CryptographicException) { }
            if (c == 0) newestDamaged = true;
        }
        return null;
    }
}
