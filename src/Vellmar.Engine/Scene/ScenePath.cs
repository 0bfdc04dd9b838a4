namespace Vellmar.Engine;

/// <summary>
/// Finds objects and components below one path of the scene tree, so a screen's set-up names each part by its
/// place under the screen rather than by its whole path.
/// </summary>
public readonly struct ScenePath(GameEngine engine, string root = "")
{
    public string Root => root;

    /// <summary>The object at <paramref name="path"/> under the root; null when there is none.</summary>
    public GameObject? Find(string path) => engine.Find(root + path);

    /// <summary>The first component of type <typeparamref name="T"/> on the object at <paramref name="path"/>.</summary>
    public T? Get<T>(string path) where T : class => Find(path)?.GetComponent<T>();
}
