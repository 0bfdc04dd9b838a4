namespace Vellmar.Engine;

public enum RuntimePlatform { Browser, Windows, MacOS, Linux, Android, IPhone, Editor }

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalArea }

/// <summary>How a custom cursor is drawn: by the system where it can, or always by the game.</summary>
public enum CursorMode { Auto, ForceSoftware }

public readonly record struct Resolution(int Width, int Height);

/// <summary>What the program knows of its device: platform, focus, screen, network, cursor, music and the system browser.</summary>
public sealed class ApplicationServices
{
    private readonly GameEngine engine;
    private readonly List<string> openedUrls = new();

    internal ApplicationServices(GameEngine engine) => this.engine = engine;

    public RuntimePlatform Platform { get; set; } = DetectPlatform();
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool RunInBackground { get; set; }
    public bool QuitRequested { get; private set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalArea;

    public Resolution ScreenSize { get; set; } = new(1280, 720);
    public IReadOnlyList<Resolution> Resolutions { get; set; } = [new(1280, 720), new(1600, 900), new(1920, 1080)];
    public bool FullScreen { get; set; }
    /// <summary>Set by the window host when the player or the game changes the size.</summary>
    public Action<Resolution, bool>? ApplyResolution { get; set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ScreenSize = new Resolution(width, height);
        FullScreen = fullScreen;
        ApplyResolution?.Invoke(ScreenSize, fullScreen);
    }

    /// <summary>Texture path and hotspot of the custom cursor; null path is the system cursor.</summary>
    public string? CursorTexture { get; private set; }
    public System.Numerics.Vector2 CursorHotspot { get; private set; }
    public CursorMode CursorMode { get; private set; }
    public void SetCursor(string? texturePath, System.Numerics.Vector2 hotspot)
    {
        CursorTexture = texturePath;
        CursorHotspot = hotspot;
    }

    public void SetCursor(string? texturePath, System.Numerics.Vector2 hotspot, CursorMode mode)
    {
        SetCursor(texturePath, hotspot);
        CursorMode = mode;
    }

    /// <summary>Music now playing (a resource path), or null; silent where no audio device exists. The engine's audio service plays it.</summary>
    public string? Music => engine.Audio.Music;
    public void PlayMusic(string path) => engine.Audio.PlayMusic(path);
    public void StopMusic() => engine.Audio.StopMusic();

    /// <summary>Opens an address in the system browser. The desktop host hands it to the OS; headless runs only record it.</summary>
    public Action<string>? UrlOpener { get; set; }
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        openedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The host reports focus; behaviours hear of it, and the quit and pause notices likewise.</summary>
    public void NotifyFocus(bool focused)
    {
        IsFocused = focused;
        engine.Scenes.Broadcast(b => b.OnApplicationFocus(focused));
    }

    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        engine.Scenes.Broadcast(b => b.OnApplicationPause(paused));
    }

    public void NotifyQuit() => engine.Scenes.Broadcast(static b => b.OnApplicationQuit());

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : RuntimePlatform.Linux;
}
