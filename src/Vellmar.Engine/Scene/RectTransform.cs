using System.Numerics;

namespace Vellmar.Engine;

/// <summary>
/// Placement of an object inside its parent's rectangle, in reference pixels with y growing downwards.
/// Anchors are fractions of the parent rectangle; the pivot is a fraction of the object's own rectangle.
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(GameObject owner) => Owner = owner;

    public GameObject Owner { get; }
    public Vector2 AnchorMin { get; set { if (field != value) { field = value; Owner.Engine.Scenes.LayoutChanged(); } } } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set { if (field != value) { field = value; Owner.Engine.Scenes.LayoutChanged(); } } } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set { if (field != value) { field = value; Owner.Engine.Scenes.LayoutChanged(); } } } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set { if (field != value) { field = value; Owner.Engine.Scenes.LayoutChanged(); } } }
    /// <summary>Size added to the anchor rectangle: the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta { get; set { if (field != value) { field = value; Owner.Engine.Scenes.LayoutChanged(); } } } = new(100, 100);
    public Vector2 Scale { get; set { if (field != value) { field = value; Owner.Engine.Scenes.LayoutChanged(); } } } = Vector2.One;
    /// <summary>
    /// Turn about the vertical axis in degrees, drawn as a squash of the width by |cos|: a card seen edge-on at
    /// 90 degrees, face-on again at 180 (the picture is not mirrored).
    /// </summary>
    public float TurnDegrees { get; set { if (field != value) { field = value; Owner.Engine.Scenes.LayoutChanged(); } } }
    /// <summary>Turn about the screen's z axis in degrees, positive counter-clockwise.</summary>
    public float RotationZ { get; set { if (field != value) { field = value; Owner.Engine.Scenes.LayoutChanged(); } } }

    /// <summary>Rectangle in the parent's space given the parent's rectangle, before scaling.</summary>
    public RectF Resolve(in RectF parent)
    {
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var scaled = size * Scale;
        if (TurnDegrees != 0) scaled.X *= MathF.Abs(MathF.Cos(TurnDegrees * (MathF.PI / 180f)));
        var min = pivotPoint - scaled * Pivot;
        return new RectF(min.X, min.Y, scaled.X, scaled.Y);
    }

    /// <summary>Sets a fixed-size placement anchored at one point of the parent.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>
    /// Gives the rectangle a new height with its anchors as they are: the pivot stays put, so the change is shared
    /// out above and below it by the pivot's fraction. Stretched anchors need the parent's height to subtract.
    /// </summary>
    public void SetHeightAroundPivot(float height, float parentHeight = 0)
    {
        var span = (AnchorMax.Y - AnchorMin.Y) * parentHeight;
        SizeDelta = new Vector2(SizeDelta.X, height - span);
    }

    /// <summary>Fills the parent rectangle, inset by the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public RectF Intersect(in RectF o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(X + Width, o.X + o.Width);
        var y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
