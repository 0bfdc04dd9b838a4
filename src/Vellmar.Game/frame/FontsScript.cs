using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The interface font for texts that code builds (the phone debug text).</summary>
public sealed class FontsScript(GameWorld world)
{
    public const string latoBlackPath = "fonts/Lato-Black";
    /// <summary>The capital-only title font.</summary>
    public const string luckiestGuy = "LuckiestGuy";

    /// <summary>Null when the font is missing from the resources.</summary>
    public FontAsset? latoBlack;

    public void Initialize() => latoBlack = world.Engine.Resources.LoadFont(latoBlackPath);
}

/// <summary>
/// Put on a control: swaps the mouse cursor between hand, clicking hand and arrow as the pointer enters, presses,
/// releases or leaves it, when custom cursors are allowed here and chosen in the settings; otherwise it puts back
/// the system cursor. The choice is tested afresh at every event. Hiding the control (or a parent), or switching
/// this off, counts as leaving it, wherever the pointer is.
/// </summary>
public sealed class CursorManager(GameWorld world) : Behaviour, IDisableHandler
{
    public Vector2 normalCursorOffset = new(5, 4);
    public Vector2 onButtonCursorOffset = new(10, 1);
    public CursorMode cursorMode = CursorMode.Auto;

    private Button? button;

    public override void Start()
    {
        button = GameObject.GetComponent<Button>();
        if (button == null) return;
        button.PointerEnter += SetEnterCursor;
        button.PointerExit += SetExitCursor;
        button.PointerDown += SetPointerDownCursor;
        button.PointerUp += SetPointerUpCursor;
    }

    public override void OnDestroy()
    {
        if (button == null) return;
        button.PointerEnter -= SetEnterCursor;
        button.PointerExit -= SetExitCursor;
        button.PointerDown -= SetPointerDownCursor;
        button.PointerUp -= SetPointerUpCursor;
    }

    private bool CustomCursors => world.SettingsScript.allowCursorChange && world.SettingsScript.save.cursorSelected == 1;

    public void SetEnterCursor()
    {
        if (CustomCursors) Set(world.SpritesScript.cursorEnterTexture, onButtonCursorOffset);
        else SetDefaultCursor();
    }

    public void SetExitCursor()
    {
        if (CustomCursors) Set(world.SpritesScript.cursorExitTexture, normalCursorOffset);
        else SetDefaultCursor();
    }

    public void SetPointerDownCursor()
    {
        if (CustomCursors) Set(world.SpritesScript.cursorPointerDownTexture, normalCursorOffset);
        else SetDefaultCursor();
    }

    public void SetPointerUpCursor()
    {
        if (CustomCursors) Set(world.SpritesScript.cursorEnterTexture, normalCursorOffset);
        else SetDefaultCursor();
    }

    public void OnDisable() => SetExitCursor();

    public void SetDefaultCursor() => world.Engine.Application.SetCursor(null, Vector2.Zero, cursorMode);

    // A picture that failed to load goes as none, which is the system cursor.
    private void Set(Sprite? texture, Vector2 hotspot) => world.Engine.Application.SetCursor(texture?.Path, hotspot, cursorMode);
}
