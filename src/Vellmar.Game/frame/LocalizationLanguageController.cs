using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Keyboard language switch for testers and translators: F1 English, F2 Greek. The switch is not stored, so the
/// next load brings back the player's own language. One controller lives at a time; a second removes its object.
/// </summary>
public sealed class LocalizationLanguageController(GameWorld world) : Behaviour
{
    /// <summary>The live controller, or null.</summary>
    public LocalizationLanguageController? Instance => world.LanguageControllerInstance;

    public override void Start()
    {
        var live = world.LanguageControllerInstance;
        if (live != null && live != this && live.IsAttached)
        {
            GameObject.Destroy();
            return;
        }
        world.LanguageControllerInstance = this;
    }

    public override void Update()
    {
        if (world.LanguageControllerInstance != this) return;
        var keys = Engine.Keyboard;
        var package = Engine.Localization;
        if (keys.GetKeyDown(Key.F1) && package.HasLanguage("English")) package.SetLanguage("English");
        if (keys.GetKeyDown(Key.F2) && package.HasLanguage("Greek")) package.SetLanguage("Greek");
    }

    public override void OnDestroy()
    {
        if (world.LanguageControllerInstance == this) world.LanguageControllerInstance = null;
    }
}
