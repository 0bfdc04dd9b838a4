using Vellmar.Desktop;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// Something that is no record where the phone store stand-in keeps its record beside the data folder: the start
/// reads it as the preferences are read, says so in one line and plays on.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PhoneStoreRecordTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vellmar-phone-record-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(3, "fifo", "is not a regular file")]
    [InlineData(4, "fifo", "is not a regular file")]
    [InlineData(3, "folder", "is a folder, not a file")]
    [InlineData(4, "folder", "is a folder, not a file")]
    public async Task A_fifo_or_a_folder_at_the_record_is_said_in_one_line_and_the_start_plays(int platform, string kind, string said)
    {
        var data = Path.Combine(root, "data");
        var record = data + ".phone-store";
        if (kind == "fifo") Assert.True(DataFolderLockTests.Run("mkfifo", record));
        else Directory.CreateDirectory(record);
        var errors = new StringWriter();

        // On its own thread: a start held by the record would otherwise hold the test run with it.
        var run = Task.Factory.StartNew(() => Program.Run(DesktopOptions.Parse(["--headless", "--platform", platform.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", "600", "--data-dir", data]), TextWriter.Null, errors), TaskCreationOptions.LongRunning);

        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120)));
        Assert.True(first == run, "the start hangs on the record");
        var code = await run;
        Assert.True(code == 0, errors.ToString());
        var lines = errors.ToString().Split('\n');
        var line = Assert.Single(lines, l => l.Contains("phone store stand-in", StringComparison.Ordinal));
        Assert.Contains($"its record {record} could not be read ({record} {said})", line);
        Assert.DoesNotContain("   at ", errors.ToString());
    }
}
