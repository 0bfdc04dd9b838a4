using System.Globalization;
using Vellmar.Game;

namespace Vellmar.Desktop;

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
    private string? dataDir;
    /// <summary>The data folder: --data-dir, else the default one (see <see cref="DefaultDataDir"/>).</summary>
    public string DataDir
    {
        get => dataDir ??= DefaultDataDir(out var problem) ?? throw new InvalidOperationException(problem);
        set => dataDir = value;
    }
    /// <summary>Why there is no data folder to play from (none given, and no default one), or null.</summary>
    public string? DataDirProblem
    {
        get
        {
            if (dataDir != null) return null;
            DefaultDataDir(out var problem);
            return problem;
        }
    }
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

    /// <summary>
    /// The data folder when none is given: "vellmar-city" in XDG_DATA_HOME, else in HOME's ".local/share". Null
    /// with the reason when there is none to be had: a home that is no folder (one not mounted, or a service's
    /// "/nonexistent") would be made anew and play another city, as would a relative path, which follows the
    /// current folder.
    /// </summary>
    public static string? DefaultDataDir(out string? problem) =>
        // Windows keeps the home in the user's profile, whatever a HOME set for some shell's sake says.
        DefaultDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), OperatingSystem.IsWindows() ? null : Environment.GetEnvironmentVariable("HOME"),
            () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), out problem);

    /// <summary>As <see cref="DefaultDataDir(out string?)"/>, from these values; <paramref name="account"/> gives the account's home where HOME is unset or empty.</summary>
    internal static string? DefaultDataDir(string? xdg, string? home, Func<string> account, out string? problem)
    {
        problem = null;
        // As the XDG rules say, a relative XDG_DATA_HOME is no folder and is passed over, as an empty one is.
        if (DataHomeNamed(xdg)) return Path.Combine(xdg!, "vellmar-city");
        var given = home;
        var named = !string.IsNullOrEmpty(home);
        if (!named) home = account();
        const string way = "give the data folder with --data-dir, or name one with XDG_DATA_HOME";
        if (string.IsNullOrEmpty(home)) problem = $"HOME is {(given == null ? "not set" : "empty")} and this user has no home folder: {way}";
        else if (!Path.IsPathFullyQualified(home))
            problem = $"HOME {home}: not a full path, so the data folder would follow the current folder; name HOME from the root, or {way}";
        else if (!Directory.Exists(home))
            problem = $"{(named ? "HOME" : "the home folder")} {home}: no such folder, so the data folder has no home to go in; {way}";
        return problem == null ? Path.Combine(home!, ".local", "share", "vellmar-city") : null;
    }

    /// <summary>Whether XDG_DATA_HOME names the folder the default data folder goes in: set, and a full path.</summary>
    internal static bool DataHomeNamed(string? xdg) => !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg);
}
