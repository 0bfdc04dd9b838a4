using System.Globalization;
using System.Runtime.InteropServices;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;
using Vellmar.Game;

namespace Vellmar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Standard error may be closed or on a full disk too (exec 2>&-): what can't be said there is dropped, and the
        // exit code still tells how the run ended.
        Console.SetError(new DroppingWriter(Console.Error, TextWriter.Null, "standard error"));
        // First: under too low a limit anything after this may fail to open what it needs.
        if (DescriptorLimit.Problem() is { } descriptors)
        {
            Console.Error.WriteLine(descriptors);
            return 2;
        }
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Standard output may be closed (exec 1>&-): what can't be printed is dropped, never the run.
        var output = new DroppingWriter(Console.Out, Console.Error);
        if (options.Help) { output.WriteLine(DesktopOptions.Usage); return 0; }
        // Before the folder is made: one named in bytes that are not UTF-8 would be made anew under another name.
        // A screenshot so named would be written under another name, without a word, as well.
        if ((RawArguments.NotUtf8(args, "--data-dir") ?? RawArguments.NotUtf8(args, "--screenshot", "file")
             ?? RawArguments.DefaultFolderNotUtf8(args)) is { } notUtf8)
        {
            Console.Error.WriteLine(notUtf8);
            return 2;
        }
        // A terminate or interrupt signal ends the run the way closing the window does: the quit notice goes
        // out and the last save is written, rather than the process dying mid-write.
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        return Run(options, output, stop: stop.Token);
    }

    /// <summary>Why the assets folder named by the environment can't be used, or null (unset, or a folder).</summary>
    public static string? AssetsProblem(string? named)
    {
        // Falling back on the built-in assets would play something other than what was asked for, without a word.
        if (named == null || Directory.Exists(named)) return null;
        if (named.Length == 0) return $"{AssetPaths.Variable} is set but empty: name the assets folder, or leave it unset for the built-in assets";
        return $"{AssetPaths.Variable} {named}: " + (File.Exists(named) ? "is a file, not the assets folder" : "no such folder");
    }

    /// <summary>Makes sure the data folder exists and is a folder; the reason it cannot be used, or null.</summary>
    public static string? PrepareDataDir(string dir)
    {
        if (File.Exists(dir)) return "is a file, not a folder";
        try
        {
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "the folder cannot be created (" + e.Message + ")";
        }
    }

    /// <summary>
    /// Whether a file can be made in the data folder: null when it can, else why not (read-only, or not even
    /// readable). A folder that can't be written is still played from; it only keeps nothing new.
    /// </summary>
    public static string? DataDirAccess(string dir)
    {
        try
        {
            using (File.Create(Path.Combine(dir, $".write-test-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                using var entries = Directory.EnumerateFileSystemEntries(dir).GetEnumerator();
                entries.MoveNext();
            }
            catch (Exception closed) when (closed is IOException or UnauthorizedAccessException)
            {
                return "cannot be read (" + closed.Message + ")";
            }
            return "is read-only (" + e.Message + ")";
        }
    }

    /// <summary>Runs the game with parsed options; script failures go to <paramref name="errors"/> (stderr by default) as "file:line: message".</summary>
    public static int Run(DesktopOptions options, TextWriter output, TextWriter? errors = null, CancellationToken stop = default)
    {
        errors ??= Console.Error;
        if (AssetsProblem(Environment.GetEnvironmentVariable(AssetPaths.Variable)) is { } assets)
        {
            errors.WriteLine(assets);
            return 2;
        }
        // Before the data folder is touched: a window start without a display would crash the process.
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            errors.WriteLine(noDisplay);
            return 2;
        }
        if (PrepareDataDir(options.DataDir) is { } problem)
        {
            errors.WriteLine($"--data-dir {options.DataDir}: {problem}");
            return 2;
        }
        // Before anything of the folder is read or written: a second program on it stops here.
        using var folderLock = DataFolderLock.TryTake(options.DataDir, options.PlatformCode, out var refusal);
        if (folderLock == null)
        {
            errors.WriteLine($"--data-dir {options.DataDir}: {refusal}");
            return 2;
        }
        string[]? scriptLines = null;
        if (options.Script != null)
        {
            try { scriptLines = BoundedFile.ReadAllLines(options.Script, BoundedFile.ScriptLimit); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"--script {options.Script}: {(Directory.Exists(options.Script) ? "is a folder, not a script" : e.Message)}");
                return 2;
            }
        }
        // The game's log goes where the run's errors go; the save writer logs from its own thread.
        var logTo = TextWriter.Synchronized(errors);
        var engine = new GameEngine(new EngineOptions { DataDir = options.DataDir, Log = new Log { Sink = logTo.WriteLine } });
        if (folderLock.Note is { } held) engine.Log.Warn(held);
        var access = DataDirAccess(options.DataDir);
        var config = GameSettings.Load(engine.Log);
        config.PlatformCode = options.PlatformCode;
        if (options.SignIn is { } signIn) config.SignIn = signIn;
        if (options.Ads is { } ads) config.Ads.mode = ads;
        if (options.Store is { } store) config.Store = store;
        if (options.Facebook is { } facebook) config.Facebook.init = config.Facebook.login = config.Facebook.graph = facebook;
        if (options.Clock is { } clock) config.Clock = new FrameClock(clock, engine.Time);
        if (options.ApplySave != null)
        {
            // A test start state: refused here rather than half applied at load.
            string text;
            try { text = BoundedFile.ReadAllText(options.ApplySave, BoundedFile.SaveLimit); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"--apply-save {options.ApplySave}: {e.Message}");
                return 2;
            }
            config.ApplySaveText = text;
        }
        if (options.Server != null) EmbeddedServers.UseServer(config, options.Server, options.BackupServer ?? "");
        var ownServers = EmbeddedServers.Needed(config);
        if (access != null)
        {
            // Said once, under the key of the build's own "no server address" warning when that is what follows.
            engine.Log.WarnOnce(ownServers ? "no-server" : "data-dir", $"data folder {options.DataDir} {access}: the game plays, but keeps nothing of this run"
                                                                        + (ownServers ? "; the game servers are off" : ""));
        }
        using var servers = ownServers && access == null ? EmbeddedServers.TryStart(config, options.DataDir, engine.Log) : null;
        if (!ownServers) EmbeddedServers.SignForSeparateServer(config, engine.Log);
        GameWorld world;
        try { world = new GameWorld(engine, config); }
        catch (InvalidDataException e)
        {
            // A broken game data file stops the start, naming the file and line.
            errors.WriteLine(e.Message);
            return 2;
        }
        if (config.ApplySaveText != null && SaveLoad.CheckContainerText(world, config.ApplySaveText) is { } failure)
        {
            errors.WriteLine($"--apply-save {options.ApplySave}: {failure}");
            return 2;
        }
        IFrameHost host;
        WindowHost? window = null;
        if (options.Headless)
        {
            engine.Application.UrlOpener = url => engine.Log.Info($"open address: {url}");
            engine.Application.ScreenSize = new Resolution(options.WindowWidth, options.WindowHeight);
            // The game server answers in real time; on the virtual clock each frame waits for the replies in flight.
            host = new HeadlessHost(engine, options.Step) { NetworkWait = TimeSpan.FromSeconds(20) };
        }
        else
        {
            try { window = new WindowHost(engine, options.WindowWidth, options.WindowHeight, "Vellmar City"); }
            catch (NoDisplayException e)
            {
                errors.WriteLine(e.Message);
                return 2;
            }
            engine.Application.UrlOpener = SystemBrowser.Open;
            host = window;
        }
        try
        {
            world.Start();
            using var quitOnStop = stop.Register(engine.Application.Quit);
            var code = 0;
            if (scriptLines != null)
            {
                var result = new ScriptRunner(host, output).Run(scriptLines);
                if (!result.Passed)
                {
                    errors.WriteLine($"{options.Script}:{result.Line}: {result.Message}");
                    code = 1;
                }
            }
            else
            {
                for (long frame = 0; options.Frames < 0 || frame < options.Frames; frame++)
                    if (!host.RunFrame()) break;
            }
            // A run that was asked to check the game fails when a scene could not be built whole.
            if ((options.Script != null || options.Frames >= 0) && engine.Scenes.BuildFailures > 0)
            {
                errors.WriteLine(engine.Scenes.LastBuildFailure);
                code = code == 0 ? 1 : code;
            }
            if (options.Screenshot != null && !host.Screenshot(options.Screenshot))
            {
                errors.WriteLine(options.Headless ? "--screenshot needs the window; nothing written" : $"screenshot {options.Screenshot} could not be written");
                if (!options.Headless) code = code == 0 ? 1 : code;
            }
            // Closing the window already sent the quit notice; every other ending sends it here.
            if (window is not { QuitNotified: true }) engine.Application.NotifyQuit();
            world.GameInitialize?.saveLoad?.WaitForDeviceWrites();
            engine.Prefs.Save();
            return code;
        }
        finally
        {
            window?.Dispose();
        }
    }
}

public sealed class DesktopOptions
{
    public const string Usage =
        "usage: Vellmar.Desktop [--platform N] [--data-dir DIR] [--headless] [--frames N] [--screenshot FILE] [--script FILE] [--signin ok|fail|late|never|twice|malformed] [--window WxH]\n" +
        "                      [--store ok|fail|cancel|late|never|twice|other|malformed]   (how the store stand-in answers)\n" +
        "                      [--ads overlay|finish|skip|fail|late|never|twice|malformed|unready]   (how the ad stand-in answers)\n" +
        "                      [--facebook ok|fail|late|never|twice|malformed]   (how the phones' Facebook stand-in answers)\n" +
        "                      [--server BASE] [--backup-server BASE]   (a separate game server; default: its own, in-process)\n" +
        "                      [--apply-save FILE] [--clock INSTANT]   (debug builds, platform codes 5 to 8, only)";

    /// <summary>Platform codes of the nine builds.</summary>
    public const int MinPlatform = 0, MaxPlatform = 8;
    /// <summary>The smallest and largest starting window the game accepts (the largest a GL driver is sure to draw).</summary>
    public const int MinWindow = 320, MaxWindow = 8192;
    /// <summary>The instants the device clock may start at: the game adds days and years to it, so not near the calendar's end.</summary>
    public static readonly DateTimeOffset MinClock = new(1970, 1, 1, 0, 0, 0, TimeSpan.Zero), MaxClock = new(9000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public int PlatformCode { get; set; } = 2;
    public string DataDir { get; set; } = DefaultDataDir();
    public bool Headless { get; set; }
    public long Frames { get; set; } = -1;
    public string? Screenshot { get; set; }
    public string? Script { get; set; }
    /// <summary>How the platform sign-in stand-in answers; null keeps the settings file's choice.</summary>
    public Vellmar.Platforms.SignInMode? SignIn { get; set; }
    /// <summary>How the rewarded-ad stand-in answers; null keeps the settings file's choice.</summary>
    public Vellmar.Platforms.AdStandInMode? Ads { get; set; }
    /// <summary>How the store stand-in (on the Steam build, the Steam client stand-in) answers purchases; null keeps the default.</summary>
    public Vellmar.Platforms.StoreMode? Store { get; set; }
    /// <summary>How the Facebook stand-in of the release phone builds answers; null keeps the settings file's choice.</summary>
    public Vellmar.Platforms.SignInMode? Facebook { get; set; }
    public double Step { get; set; } = 1.0 / 60;
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>A plain save-container file applied at load (debug builds only).</summary>
    public string? ApplySave { get; set; }
    /// <summary>The instant the device clock starts at (debug builds only).</summary>
    public DateTimeOffset? Clock { get; set; }
    /// <summary>A separate game server's base address (and its backup's), in place of the program's own.</summary>
    public string? Server { get; set; }
    public string? BackupServer { get; set; }
    public bool Help { get; set; }

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // A value that is itself an option means the value was left out: "--data-dir --headless" is no folder.
            string Next() => i + 1 >= args.Length ? throw new ArgumentException($"{args[i]} needs a value")
                : IsOption(args[i + 1]) ? throw new ArgumentException($"{args[i]} needs a value, got the option {args[i + 1]}")
                : args[++i];
            switch (args[i])
            {
                case "--platform":
                    var code = Next();
                    o.PlatformCode = int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : throw new ArgumentException("--platform needs a number");
                    // Written as the code is, as every other option's value must be: " 2", "+2", "02" and "-0" are not codes.
                    if (p.ToString(CultureInfo.InvariantCulture) != code)
                        throw new ArgumentException($"--platform '{code}': not a platform code as written; the platform codes are {MinPlatform} to {MaxPlatform}");
                    if (p < MinPlatform || p > MaxPlatform)
                        throw new ArgumentException($"--platform {p}: no such build; the platform codes are {MinPlatform} to {MaxPlatform}");
                    break;
                case "--window": (o.WindowWidth, o.WindowHeight) = ParseWindow(Next()); break;
                case "--data-dir": o.DataDir = FolderPath("--data-dir", Next()); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var frames = Next();
                    o.Frames = long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f.ToString(CultureInfo.InvariantCulture) == frames
                        ? f : throw new ArgumentException($"--frames needs a count, got '{frames}'");
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) throw new ArgumentException("--screenshot needs a file, got an empty path");
                    if (Directory.Exists(o.Screenshot)) throw new ArgumentException($"--screenshot {o.Screenshot}: is a folder, not a file");
                    break;
                case "--script": o.Script = Next(); break;
                case "--signin":
                    o.SignIn = Mode<Vellmar.Platforms.SignInMode>("--signin", Next(), "ok, fail, late, never, twice or malformed");
                    break;
                case "--facebook":
                    o.Facebook = Mode<Vellmar.Platforms.SignInMode>("--facebook", Next(), "ok, fail, late, never, twice or malformed");
                    break;
                case "--store":
                    o.Store = Vellmar.Platforms.StoreModes.TryParse(Next(), out var mode)
                        ? mode
                        : throw new ArgumentException("--store needs " + string.Join(", ", Vellmar.Platforms.StoreModes.Names));
                    break;
                case "--ads":
                    o.Ads = Mode<Vellmar.Platforms.AdStandInMode>("--ads", Next(), "overlay, finish, skip, fail, late, never, twice, malformed or unready");
                    break;
                case "--apply-save": o.ApplySave = Next(); break;
                case "--clock":
                    var instant = Next();
                    o.Clock = FrameClock.TryParseInstant(instant, out var at) ? at
                        : throw new ArgumentException($"--clock {instant}: not an ISO 8601 instant (e.g. 2026-01-05T12:00:00Z)");
                    if (at < MinClock || at >= MaxClock)
                        throw new ArgumentException($"--clock {instant}: the clock must start from 1970-01-01 and before 9000-01-01");
                    break;
                case "--server": o.Server = ServerAddress("--server", Next()); break;
                case "--backup-server": o.BackupServer = ServerAddress("--backup-server", Next()); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.Script != null && !File.Exists(o.Script)) throw new ArgumentException($"no script at {o.Script}");
        // The headless host draws nothing, so there would be no picture to write.
        if (o.Headless && o.Screenshot != null) throw new ArgumentException("--screenshot needs the window: it cannot be used with --headless");
        if ((o.ApplySave != null || o.Clock != null) && !BuildSettings.IsDebugCode(o.PlatformCode))
            throw new ArgumentException($"{(o.ApplySave != null ? "--apply-save" : "--clock")} is only for the debug builds (--platform 5 to 8), not platform {o.PlatformCode}");
        if (o.ApplySave != null && Directory.Exists(o.ApplySave)) throw new ArgumentException($"--apply-save {o.ApplySave}: is a folder, not a save container");
        if (o.ApplySave != null && !File.Exists(o.ApplySave)) throw new ArgumentException($"--apply-save {o.ApplySave}: no such file");
        return o;
    }

    /// <summary>Whether a value is one of the options: "--…", or the short "-h" (a value such as "-1" is still a value).</summary>
    private static bool IsOption(string text) => text.StartsWith("--", StringComparison.Ordinal) || text == "-h";

    /// <summary>A stand-in's answer mode, written exactly as listed (lower case, nothing around it).</summary>
    private static T Mode<T>(string option, string text, string names) where T : struct, Enum
    {
        foreach (var mode in Enum.GetValues<T>())
            if (mode.ToString().ToLowerInvariant() == text) return mode;
        throw new ArgumentException($"{option} needs {names}");
    }

    /// <summary>A folder given on the command line, made absolute; an empty or impossible path names the option.</summary>
    private static string FolderPath(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException($"{option} needs a folder, got an empty path");
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} {path}: not a usable path ({e.Message})");
        }
    }

    /// <summary>HTTPS, or plain HTTP to this machine only; the script names are appended, so it ends in "/".</summary>
    private static string ServerAddress(string option, string address)
    {
        if (!BuildSettings.IsAllowedServerAddress(address))
            throw new ArgumentException($"{option} {address}: not an https address (plain http only to this machine)");
        return address.EndsWith('/') ? address : address + "/";
    }

    /// <summary>"1280x720": a width and a height in pixels, each within the accepted range.</summary>
    public static (int, int) ParseWindow(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w >= MinWindow && h >= MinWindow && w <= MaxWindow && h <= MaxWindow) return (w, h);
            throw new ArgumentException($"--window {text}: width and height must be from {MinWindow} to {MaxWindow}");
        }
        throw new ArgumentException($"--window needs WIDTHxHEIGHT, such as 1280x720, got '{text}'");
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "vellmar-city");
    }
}

/// <summary>Hands an address to the desktop's opener; only web addresses, never anything else.</summary>
internal static class SystemBrowser
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)) return;
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
    }
}
