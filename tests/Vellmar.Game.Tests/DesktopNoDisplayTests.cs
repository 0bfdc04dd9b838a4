using System.Diagnostics;
using Vellmar.Desktop;

namespace Vellmar.Game.Tests;

/// <summary>
/// The desktop program started for a window where no display can be opened: one line that says so and what serves
/// instead, exit code 2, and no data folder made (the window's start would otherwise crash the process).
/// </summary>
public class DesktopNoDisplayTests
{
    [Theory]
    [InlineData(":57913", "DISPLAY=:57913")]   // names an X server that is not running
    [InlineData(null, "DISPLAY is not set")]
    public async Task A_window_start_without_a_display_says_so_in_one_line_and_exits_2(string? display, string said)
    {
        Assert.False(File.Exists("/tmp/.X11-unix/X57913"), "a display :57913 is running here");
        var root = Directory.CreateTempSubdirectory("vellmar-nodisplay-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in new[] { "--frames", "5", "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            var errors = (await stderr).TrimEnd();
            Assert.Equal(2, p.ExitCode);
            Assert.Equal($"no display could be opened ({said}); xvfb-run -a or --headless serve without one", errors);
            Assert.Equal("", await stdout);
            Assert.False(Directory.Exists(data), "the run made its data folder");
        }
        finally { Directory.Delete(root, true); }
    }
}
