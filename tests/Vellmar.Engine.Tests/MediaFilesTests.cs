/*
 * Checks MediaFiles, whose PngProblem and FontProblem return null for a sound file and a reason
 * for any other, and the ResourceStore that loads pictures and fonts. Shipped files under
 * Resources must pass. Copies of them, cut short or replaced by other bytes in temporary places,
 * must be refused, and so must devices and pipes. The last test goes through the store and checks
 * that a refusal becomes a null result with a single log line.
 */
namespace Vellmar.Engine.Tests;

/// <summary>Pictures and fonts reach the native loader only whole: every shipped one passes, a damaged one never does.</summary>
public class MediaFilesTests
{
    private static string Resources => Path.Combine(AssetPaths.Root, "resources");

    [Fact]
    public void EveryShippedPictureAndFont_IsWhole()
    {
        var pictures = Directory.GetFiles(Resources, "*.png", SearchOption.AllDirectories);
        // Assert.All passes on an empty list, so without this a wrong folder would look like
        // success.
        Assert.NotEmpty(pictures);
        Assert.All(pictures, f => Assert.Null(MediaFiles.PngProblem(f, out _, out _)));
        var fonts = Directory.GetFiles(Path.Combine(Resources, "fonts"), "*.ttf");
        Assert.NotEmpty(fonts);
        Assert.All(fonts, f => Assert.Null(MediaFiles.FontProblem(f)));
    }

    [Theory]
    [InlineData("fonts/LuckiestGuy.ttf", "a third")]
    [InlineData("fonts/LuckiestGuy.ttf", "the directory only")]
    [InlineData("fonts/LuckiestGuy.ttf", "random bytes")]
    [InlineData("fonts/LuckiestGuy.ttf", "empty")]
    [InlineData("fonts/Lato-Bold.ttf", "a third")]
    [InlineData("businesses/hotel.png", "a third")]
    [InlineData("businesses/hotel.png", "all but the last byte")]
    [InlineData("businesses/hotel.png", "random bytes")]
    [InlineData("businesses/hotel.png", "empty")]
    public void ADamagedPictureOrFont_IsRefusedWithItsReason(string shipped, string damage)
    {
        var good = File.ReadAllBytes(Path.Combine(Resources, shipped));
        // A font file opens with 12 bytes, then 16 for each table, with the table count in bytes 4
        // and 5, high byte first. A count of 18 would keep 12 + 16 * 18 = 300 bytes: a complete
        // directory whose tables are all gone. "empty" falls to the last arm.
        var bad = damage switch
        {
            "a third" => good[..(good.Length / 3)],
            "the directory only" => good[..(12 + 16 * ((good[4] << 8) | good[5]))],
            "all but the last byte" => good[..^1],
            "random bytes" => RandomBytes(good.Length),
            _ => [],
        };
        // The extension is kept and the random name stops parallel cases from meeting in the
        // shared temporary folder.
        var file = Path.Combine(Path.GetTempPath(), $"vellmar-media-{Guid.NewGuid():N}{Path.GetExtension(shipped)}");
        try
        {
            File.WriteAllBytes(file, bad);
            var problem = shipped.EndsWith(".png", StringComparison.Ordinal) ? MediaFiles.PngProblem(file, out _, out _) : MediaFiles.FontProblem(file);
            Assert.NotNull(problem);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The two devices never reach an end, and opening a pipe to read normally waits for a writer
    /// that never comes. A check that simply read the whole file would not return.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("fifo")]
    public void ADevice_IsNoPictureFontOrSound_AndHoldsNoStart(string device)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-media-").FullName;
        try
        {
            if (device == "fifo")
            {
                device = Path.Combine(dir, "fifo");
                // Waits for mkfifo to finish, so that the pipe exists before it is checked.
                System.Diagnostics.Process.Start("mkfifo", device)!.WaitForExit();
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.NotNull(MediaFiles.PngProblem(device, out _, out _));
            Assert.NotNull(MediaFiles.FontProblem(device));
            Assert.Null(WaveFile.Seconds(device, out var error));
            Assert.NotNull(error);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The resource store hands out no damaged picture or font: each is said once, and the game goes on without it.</summary>
    [Fact]
    public void TheResourceStore_RefusesACutPictureAndFont_WithOneLineEach()
    {
        var root = Directory.CreateTempSubdirectory("vellmar-media-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "fonts"));
            var font = File.ReadAllBytes(Path.Combine(Resources, "fonts", "LuckiestGuy.ttf"));
            File.WriteAllBytes(Path.Combine(root, "fonts", "LuckiestGuy.ttf"), font[..(font.Length / 3)]);
            var png = File.ReadAllBytes(Path.Combine(Resources, "businesses", "hotel.png"));
            File.WriteAllBytes(Path.Combine(root, "hotel.png"), png[..(png.Length / 3)]);
            // Without a sink the log still gathers its Lines, which are read below.
            var log = new Log { Sink = null };
            var store = new ResourceStore(root, log);
            // Three rounds, because a second request for the same name must again give null but
            // add no line.
            for (var i = 0; i < 3; i++)
            {
                Assert.Null(store.LoadFont("fonts/LuckiestGuy"));
                Assert.Null(store.LoadSprite("hotel"));
            }
            Assert.Single(log.Lines, l => l.Contains("font 'fonts/LuckiestGuy' could not be read (cut short") && l.Contains("using the default font"));
            Assert.Single(log.Lines, l => l.Contains("picture 'hotel' could not be read: cut short"));
            // Together with the two checks above, this rules out any further line, whatever its
            // wording.
            Assert.Equal(2, log.Lines.Count);
        }
        finally { Directory.Delete(root, true); }
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(b);
        return b;
    }
}
