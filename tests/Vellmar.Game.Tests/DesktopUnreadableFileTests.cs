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
    [InlineData("resources/avatars/order.txt", 0, "resource 'avatars/order.txt' could not be read")]
    [InlineData("resources/UI/frames/popupFrame.png", 0, "picture 'UI/frames/popupFrame' could not be read")]
    [InlineData("settings", 0, "settings: cannot read")]
    [InlineData("script", 2, "--script ")]
    [InlineData("layout/mainScene", 2, "layout folder ")]
    [InlineData("layout/startScene", 2, "layout folder ")]
    [InlineData("layout/templates", 2, "layout folder ")]
    public async Task AFileThatCannotBeRead_IsNamedWithTheReason(string file, int exit, string message)
    {
        var root = Directory.CreateTempSubdirectory("vellmar-unread-").FullName;
        try
        {
            File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111);
            var assets = Path.Combine(root, "assets");
            Directory.CreateDirectory(assets);
            Mirror(AssetPaths.Root, assets, file.Contains('/') ? file : "");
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
            // Opened again at once, so the copy can be cleared away by whoever runs the tests.
            if (Directory.Exists(closed)) File.SetUnixFileMode(closed, (UnixFileMode)0b111_101_101);

            Assert.True(code == exit, $"exit {code}: {errors}");
            Assert.DoesNotContain("Unhandled exception", errors);
            Assert.DoesNotContain("   at ", errors);
            Assert.Contains(errors.Split('\n'), l => l.Contains(message) && l.Contains("denied") && (file is not ("settings" or "script") || l.Contains(closed)));
            if (file.StartsWith("layout/", StringComparison.Ordinal) && !file.EndsWith(".json", StringComparison.Ordinal))
                Assert.Single(errors.Split('\n'), l => l.Contains(closed));
        }
        finally { Directory.Delete(root, true); }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>The assets as links, but for real folders down to one file or folder, which is copied so its mode can change.</summary>
    private static void Mirror(string from, string to, string path)
    {
        var parts = path.Split('/', 2);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(to, name);
            if (name != parts[0]) File.CreateSymbolicLink(target, entry);
            else if (parts.Length == 1 && Directory.Exists(entry)) CopyTree(entry, target);
            else if (parts.Length == 1) File.Copy(entry, target);
            else
            {
                Directory.CreateDirectory(target);
                Mirror(entry, target, parts[1]);
            }
        }
    }
}
