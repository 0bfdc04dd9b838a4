using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The waiting line "Please wait." / ".." / "...", half a second each on frame time; at 1.5 s the cycle starts
/// again without a change in that frame. The start scene and the splash show the same line.
/// </summary>
public sealed class LoadingDots
{
    private static readonly string[] Dots = [".", "..", "..."];
    private int shownStage = -1;
    private string? shownLanguage;

    /// <summary>Seconds into the current cycle.</summary>
    public float textTime;

    /// <summary>Advances the cycle and writes the line only when its stage or the language changed.</summary>
    public void Tick(float deltaTime, Text? text, GameWorld world)
    {
        textTime += deltaTime;
        var stage = textTime < 0.5f ? 0 : textTime < 1.0f ? 1 : textTime < 1.5f ? 2 : -1;
        if (stage < 0)
        {
            textTime = 0;
            return;
        }
        var language = world.Engine.Localization.CurrentLanguage;
        if (stage == shownStage && ReferenceEquals(language, shownLanguage)) return;
        shownStage = stage;
        shownLanguage = language;
        if (text != null) text.Content = world.Translations.Translate("Please_Wait") + Dots[stage];
    }
}
