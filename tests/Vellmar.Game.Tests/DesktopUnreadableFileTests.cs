using Vellmar.Engine;

namespace Vellmar.Game.Tests;

/// <summary>
/// Each file the program reads at start, unreadable to the player's account: the program runs on its own as that
/// account, on a copy of the assets, and says which file and why, never with a stack trace.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DesktopUnreadableFileTests
{
    /// <summary>The file (under the assets, or "settings" or "script"), the exit the run ends with, and what it says.</summary>
    [PlainUserTheory]
    [InlineData("terms/French.json", 0, "term table French.json could not be read")]
    [InlineData("terms/office/English.json", 0, "term table office/English.json could not be read")]
    [InlineData("layout/mainScene/20-mainScreen.json", 1, "20-mainScreen.json: ")]
    [InlineData("data/managers.json", 2, "managers.json: the manager table cannot be read")]
    [InlineData("settings", 0, "settings: cannot read")]
    [InlineData("script", 2, "--script ")]
    public async Task AFileThatCannotBeRead_IsNamedWithTheReason(string file, int exit, string message)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-unread-").FullName;
        try
        {
            File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111);
            var assets = Path.Combine(root, "assets");
            Directory.CreateDirectory(assets);
            var top = file.Contains('/') ? file[..file.IndexOf('/')] : null;
            foreach (var dir in Directory.GetDirectories(AssetPaths.Root))
                if (Path.GetFileName(dir) == top) CopyTree(dir, Path.Combine(assets, top));
                else Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(dir)), dir);
            var environment = new Dictionary<string, string> { ["VELLMAR_ASSETS"] = assets };
            var args = new List<string> { "--headless", "--platform", "2", "--data-dir", Path.Combine(root, "data") };
            string closed;
            switch (file)
            {
                case "settings":
                    closed = Path.Combine(root, "local-settings.json");
                    File.WriteAllText(closed, """{ "signIn": "ok" }""");
                    environment[GameSettings.EnvironmentVariable] = closed;
                    args.AddRange(["--frames", "300"]);
                    break;
                case "script":
                    closed = Path.Combine(root, "run.txt");
                    File.WriteAllText(closed, "wait 1\n");
                    args.AddRange(["--script", closed]);
                    break;
                default:
                    closed = Path.Combine(assets, file);
                    args.AddRange(["--frames", "300"]);
                    break;
            }
            File.SetUnixFileMode(closed, UnixFileMode.None);

            var (code, errors) = await PlainUser.RunProgram([.. args], environment);

            Assert.True(code == exit, $"exit {code}: {errors}");
            Assert.DoesNotContain("Unhandled exception", errors);
            Assert.DoesNotContain("   at ", errors);
            Assert.Contains(errors.Split('\n'), l => l.Contains(message) && l.Contains("denied") && (file is not ("settings" or "script") || l.Contains(closed)));
        }
        finally { Directory.Delete(root, true); }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
