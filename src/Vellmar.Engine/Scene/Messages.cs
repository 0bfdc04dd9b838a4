namespace Vellmar.Engine;

/// <summary>
/// A component that takes text messages sent to its object by name, as a hosting web page or a platform library
/// sends them. It answers whether it knows the method; the text is outside input and is checked by the receiver.
/// </summary>
public interface IMessageReceiver
{
    bool ReceiveMessage(string method, string text);
}

public static class MessageExtensions
{
    /// <summary>
    /// Delivers a message (object, method, text) to the root object of that name, on the main thread. Only
    /// components that take messages are asked; a message that no one takes is logged by object and method
    /// (never the text, which may hold an identity) and dropped. Returns whether it was taken.
    /// </summary>
    public static bool SendMessage(this GameEngine engine, string objectName, string method, string? text)
    {
        var target = string.IsNullOrEmpty(objectName) ? null : FindByName(engine, objectName);
        if (target is { IsDestroyed: false })
        {
            foreach (var c in target.Components)
                if (c is IMessageReceiver r && r.ReceiveMessage(method ?? "", text ?? "")) return true;
        }
        engine.Log.Warn($"message {Printable(method)} for {Printable(objectName)} taken by nobody: dropped");
        return false;
    }

    /// <summary>A root of that name first, else the first object of that name below the roots, breadth first.</summary>
    private static GameObject? FindByName(GameEngine engine, string name)
    {
        if (engine.Scenes.FindRoot(name) is { } root) return root;
        var queue = new Queue<GameObject>(engine.Scenes.Roots);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            foreach (var child in o.Children)
            {
                if (child.Name == name) return child;
                queue.Enqueue(child);
            }
        }
        return null;
    }

    /// <summary>Names from outside are shown short and without control characters.</summary>
    private static string Printable(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "\"\"";
        var s = name.Length > 40 ? name[..40] + "…" : name;
        return "\"" + string.Concat(s.Select(ch => char.IsControl(ch) ? '?' : ch)) + "\"";
    }
}
