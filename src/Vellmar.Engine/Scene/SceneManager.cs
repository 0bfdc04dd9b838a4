namespace Vellmar.Engine;

/// <summary>
/// Owns the current scene's root objects and every behaviour in it. Behaviours are kept in one flat list
/// so a frame's update never walks the tree.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Action<GameEngine>> builders = new(StringComparer.Ordinal);
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private List<Behaviour> pendingStart = new();
    private List<Behaviour> startBatch = new();
    private readonly List<GameObject> pendingDestroy = new();
    private int removedCount;
    private string? pendingScene;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    /// <summary>Moves on whenever an object is shown, hidden, moved in the tree or destroyed.</summary>
    internal long TreeVersion { get; private set; }
    /// <summary>Moves on whenever an attached component is switched on or off.</summary>
    internal long EnabledVersion { get; private set; }
    internal void TreeChanged() => TreeVersion++;
    internal void EnabledChanged() => EnabledVersion++;
    /// <summary>Moves on whenever a placement, layout, scroll or shown colour changes, or a component comes or goes.</summary>
    internal long LayoutVersion { get; private set; }
    internal void LayoutChanged() => LayoutVersion++;

    // The tree and switches as the last pass over the waiting starts found them; unchanged, the pass is skipped.
    private long startsTreeVersion = -1, startsEnabledVersion = -1;
    private bool startsAdded;

    public string? CurrentScene { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;
    public int BehaviourCount => behaviours.Count - removedCount;

    /// <summary>Scene loads requested so far (a test can check a scene was asked for exactly once).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Raised after a scene has been built, before its behaviours start.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<GameEngine> build) => builders[name] = build;

    private readonly HashSet<GameObject> kept = new();

    /// <summary>Keeps a root object (and its components) alive when another scene is loaded.</summary>
    public void DontDestroyOnLoad(GameObject root) => kept.Add(root);

    public GameObject CreateRoot(string name)
    {
        var o = new GameObject(engine, name);
        roots.Add(o);
        return o;
    }

    /// <summary>Creates an object from a path, making missing parents; an existing object is returned as is.</summary>
    public GameObject Ensure(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var current = FindRoot(parts[0]) ?? CreateRoot(parts[0]);
        for (var i = 1; i < parts.Length; i++)
            current = current.GetChild(parts[i]) ?? current.CreateChild(parts[i]);
        return current;
    }

    public GameObject? FindRoot(string name) => FindRoot(name.AsSpan());

    private GameObject? FindRoot(ReadOnlySpan<char> name)
    {
        foreach (var r in roots)
            if (!r.IsDestroyed && name.SequenceEqual(r.Name)) return r;
        return null;
    }

    /// <summary>Finds an object by its full path from a root ("Canvas/menus/office/close"); null when any step is missing.</summary>
    public GameObject? Find(string path)
    {
        var span = path.AsSpan();
        var slash = span.IndexOf('/');
        var root = FindRoot(slash < 0 ? span : span[..slash]);
        if (root == null || slash < 0) return root;
        return root.Find(span[(slash + 1)..]);
    }

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        LoadRequests++;
        pendingScene = name;
    }

    /// <summary>How many scene builds failed on a layout fault since start, and the last one's message.</summary>
    public int BuildFailures { get; private set; }
    public string? LastBuildFailure { get; private set; }
    private readonly HashSet<string> failuresSaid = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts a scene as broken before it is built (a file it needs is gone), said in one line; its build, when it
    /// comes, says the same no more.
    /// </summary>
    public void ReportBroken(string name, string reason) => BuildFailed(name, reason);

    private void BuildFailed(string name, string reason)
    {
        BuildFailures++;
        LastBuildFailure = $"scene '{name}' is incomplete: {reason}";
        if (failuresSaid.Add(LastBuildFailure)) engine.Log.Error(LastBuildFailure);
    }

    /// <summary>Builds a scene at once (used by the host at start and by tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            engine.Log.Error($"scene '{name}' is not registered");
            return;
        }
        foreach (var r in roots.ToArray())
            if (!kept.Contains(r)) r.DestroyNow();
        roots.RemoveAll(r => !kept.Contains(r));
        engine.Routines.StopAll();
        CurrentScene = name;
        // A faulty layout file must not take the game down: report it and run what was built.
        try { build(engine); }
        catch (LayoutException e)
        {
            BuildFailed(name, e.Message);
        }
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Components that want to hear when they stop being live; none means hiding costs no walk.</summary>
    private int disableHandlers;

    internal void NotifyComponentAdded(Component c)
    {
        LayoutVersion++;
        if (c is IDisableHandler) disableHandlers++;
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            pendingStart.Add(b);
            startsAdded = true;
            behavioursVersion++;
        }
        engine.OnComponentAdded(c);
    }

    internal void NotifyComponentRemoved(Component c)
    {
        LayoutVersion++;
        if (c is IDisableHandler) disableHandlers--;
        if (c is Behaviour b && !b.removed)
        {
            b.removed = true;
            removedCount++;
            behavioursVersion++;
            engine.Routines.StopOwnedBy(b);
            try { b.OnDestroy(); }
            catch (Exception e) { engine.Log.Error($"{b.GetType().Name}.OnDestroy failed: {e.Message}"); }
        }
        engine.OnComponentRemoved(c);
        c.Detach();
    }

    internal void NotifyActiveChanged(GameObject o) => engine.OnActiveChanged(o);

    /// <summary>A shown object was hidden: every switched-on handler in it and in its shown descendants hears it.</summary>
    internal void NotifyHidden(GameObject o)
    {
        if (disableHandlers <= 0) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IDisableHandler && comps[i].Enabled) NotifyDisabled(comps[i]);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false } child) NotifyHidden(child);
    }

    internal void NotifyDisabled(Component c)
    {
        try { ((IDisableHandler)c).OnDisable(); }
        catch (Exception e) { engine.Log.Error($"{c.GetType().Name}.OnDisable failed: {e.Message}"); }
    }

    internal void ScheduleDestroy(GameObject o) => pendingDestroy.Add(o);

    /// <summary>Starts new behaviours, then updates every live one, in order of attachment.</summary>
    internal void UpdateBehaviours()
    {
        RunStarts();
        var count = behaviours.Count;
        if (!LiveListCurrent) RebuildLive(count);
        // Most behaviours sit on hidden screens: walk only those found live, until an update changes what is live;
        // from there on each one is checked at its turn, as a walk of the whole list would.
        for (var k = 0; k < live.Count; k++)
        {
            var i = live[k];
            UpdateOne(behaviours[i]);
            if (!LiveListCurrent) { UpdateFrom(i + 1, count); return; }
        }
    }

    private void UpdateFrom(int start, int count)
    {
        for (var i = start; i < count; i++) UpdateOne(behaviours[i]);
    }

    private void UpdateOne(Behaviour b)
    {
        if (b.removed || !b.started || !b.IsActiveAndEnabled) return;
        try { b.Update(); }
        catch (Exception e) { engine.Log.Error($"{b.GetType().Name}.Update failed: {Log.OneLine(e)}"); }
    }

    /// <summary>Indices of the behaviours that were started, attached and live when the list was made.</summary>
    private readonly List<int> live = new();
    private long liveTree = -1, liveEnabled = -1, liveBehaviours = -1;
    /// <summary>Moves on whenever a behaviour is added, started or removed, or the list is compacted.</summary>
    private long behavioursVersion;

    private bool LiveListCurrent => liveTree == TreeVersion && liveEnabled == EnabledVersion && liveBehaviours == behavioursVersion;

    private void RebuildLive(int count)
    {
        live.Clear();
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.removed && b.started && b.IsActiveAndEnabled) live.Add(i);
        }
        liveTree = TreeVersion;
        liveEnabled = EnabledVersion;
        liveBehaviours = behavioursVersion;
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Behaviours waiting on hidden objects stay waiting until something is shown or switched on.
        if (!startsAdded && startsTreeVersion == TreeVersion && startsEnabledVersion == EnabledVersion) return;
        startsAdded = false;
        startsTreeVersion = TreeVersion;
        startsEnabledVersion = EnabledVersion;
        // Behaviours added by a Start wait for the next frame, so a frame's set is fixed. The two lists swap
        // roles so that behaviours waiting on inactive objects cost no allocation per frame.
        var batch = pendingStart;
        pendingStart = startBatch;
        startBatch = batch;
        pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.removed) continue;
            if (!b.IsActiveAndEnabled) { pendingStart.Add(b); continue; }
            b.started = true;
            behavioursVersion++;
            try { b.Start(); }
            catch (Exception e) { engine.Log.Error($"{b.GetType().Name}.Start failed: {Log.OneLine(e)}"); }
        }
        batch.Clear();
    }

    internal void EndOfFrame()
    {
        if (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch)
            {
                roots.Remove(o);
                kept.Remove(o);
                o.DestroyNow();
            }
        }
        if (removedCount > 64 && removedCount > behaviours.Count / 4)
        {
            behaviours.RemoveAll(b => b.removed);
            removedCount = 0;
            behavioursVersion++;
        }
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
    }

    internal void Broadcast(Action<Behaviour> notice)
    {
        foreach (var b in behaviours.ToArray())
        {
            if (b.removed || !b.IsActiveAndEnabled) continue;
            try { notice(b); }
            catch (Exception e) { engine.Log.Error($"{b.GetType().Name} notice failed: {e.Message}"); }
        }
    }
}
