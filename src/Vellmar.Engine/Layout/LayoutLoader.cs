using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellmar.Engine;

public sealed class LayoutException(string message) : Exception(message);

/// <summary>
/// Builds scene objects from layout files (JSON). A scene is the folder "layout/&lt;scene&gt;"; its files load in
/// name order, each under its "parent" path. Templates from "layout/templates" and from any file of the scene
/// can be used by name; "repeat" makes N copies with "{i}" replaced by the index.
/// </summary>
public sealed class LayoutLoader
{
    // A key written twice (a parent, a name, a template) would silently drop one of the two: refused instead.
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false };
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    /// <summary>The most copies one "repeat" may ask for.</summary>
    public const int MaxRepeat = 10_000;

    private readonly GameEngine engine;
    private readonly Dictionary<string, JsonObject> templates = new(StringComparer.Ordinal);
    // Children by name of every object this loader has touched, so a node with many children is built in
    // linear time instead of scanning its siblings once per child.
    private readonly Dictionary<GameObject, Dictionary<string, GameObject>> childIndex = new(ReferenceEqualityComparer.Instance);
    // The file whose node first named each object. A node of another file naming an object that already has
    // children would merge two definitions into one (two frames, two icons), so it is refused; a file may
    // still add children under an object through its "parent" path.
    private readonly Dictionary<GameObject, string> definedIn = new(ReferenceEqualityComparer.Instance);
    private string currentFile = "";

    /// <summary>
    /// Parsed files kept for the next build of the same file, since every engine in a process (each test starts its
    /// own game) builds the same layouts. Reading a parsed document fills it in lazily, so a kept parse is lent to
    /// one build at a time; it is parsed again once the file changed on disk.
    /// </summary>
    private static readonly ConcurrentDictionary<string, ConcurrentBag<ParsedFile>> shelf = new(StringComparer.Ordinal);
    private sealed record ParsedFile(string File, DateTime Written, long Length, JsonObject Doc);
    private readonly List<ParsedFile> lent = new();

    public LayoutLoader(GameEngine engine) => this.engine = engine;

    public static string LayoutRoot => Path.Combine(AssetPaths.Root, "layout");

    /// <summary>
    /// Builds every file of a scene folder into the current scene. Files named in <paramref name="required"/>
    /// (without ".json") must be there: the rest is built, then their absence fails the scene.
    /// </summary>
    public void BuildScene(string sceneFolder, IReadOnlyCollection<string>? required = null)
    {
        if (!Directory.Exists(sceneFolder)) throw new LayoutException(NoFolderText(sceneFolder));
        try
        {
            var files = ParseFolder(sceneFolder);
            foreach (var (file, doc) in ParseFolder(Path.Combine(Path.GetDirectoryName(sceneFolder)!, "templates")))
                CollectTemplates(file, doc);
            foreach (var (file, doc) in files) CollectTemplates(file, doc);
            var present = files.Select(f => Path.GetFileNameWithoutExtension(f.Item1)).ToHashSet(StringComparer.Ordinal);
            var missing = required?.Where(r => !present.Contains(r)).ToList() ?? [];
            var missingText = MissingFilesText(sceneFolder, missing);
            try
            {
                foreach (var (file, doc) in files) BuildFile(file, doc);
            }
            catch (LayoutException e) when (missing.Count > 0)
            {
                // A later file under the missing one's objects fails too; the missing file is the cause to name.
                throw new LayoutException($"{missingText}; then {e.Message}");
            }
            // Only parses a whole build has read go back; one a fault stopped half way is dropped.
            foreach (var p in lent) shelf.GetOrAdd(p.File, static _ => new ConcurrentBag<ParsedFile>()).Add(p);
            if (missing.Count > 0) throw new LayoutException(missingText);
        }
        finally
        {
            lent.Clear();
            templates.Clear();
        }
    }

    /// <summary>How a scene whose folder is gone fails.</summary>
    public static string NoFolderText(string sceneFolder) => $"{sceneFolder}: no layout folder";

    /// <summary>How a scene without some of its required files (named without ".json") fails.</summary>
    public static string MissingFilesText(string sceneFolder, IEnumerable<string> missing) =>
        $"{sceneFolder}: missing layout file(s) {string.Join(", ", missing.Select(m => m + ".json"))}";

    /// <summary>
    /// Parses every file of a layout folder as a build of it would, without building anything: the fault a build
    /// would meet first (in its words), or null. Each parse is kept for that build, so it is not read twice.
    /// </summary>
    public static string? CheckFolder(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return null;
            foreach (var d in Directory.GetDirectories(folder, "*.json")) ParseFile(d);
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
            {
                var info = new FileInfo(file);
                var bag = shelf.GetOrAdd(file, static _ => new ConcurrentBag<ParsedFile>());
                if (bag.TryPeek(out var kept) && kept.Written == info.LastWriteTimeUtc && kept.Length == info.Length) continue;
                bag.Add(new ParsedFile(file, info.LastWriteTimeUtc, info.Length, ParseFile(file)));
            }
            return null;
        }
        catch (LayoutException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{folder}: the layout folder cannot be read ({e.Message})";
        }
    }

    /// <summary>Parses one file and reports a syntax fault with its file name and line.</summary>
    public static JsonObject ParseFile(string file)
    {
        string text;
        try { text = BoundedFile.ReadAllText(file, BoundedFile.LayoutLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"{Path.GetFileName(file)}: {(Directory.Exists(file) ? "a folder, not a layout file" : e.Message)}");
        }
        try
        {
            return JsonNode.Parse(text, NodeOptions, Options) as JsonObject
                   ?? throw new LayoutException($"{Path.GetFileName(file)}:1: a layout file is one JSON object");
        }
        catch (JsonException e)
        {
            if (e.LineNumber == null && JsonKeys.FirstRepeated(text) is var (key, line))
                throw new LayoutException($"{Path.GetFileName(file)}:{line}: the key '{key}' is written twice in one object");
            throw new LayoutException($"{Path.GetFileName(file)}:{(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
    }

    private List<(string, JsonObject)> ParseFolder(string folder)
    {
        var list = new List<(string, JsonObject)>();
        if (!Directory.Exists(folder)) return list;
        string[] folders, files;
        try
        {
            folders = Directory.GetDirectories(folder, "*.json");
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"{folder}: the layout folder cannot be read ({e.Message})");
        }
        foreach (var d in folders) ParseFile(d);
        foreach (var f in files.OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
            list.Add((f, Borrow(f)));
        return list;
    }

    /// <summary>The parse of a file: a kept one when the file is as it was, else a new one (faults reported as by <see cref="ParseFile"/>).</summary>
    private JsonObject Borrow(string file)
    {
        DateTime written;
        long length;
        try
        {
            var info = new FileInfo(file);
            written = info.LastWriteTimeUtc;
            length = info.Length;
        }
        catch (IOException) { return ParseFile(file); }
        if (shelf.TryGetValue(file, out var kept))
            while (kept.TryTake(out var p))
                if (p.Written == written && p.Length == length)
                {
                    lent.Add(p);
                    return p.Doc;
                }
        var doc = ParseFile(file);
        lent.Add(new ParsedFile(file, written, length, doc));
        return doc;
    }

    private void CollectTemplates(string file, JsonObject doc)
    {
        if (doc["templates"] is not JsonObject t) return;
        foreach (var (name, node) in t)
        {
            if (node is not JsonObject o) throw new LayoutException($"{Path.GetFileName(file)}: template '{name}' is not an object");
            templates[name] = o;
        }
    }

    private void BuildFile(string file, JsonObject doc)
    {
        currentFile = Path.GetFileName(file);
        var parentPath = doc["parent"] is { } p ? Str(p, "parent", "") : "";
        // A parent is made by an earlier file; one that isn't there is a misspelt path, whose screen would go missing.
        GameObject? parent = parentPath.Length == 0 ? null
            : engine.Scenes.Find(parentPath) ?? throw new LayoutException($"{currentFile}: parent '{parentPath}' does not exist");
        if (doc["objects"] is JsonArray objects)
            foreach (var n in objects) BuildNode(n as JsonObject ?? throw Fault(parentPath, "an object entry is not an object"), parent, parentPath);
    }

    /// <summary>Builds one node (and its copies when it repeats) under a parent; returns the last object made.</summary>
    public GameObject? BuildNode(JsonObject node, GameObject? parent, string where = "")
    {
        if (node["repeat"] is not { } repeatNode) return BuildOne(node, parent, where, null);
        var at = where.Length == 0 ? NameForError(node) : where + "/" + NameForError(node);
        var repeat = Int(repeatNode, "repeat", at, 0, MaxRepeat);
        if (repeat == 0) return BuildOne(node, parent, where, null);
        var from = node["from"] is { } fromNode ? Int(fromNode, "from", at, -MaxRepeat * 100, MaxRepeat * 100) : 0;
        var step = node["step"] is { } stepNode ? Vec(stepNode, "step", at) : Vector2.Zero;
        // Merge the template before filling in "{i}", so a row template's own placeholders get the index too.
        node = UseTemplate(node, where);
        GameObject? last = null;
        for (var i = 0; i < repeat; i++)
        {
            var copy = Substitute(node, (from + i).ToString(CultureInfo.InvariantCulture), i);
            var made = BuildOne(copy, parent, where, null);
            if (made != null && step != Vector2.Zero) made.Rect.AnchoredPosition += step * i;
            last = made;
        }
        return last;
    }

    private JsonObject UseTemplate(JsonObject node, string where)
    {
        if (node["use"] is not JsonNode useNode) return node;
        var name = Str(useNode, "use", where.Length == 0 ? NameForError(node) : where + "/" + NameForError(node));
        if (!templates.TryGetValue(name, out var template)) throw Fault(where, $"unknown template '{name}'");
        return Merge(template, node);
    }

    private GameObject? BuildOne(JsonObject node, GameObject? parent, string where, object? _)
    {
        node = UseTemplate(node, where);
        var objName = node["name"] is { } nameNode
            ? Str(nameNode, "name", where.Length == 0 ? "?" : where + "/?")
            : throw Fault(where, "an object has no name");
        var path = where.Length == 0 ? objName : where + "/" + objName;
        try
        {
            var existing = parent == null ? engine.Scenes.FindRoot(objName) : ChildOf(parent, objName, create: false);
            if (existing is { Children.Count: > 0 } && definedIn.TryGetValue(existing, out var firstFile) && firstFile != currentFile)
                throw Fault(path, $"defined again; {firstFile} already defines it with its children");
            var o = existing ?? (parent == null ? engine.Scenes.CreateRoot(objName) : ChildOf(parent, objName));
            definedIn.TryAdd(o, currentFile);
            Apply(o, node, path);
            if (node["children"] is JsonArray kids)
                foreach (var k in kids) BuildNode(k as JsonObject ?? throw Fault(path, "a child entry is not an object"), o, path);
            Link(o, node, path);
            if (node["set"] is JsonObject overrides)
                foreach (var (childPath, patch) in overrides)
                {
                    var po = patch as JsonObject ?? throw Fault(path + "/" + childPath, "a 'set' entry is not an object");
                    var target = o.Find(childPath) ?? throw Fault(path, $"'set' names a missing object '{childPath}'");
                    Apply(target, po, path + "/" + childPath);
                    if (po["children"] is JsonArray more)
                        foreach (var k in more)
                            BuildNode(k as JsonObject ?? throw Fault(path + "/" + childPath, "a child entry is not an object"), target, path + "/" + childPath);
                    Link(target, po, path + "/" + childPath);
                }
            if (node["active"] is JsonNode a) o.SetActive(a.GetValue<bool>());
            return o;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or KeyNotFoundException or ArgumentException)
        {
            throw Fault(path, e.Message);
        }
    }

    private LayoutException Fault(string path, string message) => new($"{currentFile}: object '{path}': {message}");

    /// <summary>The child of that name, made when missing; looked up through the loader's index.</summary>
    private GameObject ChildOf(GameObject parent, string name) => ChildOf(parent, name, create: true)!;

    private GameObject? ChildOf(GameObject parent, string name, bool create)
    {
        if (!childIndex.TryGetValue(parent, out var index))
        {
            index = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            // The first child of a name wins, as a scan from the front would find it.
            foreach (var c in parent.Children) index.TryAdd(c.Name, c);
            childIndex[parent] = index;
        }
        if (index.TryGetValue(name, out var found) && found.Parent == parent && found.Name == name) return found;
        if (!create)
        {
            var there = parent.GetChild(name);
            if (there != null) index[name] = there;
            return there;
        }
        var made = parent.GetChild(name) ?? parent.CreateChild(name);
        index[name] = made;
        return made;
    }

    private static string NameForError(JsonObject node) =>
        node["name"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "?";

    private string Str(JsonNode n, string field, string path) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Fault(path, $"'{field}' must be a text, got {Shown(n)}");

    /// <summary>A whole number within [min, max]; 2.5, 1e10, "many" and the like name the field and object.</summary>
    private int Int(JsonNode n, string field, string path, int min, int max)
    {
        if (n is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d) || d != Math.Floor(d))
            throw Fault(path, $"'{field}' must be a whole number, got {Shown(n)}");
        if (d < min || d > max) throw Fault(path, $"'{field}' must be from {min} to {max}, got {Shown(n)}");
        return (int)d;
    }

    private static string Shown(JsonNode n)
    {
        var s = n.ToJsonString();
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    private void Apply(GameObject o, JsonObject n, string path)
    {
        var r = o.Rect;
        if (n["tag"] is JsonNode tag) o.Tag = tag.GetValue<string>();
        if (n["anchor"] is JsonNode anchor)
        {
            var a = ReadAnchor(anchor, path);
            r.AnchorMin = r.AnchorMax = a;
            r.Pivot = a;
        }
        if (n["anchorMin"] is JsonNode amin) r.AnchorMin = Vec(amin, "anchorMin", path);
        if (n["anchorMax"] is JsonNode amax) r.AnchorMax = Vec(amax, "anchorMax", path);
        if (n["pivot"] is JsonNode piv) r.Pivot = ReadAnchor(piv, path);
        if (n["pos"] is JsonNode pos) r.AnchoredPosition = Vec(pos, "pos", path);
        if (n["size"] is JsonNode size) r.SizeDelta = Vec(size, "size", path);
        if (n["scale"] is JsonNode scale) r.Scale = Vec(scale, "scale", path);
        if (n["stretch"] is JsonNode st)
        {
            if (st is JsonArray m && m.Count == 4) r.Stretch(F(m[0]), F(m[1]), F(m[2]), F(m[3]));
            else if (st.GetValue<bool>()) r.Stretch();
        }
        if (n["scaler"] is JsonObject sc)
        {
            var s = o.GetComponent<CanvasScaler>() ?? o.AddComponent<CanvasScaler>();
            if (sc["reference"] is JsonNode reference) s.ReferenceResolution = Vec(reference, "reference", path);
            if (sc["match"] is JsonNode m) s.MatchWidthOrHeight = F(m);
        }
        if (n["image"] is JsonObject im) ApplyImage(o.GetComponent<Image>() ?? o.AddComponent<Image>(), im, path);
        if (n["text"] is JsonObject tx) ApplyText(o.GetComponent<Text>() ?? o.AddComponent<Text>(), tx, path);
        if (n["button"] is JsonNode bt)
        {
            var b = o.GetComponent<Button>() ?? o.AddComponent<Button>();
            if (bt is JsonObject bo && bo["interactable"] is JsonNode i) b.Interactable = i.GetValue<bool>();
        }
        if (n["input"] is JsonObject inp)
        {
            var f = o.GetComponent<InputField>() ?? o.AddComponent<InputField>();
            if (inp["limit"] is JsonNode lim) f.CharacterLimit = lim.GetValue<int>();
            if (inp["placeholder"] is JsonNode ph) f.Placeholder = ph.GetValue<string>();
            if (o.GetComponent<Button>() == null) o.AddComponent<Button>();
        }
        if (n["scroll"] is JsonObject) _ = o.GetComponent<ScrollRect>() ?? o.AddComponent<ScrollRect>();
        if (n["layout"] is JsonObject lay)
        {
            var l = o.GetComponent<LayoutGroup>() ?? o.AddComponent<LayoutGroup>();
            if (lay["kind"] is JsonNode k) l.Kind = Enum.Parse<LayoutKind>(k.GetValue<string>(), ignoreCase: true);
            if (lay["spacing"] is JsonNode sp) l.Spacing = F(sp);
            if (lay["cell"] is JsonNode cell) l.CellSize = Vec(cell, "cell", path);
            if (lay["columns"] is JsonNode cols) l.Columns = cols.GetValue<int>();
            if (lay["padding"] is JsonNode pad) { var p = Vec(pad, "padding", path); l.PaddingLeft = p.X; l.PaddingTop = p.Y; }
            if (lay["fit"] is JsonNode fit) l.FitContent = fit.GetValue<bool>();
            if (lay["center"] is JsonNode cen) l.CenterChildren = cen.GetValue<bool>();
        }
    }

    /// <summary>Fields that name the object's own children; run once those children exist.</summary>
    private void Link(GameObject o, JsonObject n, string path)
    {
        if (n["input"] is JsonObject inp && inp["text"] is JsonNode tp)
        {
            var label = o.Find(tp.GetValue<string>()) ?? throw Fault(path, $"input text object '{tp}' missing");
            o.GetComponent<InputField>()!.TextComponent = label.GetComponent<Text>() ?? throw Fault(path, $"input text object '{tp}' has no text");
        }
        if (n["scroll"] is JsonObject scr && scr["content"] is JsonNode c)
            o.GetComponent<ScrollRect>()!.Content = o.Find(c.GetValue<string>()) ?? throw Fault(path, $"scroll content object '{c}' missing");
    }

    private void ApplyImage(Image img, JsonObject n, string path)
    {
        if (n["sprite"] is JsonNode s) img.Sprite = engine.Resources.LoadSprite(s.GetValue<string>());
        if (n["color"] is JsonNode c) img.Color = ReadColor(c, path);
        if (n["fill"] is JsonNode f) img.FillMethod = Enum.Parse<FillMethod>(f.GetValue<string>(), ignoreCase: true);
        if (n["fillAmount"] is JsonNode fa) img.FillAmount = F(fa);
        if (n["fillOrigin"] is JsonNode fo) img.FillOrigin = fo.GetValue<int>();
        if (n["radius"] is JsonNode rad) img.CornerRadius = F(rad);
        if (n["aspect"] is JsonNode asp) img.PreserveAspect = asp.GetValue<bool>();
        if (n["raycast"] is JsonNode rc) img.RaycastTarget = rc.GetValue<bool>();
        if (n["enabled"] is JsonNode en) img.Enabled = en.GetValue<bool>();
    }

    private void ApplyText(Text t, JsonObject n, string path)
    {
        if (n["font"] is JsonNode font) t.Font = font.GetValue<string>();
        if (n["fontTerm"] is JsonNode ft) t.FontTerm = ft.GetValue<string>();
        if (n["size"] is JsonNode size) t.FontSize = F(size);
        if (n["color"] is JsonNode c) t.Color = ReadColor(c, path);
        if (n["align"] is JsonNode al) t.Alignment = ReadAlign(al.GetValue<string>(), path);
        if (n["outline"] is JsonNode ol) t.OutlineColor = ReadColor(ol, path);
        if (n["outlineWidth"] is JsonNode ow) t.OutlineWidth = F(ow);
        if (n["bestFit"] is JsonNode bf) t.BestFit = bf.GetValue<bool>();
        if (n["wrap"] is JsonNode wr) t.Wrap = wr.GetValue<bool>();
        if (n["fitGroup"] is JsonNode fg) t.FitGroup = Str(fg, "fitGroup", path);
        if (n["raycast"] is JsonNode rc) t.RaycastTarget = rc.GetValue<bool>();
        else t.RaycastTarget = false;
        if (n["text"] is JsonNode s) t.Content = s.GetValue<string>();
        if (n["term"] is JsonNode term) t.Term = term.GetValue<string>();
    }

    private Color ReadColor(JsonNode n, string path) =>
        Color.TryParse(n.GetValue<string>(), out var c) ? c : throw Fault(path, $"bad colour '{n}'");

    private TextAnchor ReadAlign(string s, string path) => s switch
    {
        "upper-left" or "top-left" => TextAnchor.UpperLeft,
        "upper-center" or "top" => TextAnchor.UpperCenter,
        "upper-right" or "top-right" => TextAnchor.UpperRight,
        "middle-left" or "left" => TextAnchor.MiddleLeft,
        "middle-center" or "center" => TextAnchor.MiddleCenter,
        "middle-right" or "right" => TextAnchor.MiddleRight,
        "lower-left" or "bottom-left" => TextAnchor.LowerLeft,
        "lower-center" or "bottom" => TextAnchor.LowerCenter,
        "lower-right" or "bottom-right" => TextAnchor.LowerRight,
        _ => throw Fault(path, $"unknown alignment '{s}'"),
    };

    private Vector2 ReadAnchor(JsonNode n, string path)
    {
        if (n is JsonArray) return Vec(n, "anchor", path);
        return n.GetValue<string>() switch
        {
            "top-left" => new(0, 0), "top" => new(0.5f, 0), "top-right" => new(1, 0),
            "left" => new(0, 0.5f), "center" => new(0.5f, 0.5f), "right" => new(1, 0.5f),
            "bottom-left" => new(0, 1), "bottom" => new(0.5f, 1), "bottom-right" => new(1, 1),
            var s => throw Fault(path, $"unknown anchor '{s}'"),
        };
    }

    private static float F(JsonNode? n) => n == null ? 0 : (float)n.GetValue<double>();

    /// <summary>[x, y]: two finite numbers; anything else names the field and object, as other wrong kinds do.</summary>
    private Vector2 Vec(JsonNode n, string field, string path)
    {
        if (n is JsonArray { Count: 2 } a && Finite(a[0]) is { } x && Finite(a[1]) is { } y) return new Vector2(x, y);
        throw Fault(path, $"'{field}' must be [x, y], two numbers, got {Shown(n)}");
    }

    private static float? Finite(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && float.IsFinite((float)d) ? (float)d : null;

    /// <summary>Template fields under the node's own; children of both are kept, the template's first.</summary>
    private static JsonObject Merge(JsonObject template, JsonObject node)
    {
        var merged = (JsonObject)template.DeepClone();
        foreach (var (k, v) in node)
        {
            if (k == "use") continue;
            if (k == "children" && merged["children"] is JsonArray baseKids && v is JsonArray extra)
            {
                foreach (var e in extra) baseKids.Add(e?.DeepClone());
                continue;
            }
            if (v is JsonObject vo && merged[k] is JsonObject mo && k != "set")
            {
                foreach (var (sk, sv) in vo) mo[sk] = sv?.DeepClone();
                continue;
            }
            merged[k] = v?.DeepClone();
        }
        return merged;
    }

    /// <summary>A copy of a repeated node with "{i}" (the index) and "{n}" (the copy number from 0) filled in.</summary>
    private static JsonObject Substitute(JsonObject node, string index, int copy)
    {
        if (!HasPlaceholderKey(node))
        {
            // The common case, built in one pass: the same as the copy-and-rewrite below when no name changes.
            var n = copy.ToString(CultureInfo.InvariantCulture);
            var made = new JsonObject();
            foreach (var (k, v) in node)
                if (k is not ("repeat" or "from" or "step")) made[k] = CopyReplacing(v, index, n);
            return made;
        }
        var clone = (JsonObject)node.DeepClone();
        clone.Remove("repeat");
        clone.Remove("from");
        clone.Remove("step");
        return (JsonObject)Replace(clone, index, copy.ToString(CultureInfo.InvariantCulture))!;
    }

    private static bool HasPlaceholderKey(JsonObject o)
    {
        foreach (var (k, _) in o)
            if (k.Contains("{i}", StringComparison.Ordinal) || k.Contains("{n}", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>A copy of a node with "{i}" and "{n}" filled in, as <see cref="Replace"/> gives for a copy of it.</summary>
    private static JsonNode? CopyReplacing(JsonNode? n, string index, string copy)
    {
        switch (n)
        {
            case JsonObject o:
                if (HasPlaceholderKey(o)) return Replace(o.DeepClone(), index, copy);
                var made = new JsonObject();
                foreach (var (k, v) in o) made[k] = CopyReplacing(v, index, copy);
                return made;
            case JsonArray a:
                var list = new JsonArray();
                foreach (var e in a) list.Add(CopyReplacing(e, index, copy));
                return list;
            case JsonValue v when v.TryGetValue<string>(out var s):
                return JsonValue.Create(s.Replace("{i}", index).Replace("{n}", copy));
            default:
                return n?.DeepClone();
        }
    }

    private static JsonNode? Replace(JsonNode? n, string index, string copy)
    {
        switch (n)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    var newKey = key.Replace("{i}", index).Replace("{n}", copy);
                    var value = Replace(o[key], index, copy);
                    o.Remove(key);
                    o[newKey] = value;
                }
                return o;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) a[i] = Replace(a[i]?.DeepClone(), index, copy);
                return a;
            case JsonValue v when v.TryGetValue<string>(out var s):
                return JsonValue.Create(s.Replace("{i}", index).Replace("{n}", copy));
            default:
                return n;
        }
    }
}
