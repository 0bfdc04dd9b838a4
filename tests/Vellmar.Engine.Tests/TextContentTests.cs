/*
 * Checks that text set through spans or strings reads back the same, and that the version rises by
 * one only when the characters really differ. A second test measures the bytes allocated on the
 * current thread by repeated span writes.
 */
namespace Vellmar.Engine.Tests;

public class TextContentTests
{
    [Fact]
    public void Written_characters_read_back_as_the_same_text_and_a_repeat_is_no_change()
    {
        var t = new Text { Content = "12.0" };
        var v = t.Version;

        t.SetContent("12.0");
        Assert.Equal(v, t.Version);

        t.SetContent("11.9");
        Assert.Equal(v + 1, t.Version);
        Assert.Equal("11.9", t.Content);
        Assert.Equal("11.9", t.ContentSpan.ToString());

        // A string equal to the written characters is no change either; another one is.
        t.Content = "11.9";
        Assert.Equal(v + 1, t.Version);
        t.Content = "$ 4";
        Assert.Equal("$ 4", t.ContentSpan.ToString());
        t.SetContent("");
        Assert.Equal("", t.Content);
        Assert.Equal(v + 3, t.Version);
    }

    [Fact]
    public void A_clock_written_every_frame_makes_no_garbage_once_its_buffer_is_long_enough()
    {
        var t = new Text();
        void Run()
        {
            Span<char> buffer = stackalloc char[8];
            for (var s = 0; s < 1000; s++)
            {
                (s % 60).TryFormat(buffer, out var n, "00:00");
                t.SetContent(buffer[..n]);
            }
        }
        // The first pass lets the buffer grow; only the second is measured. Content is read after
        // the measurement, so a string made for it can't count. The last value is 999 % 60 = 39,
        // hence "00:39".
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal("00:39", t.Content);
    }
}
