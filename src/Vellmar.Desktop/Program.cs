using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;
using Vellmar.Game;

namespace Vellmar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // First, before even the console is opened: under too low a limit anything after this may fail to open what
        // it needs. The start itself is a method of its own, so that the assemblies it uses are loaded only after.
        if (DescriptorLimit.Problem() is { } descriptors)
        {
            DescriptorLimit.SayOnStandardError(descriptors);
            return 2;
        }
        // Next, before the runtime and the game start threads of their own: under an address-space limit their
        // stacks would take the room the assemblies are mapped in, and under a low thread limit the pool must be
        // kept within what is left.
        AddressSpaceLimit.StartAgainFitted();
        var addressSpace = AddressSpaceLimit.Fit();
        var threads = ThreadLimit.Measure();
        return Start(args, addressSpace, threads);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Start(string[] args, string? addressSpace, ThreadLimit? threads)
    {
        // Before anything reads or writes a number in the user's culture.
        var culture = UserCulture.Settle();
        // Standard error may be closed or on a full disk too (exec 2>&-): what can't be said there is dropped, and the
        // exit code still tells how the run ended.
        Console.SetError(new DroppingWriter(Console.Error, TextWriter.Null, "standard error"));
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(RawArguments.InBytes(e.Message, args));
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Standard output may be closed (exec 1>&-): what can't be printed is dropped, never the run.
        var output = new DroppingWriter(Console.Out, Console.Error, reader: ReaderCheck.For(1));
        if (options.Help) { output.WriteLine(DesktopOptions.Usage); return 0; }
        // Before the folder is made: one named in bytes that are not UTF-8 would be made anew under another name.
        // A screenshot so named would be written under another name, without a word, as well.
        if ((RawArguments.NotUtf8(args, "--data-dir") ?? RawArguments.NotUtf8(args, "--screenshot", "file")
             ?? RawArguments.DefaultFolderNotUtf8(args)) is { } notUtf8)
        {
            Console.Error.WriteLine(notUtf8);
            return 2;
        }
        if (options.DataDirProblem is { } noFolder)
        {
            Console.Error.WriteLine(noFolder);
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
        return Run(options, output, stop: stop.Token, note: culture, addressSpace: addressSpace, threads: threads);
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
    /// Whether a file can be made in the data folder: null when it can, else why not (read-only, out of space, or
    /// not even readable). A folder that can't be written is still played from; it only keeps nothing new.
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
            return WriteRefusal(e, FreeBytes(dir));
        }
    }

    /// <summary>
    /// Why no file can be made in a folder that can be read, as the system said it: no space (the disk full, or out
    /// of inodes where bytes are still free, <paramref name="freeBytes"/>), past a quota, or else read-only.
    /// </summary>
    internal static string WriteRefusal(Exception e, long? freeBytes)
    {
        // Unix errors the runtime has no exception of its own for keep the system's number.
        var error = e is IOException && !OperatingSystem.IsWindows() ? e.HResult : 0;
        var why = " (" + e.Message + ")";
        if (error == 28)
            return (freeBytes > 0 ? "is on a disk out of inodes, so no file can be made in it" : "is on a full disk, so no file can be made in it") + why;
        if (error == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 69 : 122))
            return "is past its disk quota, so no file can be made in it" + why;
        return "is read-only" + why;
    }

    /// <summary>The bytes free to this user on the folder's disk; null where that can't be read.</summary>
    private static long? FreeBytes(string dir)
    {
        try { return new DriveInfo(dir).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>
    /// Runs the game with parsed options; script failures go to <paramref name="errors"/> (stderr by default) as
    /// "file:line: message". <paramref name="note"/> is a warning of the start's own, logged once the game's log is there;
    /// <paramref name="addressSpace"/> the line on the address-space limit, if any; <paramref name="threads"/> the room
    /// counted under a low thread limit, if any.
    /// </summary>
    public static int Run(DesktopOptions options, TextWriter output, TextWriter? errors = null, CancellationToken stop = default, string? note = null,
                          string? addressSpace = null, ThreadLimit? threads = null)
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
        if (note != null) engine.Log.Warn(note);
        if (addressSpace != null) engine.Log.Info(addressSpace);
        if (folderLock.Note is { } held) engine.Log.Warn(held);
        var access = DataDirAccess(options.DataDir);
        var config = GameSettings.Load(engine.Log);
        config.PlatformCode = options.PlatformCode;
        if (options.SignIn is { } signIn) config.SignIn = signIn;
        if (options.Ads is { } ads) config.Ads.mode = ads;
        if (options.Store is { } store) config.Store = store;
        // The phone store keeps what it delivered and nobody consumed, as a real store does, beside the data folder
        // rather than in it: a full or read-only data folder must not lose the store's own record.
        var beside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.DataDir));
        var phoneStore = beside + ".phone-store";
        config.InAppStore ??= _ => new Vellmar.Platforms.InAppStoreStandIn(config.Store, config.StoreLateSeconds) { KeptIn = phoneStore };
        // So does the portals' ledger: a unit the game server claimed is found again by a game that stopped before its grant.
        config.PortalLedger = new Vellmar.Platforms.PortalLedger { KeptIn = beside + ".portal-ledger" };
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
        // Too few threads for the servers is told here, rather than as the failure wherever the first was refused.
        var threadsFit = threads is not { ServersFit: false };
        if (ownServers && access == null && !threadsFit) engine.Log.WarnOnce("no-server", threads!.ServersOff);
        using var servers = ownServers && access == null && threadsFit ? EmbeddedServers.TryStart(config, options.DataDir, engine.Log) : null;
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
                var runner = new ScriptRunner(host, output);
                // A Steam order is opened only for the main server's session, which a busy machine's start may miss.
                runner.Conditions["main-session"] = () => world.GameInitialize?.saveLoad?.sessionToken[0].Length > 0;
                var result = runner.Run(scriptLines);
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
                errors.WriteLine($"screenshot {options.Screenshot} could not be written");
                code = code == 0 ? 1 : code;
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
