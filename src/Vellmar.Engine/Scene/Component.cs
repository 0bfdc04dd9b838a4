namespace Vellmar.Engine;

/// <summary>Something attached to a scene object: a UI part or a behaviour.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public bool IsAttached => gameObject != null && !gameObject.IsDestroyed;
    public GameEngine Engine => GameObject.Engine;
    public RectTransform Rect => GameObject.Rect;

    private bool enabled = true;

    /// <summary>A disabled component is neither drawn nor updated. Switching off a live one tells it (<see cref="IDisableHandler"/>).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            var wasLive = enabled && !value && gameObject is { ActiveInHierarchy: true };
            enabled = value;
            gameObject?.Engine.Scenes.EnabledChanged();
            if (wasLive && this is IDisableHandler) gameObject!.Engine.Scenes.NotifyDisabled(this);
        }
    }

    public bool IsActiveAndEnabled => Enabled && gameObject != null && gameObject.ActiveInHierarchy;

    /// <summary>Tells the scene that what is drawn where may have changed.</summary>
    internal void Reshaped() => gameObject?.Engine.Scenes.LayoutChanged();

    internal bool HasOwner => gameObject != null;
    internal void Attach(GameObject owner) => gameObject = owner;
    internal void Detach() => gameObject = null;
}

/// <summary>
/// Told when it stops being live: its object or a parent is hidden while it was shown, or it is switched off.
/// Hiding something already hidden tells nothing.
/// </summary>
public interface IDisableHandler
{
    void OnDisable();
}

/// <summary>
/// A component with a life: <see cref="Start"/> before its first update, <see cref="Update"/> every frame
/// while active, <see cref="OnDestroy"/> when removed; application notices reach every behaviour.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool removed;

    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Runs an iterator routine owned by this behaviour; it stops when the behaviour is removed.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Engine.Routines.Start(routine, this);

    /// <summary>Removes this behaviour from its object.</summary>
    public void RemoveSelf()
    {
        if (IsAttached) GameObject.RemoveComponent(this);
    }
}

/// <summary>
/// A small timed side task: attached where it is needed, ticked every frame, removed when <see cref="Tick"/> says it is done.
/// </summary>
public abstract class TaskBehaviour : Behaviour
{
    /// <returns>false when the task is done and should be removed.</returns>
    protected abstract bool Tick();

    public sealed override void Update()
    {
        if (!Tick()) RemoveSelf();
    }
}
