/*
 * Checks BoundedFile, which reads a file whole only if it is an ordinary one within a size limit.
 * The theory offers it devices, a FIFO, a folder, an oversized file and a missing path, and
 * expects an IOException that gives the reason. The fact compares its text, lines and bytes with
 * what System.IO.File returns for the same file.
 */
using System.Diagnostics;
using System.Text;

namespace Vellmar.Engine.Tests;

/// <summary>Files read whole: only an ordinary file within its kind's size, anything else refused at once with why.</summary>
public class BoundedFileTests
{
    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("/dev/urandom", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("large", "is 2049 bytes, more than the 2048")]
    [InlineData("missing", "Could not find file")]
    public void AFileThatIsNotAWholeOrdinaryFile_IsRefusedSayingWhy(string kind, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-bounded-").FullName;
        try
        {
            // Device paths are used as they stand; the other kinds become names in the new folder,
            // where "missing" is never created.
            var path = kind.StartsWith('/') ? kind : Path.Combine(dir, kind);
            if (kind == "folder") Directory.CreateDirectory(path);
            // One byte over the 2048 passed below, the smallest size that must be refused.
            if (kind == "large") File.WriteAllBytes(path, new byte[2049]);
            if (kind == "fifo") Process.Start("mkfifo", path)!.WaitForExit();
            var clock = Stopwatch.StartNew();
            var e = Assert.ThrowsAny<IOException>(() => BoundedFile.ReadAllText(path, 2048));
            Assert.Contains(reason, e.Message);
            // A FIFO with no writer must not hold the reader.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AnOrdinaryFileWithinItsSize_IsReadAsFileReadAllTextReadsIt()
    {
        var file = Path.GetTempFileName();
        try
        {
            var text = "first line\r\nsecond: \u00e9\u4e2d\nthird";
            File.WriteAllText(file, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            Assert.Equal(File.ReadAllText(file), BoundedFile.ReadAllText(file, 2048));
            Assert.Equal(File.ReadAllLines(file), BoundedFile.ReadAllLines(file, 2048));
            // The limit equals the file's exact length, so a file right at its bound must still be
            // read.
            Assert.Equal(File.ReadAllBytes(file), BoundedFile.ReadAllBytes(file, File.ReadAllBytes(file).Length));
            File.WriteAllText(file, "");
            Assert.Equal("", BoundedFile.ReadAllText(file, 2048));
        }
        finally { File.Delete(file); }
    }
}
