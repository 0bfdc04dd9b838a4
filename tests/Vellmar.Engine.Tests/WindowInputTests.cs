using System.Numerics;
using Vellmar.Engine;
using Vellmar.Engine.Raylib;

namespace Vellmar.Engine.Tests;

/// <summary>
/// The window's input path, from what a poll heard to what the game's frames see: every press counts once,
/// however short, and none is doubled.
/// </summary>
public class WindowInputTests
{
    private sealed class EscapeCounter : Behaviour
    {
        public int Down, Up;

        public override void Update()
        {
            if (Engine.Keyboard.GetKeyDown(Key.Escape)) Down++;
            if (Engine.Keyboard.GetKeyUp(Key.Escape)) Up++;
        }
    }

    private static readonly Vector2 A = new(200, 200), B = new(700, 200);

    private sealed record Screen(GameEngine Engine, HeadlessHost Host, WindowInput Input, int[] Clicks, EscapeCounter Escape);

    /// <summary>A 1920 × 1080 screen with two buttons, one under A and one under B, each counting its presses.</summary>
    private static Screen Build()
    {
        var engine = Fixtures.Engine();
        engine.Application.ScreenSize = new Resolution(1920, 1080);
        var canvas = engine.Scenes.CreateRoot("Canvas");
        canvas.Rect.Stretch();
        var clicks = new int[2];
        for (var i = 0; i < 2; i++)
        {
            var o = canvas.CreateChild("button" + i);
            o.Rect.Place(new Vector2(0, 0), new Vector2(100 + 500 * i, 100), new Vector2(200, 200), new Vector2(0, 0));
            o.AddComponent<Image>();
            var n = i;
            o.AddComponent<Button>().AddListener(() => clicks[n]++);
        }
        var escape = canvas.AddComponent(new EscapeCounter());
        var host = new HeadlessHost(engine);
        host.RunFrame();
        return new Screen(engine, host, new WindowInput(engine.Input), clicks, escape);
    }

    /// <summary>
    /// Plays polls, each ended by "|" and followed by one frame: "dA"/"uA" the left button down or up at A (B
    /// likewise), "tap" Escape pressed and released within the poll, "press" pressed and still down after it,
    /// "held" still down with no new press, "focus" the window losing the focus. Escape is up after a poll
    /// unless "press" or "held" says otherwise. A few more frames then take what waits.
    /// </summary>
    private static void Play(Screen s, string polls)
    {
        foreach (var poll in polls.Split('|'))
        {
            var presses = new List<Key>();
            var escapeDown = false;
            foreach (var token in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (token)
                {
                    case "dA": s.Input.MouseButton(0, true, A); break;
                    case "uA": s.Input.MouseButton(0, false, A); break;
                    case "dB": s.Input.MouseButton(0, true, B); break;
                    case "uB": s.Input.MouseButton(0, false, B); break;
                    case "tap": presses.Add(Key.Escape); escapeDown = false; break;
                    case "press": presses.Add(Key.Escape); escapeDown = true; break;
                    case "held": escapeDown = true; break;
                    case "focus": s.Input.FocusLost(); break;
                    default: throw new ArgumentException("unknown token " + token);
                }
            }
            s.Input.Keys(presses.ToArray(), k => k == Key.Escape && escapeDown, [Key.Escape]);
            s.Host.RunFrame();
        }
        for (var i = 0; i < 4; i++) s.Host.RunFrame();
    }

    [Theory]
    [InlineData("dA uA |", 1, 0, 0, 0)]                       // pressed and released within one frame
    [InlineData("dA uA dA uA |", 2, 0, 0, 0)]                 // two clicks in one frame: the second waits a frame
    [InlineData("dA uA dB uB |", 1, 1, 0, 0)]                 // two buttons in one frame
    [InlineData("dA | uA |", 1, 0, 0, 0)]                     // held across a frame
    [InlineData("uA |", 0, 0, 0, 0)]                          // a release with no press
    [InlineData("dA uB |", 0, 0, 0, 0)]                       // pressed on one button, released on another
    [InlineData("dA | focus | uA |", 1, 0, 0, 0)]             // held across a focus loss: let go once, the late release is nothing
    [InlineData("tap |", 0, 0, 1, 1)]                         // a key tap within one frame
    [InlineData("tap tap |", 0, 0, 2, 2)]                     // two taps in one frame
    [InlineData("press | held | |", 0, 0, 1, 1)]              // held over frames, then released
    [InlineData("press | focus held | held | |", 0, 0, 1, 1)] // held across a focus loss, released after it
    [InlineData("press | focus | tap |", 0, 0, 2, 2)]         // let go by the focus loss, then tapped again
    [InlineData("tap dA uA |", 1, 0, 1, 1)]                   // a tap and a click in the same frame
    public void Every_press_counts_once_however_short(string polls, int clicksA, int clicksB, int escapeDowns, int escapeUps)
    {
        var s = Build();
        Play(s, polls);
        Assert.Equal((clicksA, clicksB, escapeDowns, escapeUps), (s.Clicks[0], s.Clicks[1], s.Escape.Down, s.Escape.Up));
        Assert.Equal(0, s.Engine.Input.Pending);
        Assert.False(s.Engine.Pointer.Held);
        Assert.False(s.Engine.Keyboard.GetKey(Key.Escape));
    }

    [Fact]
    public void A_repeat_or_a_release_with_no_press_counts_nothing()
    {
        var s = Build();
        s.Engine.Input.KeyUp(Key.Escape);
        s.Engine.Input.KeyDown(Key.Escape);
        s.Engine.Input.KeyDown(Key.Escape);
        s.Engine.Input.KeyUp(Key.Escape);
        s.Engine.Input.KeyUp(Key.Escape);
        s.Engine.Input.ButtonUp(A);
        for (var i = 0; i < 3; i++) s.Host.RunFrame();
        Assert.Equal((0, 1, 1), (s.Clicks[0], s.Escape.Down, s.Escape.Up));
    }

    /// <summary>
    /// Where no button events are heard, the window reads the button's state after each poll, and the frame wait
    /// polls about every millisecond: frames of 5 ms work, each second one with a click held the given time that
    /// falls within its wait, at a different point each time, on a clock whose sleeps wake a little late.
    /// </summary>
    [Theory]
    [InlineData(2.0)]
    [InlineData(4.0)]
    [InlineData(8.0)]
    public void A_click_held_two_milliseconds_or_more_counts_where_only_the_state_is_read(double heldMs)
    {
        var s = Build();
        long t = System.Diagnostics.Stopwatch.Frequency;
        long Ticks(double ms) => (long)(ms * System.Diagnostics.Stopwatch.Frequency / 1000);
        var pacer = new FramePacer(60, () => t += Ticks(0.001), ticks => t += ticks + Ticks(0.08), Ticks(0.05));
        long press = 0, release = 0;
        void Poll() => s.Input.ButtonState(t >= press && t < release, A);
        void Frame()
        {
            s.Host.RunFrame();
            t += Ticks(5);
            Poll();
            pacer.Wait(Poll);
            Poll();
        }
        for (var i = 0; i < 30; i++) Frame();
        const int clicks = 50;
        for (var k = 0; k < clicks; k++)
        {
            s.Host.RunFrame();
            t += Ticks(5);
            // Somewhere in the first ten milliseconds of the wait that follows.
            press = t + Ticks(0.1 + k * 0.37 % (10 - heldMs));
            release = press + Ticks(heldMs);
            Poll();
            pacer.Wait(Poll);
            Poll();
            Frame();
        }
        for (var i = 0; i < 4; i++) Frame();
        Assert.Equal(clicks, s.Clicks[0]);
    }

    [Fact]
    public void Polled_button_state_still_clicks_where_no_events_are_heard()
    {
        var s = Build();
        s.Input.ButtonState(true, A);
        s.Host.RunFrame();
        s.Input.ButtonState(true, A);
        s.Host.RunFrame();
        s.Input.ButtonState(false, A);
        s.Host.RunFrame();
        Assert.Equal(1, s.Clicks[0]);
    }
}

/// <summary>The window hears button events through a function the drawing library has but does not export.</summary>
public class MouseButtonHookTests
{
    [Fact]
    public void The_shipped_library_names_the_button_handler_setter()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(file), file);
        var found = LibraryFunctions.ElfFunctions(File.ReadAllBytes(file), "GetWindowHandle", "glfwSetMouseButtonCallback", "noSuchFunction");
        Assert.NotEqual(0UL, found[0]);
        Assert.NotEqual(0UL, found[1]);
        Assert.Equal(0UL, found[2]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4096)]
    public void A_file_that_is_no_library_names_nothing(int length)
    {
        var junk = new byte[length];
        new Random(length).NextBytes(junk);
        Assert.Equal([0UL], LibraryFunctions.ElfFunctions(junk, "glfwSetMouseButtonCallback"));
    }
}

/// <summary>
/// The hook's handler is called from native code, and the address it sets is worked out from a file: an exception
/// stays on this side, and a file that is not the loaded library gives no address.
/// </summary>
public class MouseButtonHookSafetyTests
{
    [Fact]
    public void An_exception_while_hearing_a_button_stays_out_of_native_code()
    {
        var failures = new List<Exception>();
        MouseButtonHook.Deliver((_, _) => throw new InvalidOperationException("broken listener"), failures.Add, 0, 1);
        MouseButtonHook.Deliver((_, _) => throw new InvalidOperationException("broken listener"), _ => throw new IOException("broken log"), 0, 0);
        var heard = new List<(int, bool)>();
        MouseButtonHook.Deliver((b, p) => heard.Add((b, p)), failures.Add, 0, 2);
        MouseButtonHook.Deliver((b, p) => heard.Add((b, p)), failures.Add, 0, 1);
        Assert.Equal("broken listener", Assert.Single(failures).Message);
        Assert.Equal([(0, true)], heard);
    }

    private static byte[] Library() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));

    /// <summary>The shipped file as if loaded at a bias, with its anchor where that bias puts it.</summary>
    private static (byte[] file, byte[] id, long bias, IntPtr anchor) Loaded()
    {
        var file = Library();
        var id = LibraryFunctions.BuildIdOfFile(file);
        const long bias = 0x7f12_3456_7000;
        var anchor = (IntPtr)(bias + (long)LibraryFunctions.ElfFunctions(file, LibraryFunctions.AnchorName)[0]);
        return (file, id, bias, anchor);
    }

    [Fact]
    public void The_address_is_trusted_when_the_file_is_the_loaded_library()
    {
        var (file, id, bias, anchor) = Loaded();
        Assert.Equal(20, id.Length);
        var (found, reason) = LibraryFunctions.Resolve(file, id, bias, anchor, [LibraryFunctions.SetMouseButtonHandlerName, LibraryFunctions.InitName]);
        Assert.Equal("", reason);
        var values = LibraryFunctions.ElfFunctions(file, LibraryFunctions.SetMouseButtonHandlerName, LibraryFunctions.InitName);
        Assert.Equal((IntPtr)(bias + (long)values[0]), found[LibraryFunctions.SetMouseButtonHandlerName]);
        Assert.Equal((IntPtr)(bias + (long)values[1]), found[LibraryFunctions.InitName]);
    }

    [Theory]
    [InlineData("another build", "is not the one loaded")]
    [InlineData("no build id", "carries no build id")]
    [InlineData("anchor elsewhere", "does not match")]
    [InlineData("stripped", "a stripped library")]
    public void A_file_that_is_not_the_loaded_library_gives_no_address(string change, string reason)
    {
        var (file, id, bias, anchor) = Loaded();
        switch (change)
        {
            case "another build": id[^1] ^= 0xFF; break;
            case "no build id":
                // The note's type, 3 for a build id, made something else.
                var at = file.AsSpan().IndexOf(id);
                file[at - 8] = 9;
                break;
            case "anchor elsewhere": anchor += 4096; break;
            // No section headers: no symbol table, though the loaded segments and the build id stay.
            case "stripped": file[0x3C] = file[0x3D] = 0; break;
        }
        var (found, said) = LibraryFunctions.Resolve(file, id, bias, anchor, [LibraryFunctions.SetMouseButtonHandlerName]);
        Assert.Empty(found);
        Assert.Contains(reason, said);
    }
}
