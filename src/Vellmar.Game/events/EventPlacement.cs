using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The event screens reckon their moving parts' positions with y growing upward, from the bottom of the parent;
/// the engine's placement grows downward. This is the one place that converts.
/// </summary>
public static class EventPlacement
{
    public static void SetLocalPosition(RectTransform? rect, Vector3 position)
    {
        if (rect == null) return;
        rect.AnchoredPosition = new Vector2(position.X, -position.Y);
    }

    public static Vector3 GetLocalPosition(RectTransform? rect) =>
        rect == null ? Vector3.Zero : new Vector3(rect.AnchoredPosition.X, -rect.AnchoredPosition.Y, 0);
}
