using System.Numerics;

namespace Vellmar.Engine;

/// <summary>
/// One running engine: scene tree, time, input, device services and the frame loop. Hosts (headless or a
/// window) call <see cref="Frame"/> once per frame with the real time that passed. Nothing is static, so
/// tests can run several engines side by side.
/// </summary>
public sealed class GameEngine
{
    private readonly HashSet<Text> termTexts = new();
    private Button? hovered;
    private Button? pressed;
    private InputField? focusedInput;
    private GameObject? hoveredObject;
    private readonly List<GameObject> oldHoverChain = new();
    private readonly List<GameObject> newHoverChain = new();
    private readonly List<Component> hoverHandlers = new();

    public GameEngine(EngineOptions options)
    {
        Log = options.Log ?? new Log();
        DataDir = options.DataDir;
        Time = new EngineTime();
        Keyboard = new Keyboard();
        Pointer = new Pointer();
        Input = new InputQueue();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Application = new ApplicationServices(this);
        Prefs = options.DataDir != null ? new PreferenceStore(options.DataDir, Log) : new PreferenceStore(Log);
        Resources = new ResourceStore(options.ResourcesDir ?? Path.Combine(AssetPaths.Root, "resources"), Log);
        Http = new HttpFormClient();
        Random = new GameRandom(options.Seed);
        Localization = new Localization(this);
        Localization.LanguageChanged += ApplyTerms;
        DrawList = new DrawList();
        Audio = new RecordingAudio(Resources);
    }

    public Log Log { get; }
    /// <summary>The data folder of this run; null when everything lives in memory.</summary>
    public string? DataDir { get; }
    public EngineTime Time { get; }
    public Keyboard Keyboard { get; }
    public Pointer Pointer { get; }
    /// <summary>Presses and releases a window heard between frames, taken in order at the start of each frame.</summary>
    public InputQueue Input { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public ApplicationServices Application { get; }
    public PreferenceStore Prefs { get; }
    public ResourceStore Resources { get; }
    public HttpFormClient Http { get; }
    public GameRandom Random { get; }
    public Localization Localization { get; }
    public DrawList DrawList { get; }
    /// <summary>Sound: the window host puts its device's in place; headless runs and tests keep the recording one.</summary>
    public IAudioService Audio { get; set; }

    public GameObject? Find(string path) => Scenes.Find(path);

    /// <summary>Whether a text field has the keyboard focus (keys then type rather than command).</summary>
    public bool TypingIntoField => focusedInput is { IsFocused: true } f && f.IsActiveAndEnabled;

    /// <summary>Runs one frame: time, replies, input, behaviours, routines, then end-of-frame work.</summary>
    public void Frame(double realSeconds)
    {
        Time.Advance(realSeconds);
        Http.Poll();
        Input.Deliver(Keyboard, Pointer);
        HandlePointer();
        if (focusedInput != null)
        {
            if (focusedInput.IsActiveAndEnabled) focusedInput.HandleTyping(Keyboard);
            else { focusedInput.IsFocused = false; focusedInput = null; }
        }
        Scenes.UpdateBehaviours();
        Routines.StepAll();
        Scenes.EndOfFrame();
        Audio.Update(realSeconds);
        Keyboard.EndFrame();
        Pointer.EndFrame();
    }

    /// <summary>Collects what to draw for a screen of the given size (also used for pointer hit tests).</summary>
    public void CollectDrawList()
    {
        var size = Application.ScreenSize;
        drawnAt = (Scenes.TreeVersion, Scenes.EnabledVersion, Scenes.LayoutVersion, size);
        DrawList.Collect(Scenes, size.Width, size.Height);
    }

    /// <summary>
    /// Collects the draw list again only when something that shapes it changed since the last collection: an
    /// object shown, hidden, moved or destroyed, a component switched or added, a placement, layout, scroll or
    /// shown colour, or the screen size. The list is then the same a fresh collection would give.
    /// </summary>
    public void RefreshDrawList()
    {
        if (drawnAt != (Scenes.TreeVersion, Scenes.EnabledVersion, Scenes.LayoutVersion, Application.ScreenSize)) CollectDrawList();
    }

    private (long, long, long, Resolution) drawnAt = (-1, -1, -1, default);

    internal void FocusInput(InputField field)
    {
        if (focusedInput != null) focusedInput.IsFocused = false;
        focusedInput = field;
        field.IsFocused = true;
    }

    private void HandlePointer()
    {
        var p = Pointer;
        if (!p.PressedThisFrame && !p.ReleasedThisFrame && p.Wheel == 0 && DrawList.Count == 0) return;
        var hit = DrawList.HitTest(p.Position, out var scroll, out var hitObject);
        if (hitObject != hoveredObject) ChangeHover(hitObject);
        if (hit != hovered)
        {
            if (hovered is { IsAttached: true }) { hovered.IsHovered = false; hovered.RaiseExit(); }
            hovered = hit;
            if (hit != null) { hit.IsHovered = true; hit.RaiseEnter(); }
        }
        if (p.Wheel != 0 && scroll != null && scroll.Content != null)
        {
            // Rolling the wheel away from the player (positive) moves towards the top of the content.
            var viewport = DrawList.RectOf(scroll.GameObject);
            var content = DrawList.RectOf(scroll.Content);
            if (viewport is RectF v && content is RectF c)
                scroll.ScrollBy(-p.Wheel * scroll.WheelStep * DrawList.ScaleOf(scroll.GameObject), v.Height, c.Height);
            else scroll.VerticalNormalizedPosition += p.Wheel * 0.1f;
        }
        if (p.PressedThisFrame)
        {
            pressed = hit;
            if (hit != null) { hit.IsPressed = true; hit.RaiseDown(); }
            var input = hit?.GameObject.GetComponent<InputField>();
            if (input != null) input.Focus();
        }
        if (p.ReleasedThisFrame)
        {
            var was = pressed;
            pressed = null;
            if (was is { IsAttached: true })
            {
                was.IsPressed = false;
                was.RaiseUp();
                if (was == hit) was.Press();
            }
        }
    }

    /// <summary>
    /// The topmost raycast target under the pointer changed: objects it left hear the exit, objects it entered
    /// the enter, each once, from the object itself up through its parents. Runs only on a change.
    /// </summary>
    private void ChangeHover(GameObject? now)
    {
        var before = hoveredObject;
        hoveredObject = now;
        oldHoverChain.Clear();
        newHoverChain.Clear();
        for (var o = before; o != null; o = o.Parent) if (!o.IsDestroyed) oldHoverChain.Add(o);
        for (var o = now; o != null; o = o.Parent) newHoverChain.Add(o);
        foreach (var o in oldHoverChain)
        {
            if (newHoverChain.Contains(o)) continue;
            Handlers(o);
            foreach (var h in hoverHandlers) if (h is IPointerExitHandler x && h.IsAttached) x.OnPointerExit();
        }
        for (var i = newHoverChain.Count - 1; i >= 0; i--)
        {
            var o = newHoverChain[i];
            if (oldHoverChain.Contains(o)) continue;
            Handlers(o);
            foreach (var h in hoverHandlers) if (h is IPointerEnterHandler x && h.IsAttached) x.OnPointerEnter();
        }
    }

    private void Handlers(GameObject o)
    {
        hoverHandlers.Clear();
        foreach (var c in o.Components) if (c is IPointerEnterHandler or IPointerExitHandler) hoverHandlers.Add(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Text t)
        {
            termTexts.Add(t);
            t.ApplyTerm();
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is Text t) termTexts.Remove(t);
        if (c == focusedInput) focusedInput = null;
    }

    internal void OnActiveChanged(GameObject o) { }

    private void ApplyTerms()
    {
        foreach (var t in termTexts) t.ApplyTerm();
    }
}

public sealed class EngineOptions
{
    /// <summary>Folder of the preference store; null keeps preferences in memory.</summary>
    public string? DataDir { get; init; }
    public string? ResourcesDir { get; init; }
    public int? Seed { get; init; }
    public Log? Log { get; init; }
}

/// <summary>Finds the game's assets folder: beside the program when installed, else the repository's.</summary>
public static class AssetPaths
{
    private static readonly Lazy<string> root = new(Locate);

    public static string Root => root.Value;

    /// <summary>The environment variable naming another assets folder.</summary>
    public const string Variable = "VELLMAR_ASSETS";

    private static string Locate()
    {
        var env = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "layout"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
