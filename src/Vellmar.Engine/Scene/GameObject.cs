namespace Vellmar.Engine;

/// <summary>A named node of the scene tree. Everything on screen and every logic holder is one.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    // ActiveInHierarchy is asked for every behaviour every frame; the answer is kept until the tree changes.
    private long activeStamp = -1;
    private bool activeChain;

    internal GameObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Rect = new RectTransform(this);
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public RectTransform Rect { get; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Free-form tag a layout can set; screens use it to find rows made from one template.</summary>
    public string? Tag { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => ActiveChain && !IsDestroyed;

    /// <summary>Whether this object and every parent are switched on, as of the scene's current tree.</summary>
    private bool ActiveChain
    {
        get
        {
            var version = Engine.Scenes.TreeVersion;
            if (activeStamp != version)
            {
                activeChain = activeSelf && (Parent == null || Parent.ActiveChain);
                activeStamp = version;
            }
            return activeChain;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasLive = !value && ActiveInHierarchy;
        activeSelf = value;
        Engine.Scenes.TreeChanged();
        Engine.Scenes.NotifyActiveChanged(this);
        if (wasLive) Engine.Scenes.NotifyHidden(this);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;

    public GameObject CreateChild(string name)
    {
        var child = new GameObject(Engine, name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this object under <paramref name="parent"/> at <paramref name="index"/> (end when negative).</summary>
    public void SetParent(GameObject? parent, int index = -1)
    {
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        Parent?.children.Remove(this);
        Parent = parent;
        Engine.Scenes.TreeChanged();
        if (parent == null) return;
        if (index < 0 || index > parent.children.Count) parent.children.Add(this);
        else parent.children.Insert(index, this);
    }

    public void SetAsLastSibling() { if (Parent != null) SetParent(Parent); }
    public void SetAsFirstSibling() { if (Parent != null) SetParent(Parent, 0); }

    public GameObject? GetChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path; a missing step gives null. Inactive objects are found too.</summary>
    public GameObject? Find(string path) => Find(path.AsSpan());

    internal GameObject? Find(ReadOnlySpan<char> span)
    {
        var current = this;
        while (span.Length > 0 && current != null)
        {
            var slash = span.IndexOf('/');
            var part = slash < 0 ? span : span[..slash];
            span = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
            if (part.Length == 0) continue;
            GameObject? next = null;
            foreach (var c in current.children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            current = next;
        }
        return current;
    }

    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var o = this; o != null; o = o.Parent) parts.Add(o.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.HasOwner) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        components.Add(component);
        Engine.Scenes.NotifyComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void RemoveComponent(Component component)
    {
        if (!components.Remove(component)) return;
        Engine.Scenes.NotifyComponentRemoved(component);
    }

    /// <summary>Destroys this object, its children and their components at the end of the frame's update.</summary>
    public void Destroy() => Engine.Scenes.ScheduleDestroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var c in children.ToArray()) c.DestroyNow();
        foreach (var comp in components.ToArray()) RemoveComponent(comp);
        IsDestroyed = true;
        Parent?.children.Remove(this);
        Parent = null;
        Engine.Scenes.TreeChanged();
    }

    public override string ToString() => Path;
}
