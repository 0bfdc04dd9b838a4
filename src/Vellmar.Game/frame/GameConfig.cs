namespace Vellmar.Game;

/// <summary>Settings the program starts with (build setting, command line, configuration file).</summary>
public sealed class GameConfig
{
    /// <summary>The build's platform code: the desktop program is the Steam build, 2.</summary>
    public int PlatformCode { get; set; } = 2;
}
