using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The settings' per-frame step: the two hotkeys, the Steam build's full-screen switch, the save cooldown.</summary>
public sealed partial class SettingsScript
{
    public const int windowedWidth = 1024;
    public const int windowedHeight = 576;

    /// <summary>The widest screen width found the last time the game went full screen.</summary>
    public int maxWidth;

    /// <summary>
    /// Every frame after loading. The hotkeys are ignored while a text field has the focus, so typing a 1 or a
    /// 2 into the support-code field does not also switch an option.
    /// </summary>
    public void UpdateSettings()
    {
        var keys = world.Engine.Keyboard;
        if (!world.Engine.TypingIntoField)
        {
            if (keys.GetKeyDown(Key.Alpha1)) SetNotationHotkey();
            if (keys.GetKeyDown(Key.Alpha2)) ToggleBusinessProfitStatHotkey();
        }
        CheckForFullScreen();
        SaveCooldownTick();
    }

    /// <summary>0 → 1 → 2 → 0; a value above 2 stays (one below 0 steps up).</summary>
    public void SetNotationHotkey()
    {
        var n = save.numberNotation;
        if (n <= 1) SetNotation(n + 1);
        else if (n == 2) SetNotation(0);
    }

    public void ToggleBusinessProfitStatHotkey()
    {
        var n = save.businessBarState;
        if (n <= 1) ToggleBusinessProfitStat(n + 1);
        else if (n == 2) ToggleBusinessProfitStat(0);
    }

    /// <summary>
    /// Steam build only: Left Alt + Return switches between full screen at the widest listed width (16:9 height)
    /// and a 1024 × 576 window. A screen listing no resolution keeps the window as it is.
    /// </summary>
    public void CheckForFullScreen()
    {
        if (!world.BuildSettings.IsSteam) return;
        var keys = world.Engine.Keyboard;
        if (!keys.GetKey(Key.LeftAlt) || !keys.GetKeyDown(Key.Return)) return;
        var app = world.Engine.Application;
        if (app.FullScreen)
        {
            app.SetResolution(windowedWidth, windowedHeight, false);
            return;
        }
        var list = app.Resolutions;
        if (list.Count == 0) return;
        maxWidth = list[0].Width;
        for (var i = 1; i < list.Count; i++)
            if (list[i].Width > maxWidth) maxWidth = list[i].Width;
        app.SetResolution(maxWidth, maxWidth / 16 * 9, true);
    }
}
