using System.Globalization;

namespace Vellmar.Engine;

public sealed record ScriptResult(bool Passed, int Line, string Message);

/// <summary>
/// Drives a running game from a text script, one command a line:
/// wait SECONDS, frames N, press PATH, key NAME, type PATH TEXT, expect-text PATH TEXT,
/// expect-active PATH, expect-inactive PATH, expect-sprite PATH PICTURE, print PATH, screenshot FILE. Blank lines and "#" comments are skipped.
/// The run stops at the first failure with its line number and what it saw.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IFrameHost host;
    private readonly TextWriter output;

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
                if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
                    return $"wait needs a number of seconds, got '{rest}'";
                var end = host.Clock + seconds - 1e-9;
                while (host.Clock < end) if (!host.RunFrame()) return null;
                return null;
            }
            case "frames":
            {
                if (!int.TryParse(rest, out var n) || n < 0) return $"frames needs a count, got '{rest}'";
                for (var i = 0; i < n; i++) if (!host.RunFrame()) return null;
                return null;
            }
            case "press":
            {
                var o = Engine.Find(rest);
                if (o == null) return $"press: no object at '{rest}'";
                if (!o.ActiveInHierarchy) return $"press: '{rest}' is inactive";
                var b = o.GetComponent<Button>();
                if (b == null) return $"press: '{rest}' is not a button";
                if (!b.CanPress) return $"press: '{rest}' is not interactable";
                b.Press();
                host.RunFrame();
                return null;
            }
            case "key":
            {
                if (!Enum.TryParse<Key>(rest, ignoreCase: true, out var key)) return $"key: unknown key '{rest}'";
                Engine.Keyboard.Press(key);
                host.RunFrame();
                Engine.Keyboard.Release(key);
                host.RunFrame();
                return null;
            }
            case "type":
            {
                var (path, text) = Split(rest);
                var o = Engine.Find(path);
                var field = o?.GetComponent<InputField>();
                if (field == null) return $"type: no input field at '{path}'";
                if (!field.IsActiveAndEnabled) return $"type: '{path}' is inactive";
                field.Text = text;
                host.RunFrame();
                return null;
            }
            case "expect-text":
            {
                var (path, expected) = Split(rest);
                var o = Engine.Find(path);
                if (o == null) return $"expect-text: no object at '{path}'";
                var actual = TextOf(o);
                if (actual == null) return $"expect-text: '{path}' has no text";
                return actual == Unescape(expected) ? null : $"expect-text: '{path}' shows \"{Escape(actual)}\", expected \"{expected}\"";
            }
            case "expect-sprite":
            {
                var (path, expected) = Split(rest);
                var o = Engine.Find(path);
                if (o == null) return $"expect-sprite: no object at '{path}'";
                var image = o.GetComponent<Image>();
                if (image == null) return $"expect-sprite: '{path}' has no picture";
                var actual = image.Sprite?.Path ?? "(none)";
                return actual == expected ? null : $"expect-sprite: '{path}' shows '{actual}', expected '{expected}'";
            }
            case "expect-active":
            {
                var o = Engine.Find(rest);
                if (o == null) return $"expect-active: no object at '{rest}'";
                return o.ActiveInHierarchy ? null : $"expect-active: '{rest}' is inactive";
            }
            case "expect-inactive":
            {
                var o = Engine.Find(rest);
                if (o == null) return $"expect-inactive: no object at '{rest}'";
                return o.ActiveInHierarchy ? $"expect-inactive: '{rest}' is active" : null;
            }
            case "print":
            {
                var o = Engine.Find(rest);
                if (o == null) { output.WriteLine($"{rest}: (missing)"); return null; }
                var text = TextOf(o);
                output.WriteLine($"{rest}: {(o.ActiveInHierarchy ? "active" : "inactive")}{(text != null ? " \"" + Escape(text) + "\"" : "")}");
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
                return $"unknown command '{command}'";
        }
    }

    private static string? TextOf(GameObject o) =>
        o.GetComponent<Text>()?.Content ?? o.GetComponent<InputField>()?.Text ?? o.GetComponentInChildren<Text>()?.Content;

    private static (string, string) Split(string rest)
    {
        var i = rest.IndexOf(' ');
        return i < 0 ? (rest, "") : (rest[..i], rest[(i + 1)..]);
    }

    private static string Escape(string s) => s.Replace("\n", "\\n");
    private static string Unescape(string s) => s.Replace("\\n", "\n");
}
