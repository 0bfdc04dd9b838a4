namespace Vellmar.Engine.Raylib;

/// <summary>
/// The shared size of each group of labels this frame: the smallest size that any shown member fits its box
/// at. Members that fit larger are drawn at it too, so a row of labels reads alike. A change of any group's size
/// bumps <see cref="Generation"/>: members whose own entries did not change still draw differently then.
/// </summary>
internal sealed class FitGroups
{
    private Dictionary<string, float> sizes = new(StringComparer.Ordinal);
    private Dictionary<string, float> next = new(StringComparer.Ordinal);

    public int Generation { get; private set; }

    /// <summary>Starts collecting the shown members of this frame.</summary>
    public void Begin() => next.Clear();

    /// <summary>A shown member of <paramref name="group"/> fits its box at <paramref name="fitted"/> pixels.</summary>
    public void Offer(string group, float fitted)
    {
        if (!(fitted > 0)) return;
        next[group] = next.TryGetValue(group, out var s) ? MathF.Min(s, fitted) : fitted;
    }

    /// <summary>Makes this frame's sizes current; a group that gained, lost or changed its size counts as a change.</summary>
    public void End()
    {
        if (Same(sizes, next)) return;
        (sizes, next) = (next, sizes);
        Generation++;
    }

    /// <summary>The group's size this frame, or null when no member of it is shown.</summary>
    public float? SizeOf(string group) => sizes.TryGetValue(group, out var s) ? s : null;

    private static bool Same(Dictionary<string, float> a, Dictionary<string, float> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || MathF.Abs(v - w) > 0.01f) return false;
        return true;
    }
}
