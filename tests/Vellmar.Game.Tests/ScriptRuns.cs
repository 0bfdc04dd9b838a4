using Vellmar.Desktop;
using Vellmar.Engine;

namespace Vellmar.Game.Tests;

/// <summary>
/// The committed scripts and saves under tests/scripts, and the desktop program run on them headless in this
/// process. A test class takes them in with <c>using static Vellmar.Game.Tests.ScriptRuns;</c>.
/// </summary>
internal static class ScriptRuns
{
    /// <summary>tests/scripts beside the assets the game runs on.</summary>
    public static string ScriptsFolder { get; } = Path.Combine(Path.GetDirectoryName(AssetPaths.Root)!, "tests", "scripts");

    /// <summary>A committed script, or a save fixture as "saves/name.json".</summary>
    public static string Script(string name) => Path.Combine(ScriptsFolder, name);

    /// <summary>The program run with these options, in this process; both streams are kept.</summary>
    public static ProgramRun Run(DesktopOptions options)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(options, output, errors);
        return new ProgramRun(code, output.ToString(), errors.ToString());
    }

    /// <inheritdoc cref="Run(DesktopOptions)"/>
    public static ProgramRun Run(params string[] args) => Run(DesktopOptions.Parse(args));

    /// <summary>The program run with these arguments, which must exit 0; a failure shows what it wrote.</summary>
    public static ProgramRun RunPassing(params string[] args)
    {
        var run = Run(args);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Errors}{run.Output}");
        return run;
    }
}

/// <summary>One run of the program: its exit code, its standard output and its standard error.</summary>
internal sealed record ProgramRun(int Code, string Output, string Errors);

/// <summary>
/// A folder of a test's own under the temporary folder, removed with all it holds when disposed. The run's data
/// folder is <see cref="DataDir"/> inside it, left for the program to make as on a first start; files the test
/// writes for the run (an edited script) go beside it.
/// </summary>
internal sealed class TempRunFolder(string prefix = "vellmar-run-") : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public string DataDir => Path.Combine(Root, "data");

    public string File(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
