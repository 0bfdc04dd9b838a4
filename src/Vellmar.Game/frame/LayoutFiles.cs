namespace Vellmar.Game;

/// <summary>
/// Layout files the screens bind to: a scene without one of them is reported as broken. Screens added later
/// may add their file here.
/// </summary>
public static class LayoutFiles
{
    public static readonly string[] StartScene = ["canvas"];

    public static readonly string[] MainScene =
    [
        "00-canvas", "05-splash", "06-chooseProgress", "10-languageMenu", "20-mainScreen", "30-upgrades", "31-city",
        "40-payouts", "41-offlineEarnings", "42-payoutRefusals", "60-statistics", "80-debug", "90-exitPopup",
    ];
}
