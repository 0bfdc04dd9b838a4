using System.Globalization;

namespace Vellmar.Engine;

public sealed record ScriptResult(bool Passed, int Line, string Message);

/// <summary>
/// Drives a running game from a text script, one command a line:
/// wait SECONDS, frames N, press PATH, key NAME (or a chord, NAME+NAME: held in order, released in reverse),
/// hover PATH (the pointer rests on the object's middle), type PATH TEXT, expect-text PATH TEXT,
/// expect-active PATH, expect-inactive PATH, expect-sprite PATH PICTURE, print PATH, screenshot FILE, and
/// wait-until NAME SECONDS (frames run until the host's condition of that name holds, failing when it does not
/// within that much of the host's clock). Blank lines and "#" comments are skipped.
/// The run stops at the first failure with its line number and what it saw.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>The longest wait a script may ask for: a day of game time.</summary>
    public const double MaxWaitSeconds = 86_400;
    /// <summary>How much of an offending line an error quotes.</summary>
    public const int MaxQuote = 200;
    /// <summary>The most frames a script may ask for: a day at 60 frames a second.</summary>
    public const int MaxFrames = (int)(MaxWaitSeconds * 60);

    private readonly IFrameHost host;
    private readonly TextWriter output;

    /// <summary>
    /// What the program running the game lets a script wait for, by name: a state the screen does not show (a reply
    /// the game holds), which a fixed wait would have to guess on a busy machine.
    /// </summary>
    public Dictionary<string, Func<bool>> Conditions { get; } = new(StringComparer.Ordinal);

    public ScriptRunner(IFrameHost host, TextWriter output)
    {
        this.host = host;
        this.output = output;
    }

    private GameEngine Engine => host.Engine;

    public ScriptResult Run(IEnumerable<string> lines)
    {
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var error = Execute(line);
            if (error != null) return new ScriptResult(false, number, error);
            if (Engine.Application.QuitRequested) return new ScriptResult(true, number, "the game quit");
        }
        return new ScriptResult(true, number, "ok");
    }

    private string? Execute(string line)
    {
        var space = line.IndexOf(' ');
        var command = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (command)
        {
            case "wait":
            {
                if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                    || !double.IsFinite(seconds) || seconds < 0)
                    return $"wait needs a number of seconds, got '{Quote(rest)}'";
                if (seconds > MaxWaitSeconds) return $"wait: {Quote(rest)} seconds is more than a day ({MaxWaitSeconds:0})";
                if (host is HeadlessHost headless) { headless.Wait(seconds); return null; }
                var end = host.Clock + seconds - 1e-9;
                while (host.Clock < end) if (!host.RunFrame()) return null;
                return null;
            }
            case "wait-until":
            {
                var (name, limit) = Split(rest);
                if (!Conditions.TryGetValue(name, out var holds))
                    return $"wait-until: no condition '{Quote(name)}'" + (Conditions.Count > 0 ? $" (there are {string.Join(", ", Conditions.Keys.Order(StringComparer.Ordinal))})" : "");
                if (!double.TryParse(limit, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                    || !double.IsFinite(seconds) || seconds < 0)
                    return $"wait-until needs a number of seconds after the name, got '{Quote(limit)}'";
                if (seconds > MaxWaitSeconds) return $"wait-until: {Quote(limit)} seconds is more than a day ({MaxWaitSeconds:0})";
                var end = host.Clock + seconds - 1e-9;
                while (!holds())
                {
                    if (host.Clock >= end) return $"wait-until: '{Quote(name)}' did not hold within {Quote(limit)} s";
                    if (!host.RunFrame()) return null;
                }
                return null;
            }
            case "frames":
            {
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    return $"frames needs a count, got '{Quote(rest)}'";
                if (n > MaxFrames) return $"frames: {n} frames is more than a day of game time ({MaxFrames} at 60 a second)";
                for (var i = 0; i < n; i++) if (!host.RunFrame()) return null;
                return null;
            }
            case "press":
            {
                var o = Engine.Find(rest);
                if (o == null) return $"press: no object at '{Quote(rest)}'";
                if (!o.ActiveInHierarchy) return $"press: '{Quote(rest)}' is inactive";
                var b = o.GetComponent<Button>();
                if (b == null) return $"press: '{Quote(rest)}' is not a button";
                if (!b.CanPress) return $"press: '{Quote(rest)}' is not interactable";
                b.Press();
                host.RunFrame();
                return null;
            }
            case "key":
            {
                var names = rest.Split('+', StringSplitOptions.TrimEntries);
                var keys = new Key[names.Length];
                for (var i = 0; i < names.Length; i++)
                    if (names[i].Length == 0 || !Enum.TryParse(names[i], ignoreCase: true, out keys[i]) || !Enum.IsDefined(keys[i]))
                        return $"key: unknown key '{Quote(names[i])}'";
                foreach (var k in keys) Engine.Keyboard.Press(k);
                host.RunFrame();
                for (var i = keys.Length - 1; i >= 0; i--) Engine.Keyboard.Release(keys[i]);
                host.RunFrame();
                return null;
            }
            case "hover":
            {
                var o = Engine.Find(rest);
                if (o == null) return $"hover: no object at '{Quote(rest)}'";
                if (!o.ActiveInHierarchy) return $"hover: '{Quote(rest)}' is inactive";
                Engine.CollectDrawList();
                if (Engine.DrawList.RectOf(o) is not RectF r) return $"hover: '{Quote(rest)}' draws nothing to rest on";
                Engine.Pointer.Position = r.Center;
                Engine.Pointer.HeldByScript = true;
                host.RunFrame();
                return null;
            }
            case "type":
            {
                var (path, text) = Split(rest);
                var o = Engine.Find(path);
                var field = o?.GetComponent<InputField>();
                if (field == null) return $"type: no input field at '{Quote(path)}'";
                if (!field.IsActiveAndEnabled) return $"type: '{Quote(path)}' is inactive";
                field.Text = text;
                host.RunFrame();
                return null;
            }
            case "expect-text":
            {
                var (path, expected) = Split(rest);
                var o = Engine.Find(path);
                if (o == null) return $"expect-text: no object at '{Quote(path)}'";
                var actual = TextOf(o, out var under);
                if (under != null) return $"expect-text: '{Quote(path)}' has no text of its own but {under.Count} under it ({Quote(string.Join(", ", under))}): name one";
                if (actual == null) return $"expect-text: '{Quote(path)}' has no text";
                return actual == Unescape(expected) ? null : $"expect-text: '{Quote(path)}' shows \"{Quote(actual)}\", expected \"{Quote(expected)}\"";
            }
            case "expect-sprite":
            {
                var (path, expected) = Split(rest);
                var o = Engine.Find(path);
                if (o == null) return $"expect-sprite: no object at '{Quote(path)}'";
                var image = o.GetComponent<Image>();
                if (image == null) return $"expect-sprite: '{Quote(path)}' has no picture";
                var actual = image.Sprite?.Path ?? "(none)";
                return actual == expected ? null : $"expect-sprite: '{Quote(path)}' shows '{Quote(actual)}', expected '{Quote(expected)}'";
            }
            case "expect-active":
            {
                var o = Engine.Find(rest);
                if (o == null) return $"expect-active: no object at '{Quote(rest)}'";
                return o.ActiveInHierarchy ? null : $"expect-active: '{Quote(rest)}' is inactive";
            }
            case "expect-inactive":
            {
                var o = Engine.Find(rest);
                if (o == null) return $"expect-inactive: no object at '{Quote(rest)}'";
                return o.ActiveInHierarchy ? $"expect-inactive: '{Quote(rest)}' is active" : null;
            }
            case "print":
            {
                var o = Engine.Find(rest);
                if (o == null) { output.WriteLine($"{rest}: (missing)"); return null; }
                PrintLine(rest, o);
                // A button or a panel shows its texts on objects below it (a label, a tick's mark): each with its path.
                if (OwnText(o) == null)
                    foreach (var (under, text) in TextsUnder(o)) PrintLine(rest + "/" + under, text);
                return null;
            }
            case "screenshot":
            {
                if (rest.Length == 0) return "screenshot needs a file";
                host.RunFrame();
                if (!host.Screenshot(rest)) output.WriteLine($"screenshot {rest}: skipped (no window)");
                return null;
            }
            default:
                return $"unknown command '{Quote(command)}'";
        }
    }

    private void PrintLine(string path, GameObject o)
    {
        var text = OwnText(o);
        output.WriteLine($"{path}: {(o.ActiveInHierarchy ? "active" : "inactive")}{(text != null ? " \"" + Escape(text) + "\"" : "")}");
    }

    private static string? OwnText(GameObject o) => o.GetComponent<Text>()?.Content ?? o.GetComponent<InputField>()?.Text;

    /// <summary>
    /// Every object under <paramref name="o"/> with a text of its own, in tree order, with its path from there;
    /// nothing below such an object (an input field's label is the field's text).
    /// </summary>
    private static List<(string Path, GameObject Object)> TextsUnder(GameObject o)
    {
        var found = new List<(string, GameObject)>();
        void Walk(GameObject parent, string prefix)
        {
            foreach (var child in parent.Children)
            {
                if (OwnText(child) != null) found.Add((prefix + child.Name, child));
                else Walk(child, prefix + child.Name + "/");
            }
        }
        Walk(o, "");
        return found;
    }

    /// <summary>
    /// The text an expect-text compares: the object's own, else the one text under it. Where several lie under it
    /// none of them is the object's: null, with <paramref name="under"/> naming them.
    /// </summary>
    private static string? TextOf(GameObject o, out List<string>? under)
    {
        under = null;
        if (OwnText(o) is { } own) return own;
        var found = TextsUnder(o);
        if (found.Count == 1) return OwnText(found[0].Object);
        if (found.Count > 1) under = found.ConvertAll(f => f.Path);
        return null;
    }

    private static (string, string) Split(string rest)
    {
        var i = rest.IndexOf(' ');
        return i < 0 ? (rest, "") : (rest[..i], rest[(i + 1)..]);
    }

    private static string Escape(string s) => s.Replace("\n", "\\n");

    /// <summary>
    /// Part of a script's own text for an error message: at most <see cref="MaxQuote"/> characters, with line
    /// breaks and other control characters written as escapes so one error stays one line.
    /// </summary>
    public static string Quote(string s)
    {
        var cut = s.Length > MaxQuote;
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, MaxQuote) + 8);
        foreach (var c in cut ? s.AsSpan(0, MaxQuote) : s.AsSpan())
        {
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (cut) sb.Append('…');
        return sb.ToString();
    }
    private static string Unescape(string s) => s.Replace("\\n", "\n");
}
