/*
 * Turns the JSON form of scene objects into GameObject trees in two passes that share one Build
 * instance. Create walks the JSON depth first, making objects, transforms and components and
 * queueing each component's "fields" element; FillFields then converts the queue once the whole
 * tree exists. That order lets a field refer to an object that appears later in the file, which
 * ResolveNode finds through Roots, so Roots must be complete before FillFields runs. If either
 * pass throws, the recorded roots are destroyed and the exception goes on to the caller.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds scene-object trees from their JSON form (see BundleFormat.md): templates, whose root stays outside every
/// scene and never runs hooks, and scene contents, whose roots go live once every field is in place.
/// </summary>
internal static class SceneObjectReader
{
    /// <summary>
    /// Each generation of children costs two levels of depth, the list and the object in it, so 128
    /// allows at most 63 generations below a root.
    /// </summary>
    private static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };

    /// <summary>
    /// Syntax errors become AssetFormatException, so callers handle one exception type for bad
    /// data. The caller owns the returned document and must keep it open while any element taken
    /// from it is in use.
    /// </summary>
    public static JsonDocument Parse(byte[] data)
    {
        try { return JsonDocument.Parse(data, options); }
        catch (JsonException e) { throw new AssetFormatException($"not valid JSON ({e.Message})", e); }
    }

    /// <summary>A template root (a GameObject asset). Throws <see cref="AssetFormatException"/> on bad data.</summary>
    public static GameObject ReadTemplate(byte[] data, string assetName, Func<string, Type, EngineObject?> assets)
    {
        using var doc = Parse(data);
        var node = doc.RootElement;
        if (node.ValueKind != JsonValueKind.Object) throw new AssetFormatException("a template must be a JSON object");
        // The template may be the document itself or sit under a "root" key; in the second case
        // the other top-level keys are not read.
        if (node.TryGetProperty("root", out var inner)) node = inner;
        var build = new Build(assets);
        var root = new GameObject(Str(node, "name") ?? assetName, template: true);
        try
        {
            build.Create(node, root);
            // Must come before FillFields: ResolveNode recognises a template by its single root.
            build.Roots.Add(root);
            build.FillFields();
        }
        catch
        {
            DestroyImmediateTree(root);
            throw;
        }
        return root;
    }

    /// <summary>Roots of a scene file, parsed but not yet built.</summary>
    public static JsonElement[] SceneRoots(JsonDocument doc)
    {
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new AssetFormatException("a scene must be a JSON object with a \"roots\" list");
        // The array holds handles into the document, not copies of its data, so the document must
        // stay open until BuildScene has returned.
        return roots.EnumerateArray().ToArray();
    }

    /// <summary>Builds live roots; Awake and OnEnable run only after every root's fields are set.</summary>
    public static List<GameObject> BuildScene(JsonElement[] nodes, Func<string, Type, EngineObject?> assets, Action<GameObject> onRoot)
    {
        var build = new Build(assets);
        var active = new List<bool>();
        try
        {
            foreach (var node in nodes)
            {
                if (node.ValueKind != JsonValueKind.Object) throw new AssetFormatException("every scene root must be a JSON object");
                var go = new GameObject(Str(node, "name") ?? "GameObject");
                // Kept inactive while it is built, so adding components does not run their hooks
                // before the fields are set.
                go.SetActive(false);
                // The callback receives a root that is still inactive and has no components or
                // children yet.
                onRoot(go);
                build.Roots.Add(go);
                // Appended in step with Roots, so active[i] is the flag of Roots[i] in the loop
                // that switches them on.
                active.Add(build.Create(node, go));
            }
            build.FillFields();
        }
        catch
        {
            // Takes down the roots finished earlier as well as the one that failed.
            foreach (var go in build.Roots) DestroyImmediateTree(go);
            throw;
        }
        // Roots go live in file order: hooks of the first can run while later roots are filled but
        // still inactive. A root with "active": false stays off.
        for (int i = 0; i < build.Roots.Count; i++) build.Roots[i].SetActive(active[i]);
        return build.Roots;
    }

    private static void DestroyImmediateTree(GameObject go)
    {
        if (EngineObject.IsAlive(go)) EngineObject.DestroyImmediate(go);
    }

    /// <summary>
    /// A value of another kind counts as missing: "name": 5 gives the default name, and "type": 5
    /// is reported as having no type. The node must be a JSON object.
    /// </summary>
    private static string? Str(JsonElement node, string key)
        => node.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private sealed class Build : IObjectResolver
    {
        private readonly Func<string, Type, EngineObject?> assets;
        /// <summary>
        /// Parents come before their children here, since Create adds an object's components before
        /// it descends.
        /// </summary>
        private readonly List<(Component Component, JsonElement Fields)> pending = new();
        public readonly List<GameObject> Roots = new();

        public Build(Func<string, Type, EngineObject?> assets) => this.assets = assets;

        /// <summary>Creates the object's parts and children; returns the object's own active flag (applied by the caller for roots).</summary>
        public bool Create(JsonElement node, GameObject go)
        {
            bool active = true;
            // Rejects unknown keys and bad flags before any component is added. Transform,
            // components and children are then read below in that fixed order, whatever their
            // order in the file.
            foreach (var prop in node.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "name": case "components": case "children": case "transform": break;
                    case "active":
                        active = prop.Value.ValueKind switch
                        {
                            JsonValueKind.True => true, JsonValueKind.False => false,
                            _ => throw new AssetFormatException($"\"active\" of {go.name} must be true or false"),
                        };
                        break;
                    case "layer":
                        // The kind is tested first because TryGetInt32 throws on anything but a
                        // number. It returns false for fractions, so 3 passes while 3.5 and 32 are
                        // rejected.
                        if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int layer) || layer < 0 || layer > 31)
                            throw new AssetFormatException($"\"layer\" of {go.name} must be a number from 0 to 31");
                        go.layer = layer;
                        break;
                    case "tag":
                        go.tag = prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()! : throw new AssetFormatException($"\"tag\" of {go.name} must be text");
                        break;
                    default: throw new AssetFormatException($"unknown key \"{prop.Name}\" in scene object {go.name}");
                }
            }
            if (node.TryGetProperty("transform", out var tr)) ReadTransform(tr, go.transform);
            if (node.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"\"components\" of {go.name} must be a list");
                foreach (var c in comps.EnumerateArray()) AddComponent(c, go);
            }
            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"\"children\" of {go.name} must be a list");
                foreach (var child in children.EnumerateArray())
                {
                    if (child.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"a child of {go.name} is not a JSON object");
                    var cgo = new GameObject(Str(child, "name") ?? "GameObject");
                    // Parented before any part is added, so nothing wakes up under an inactive parent.
                    cgo.SetActive(false);
                    cgo.transform.SetParent(go.transform, false);
                    // Create runs first, while the child is off, and its result then sets the
                    // child's own flag. Even an active child stays dormant until its root goes
                    // live.
                    cgo.SetActive(Create(child, cgo));
                }
            }
            // A template root keeps its flag for its copies; it never becomes active itself.
            if (go.isTemplate) go.SetActive(active);
            return active;
        }

        private void AddComponent(JsonElement c, GameObject go)
        {
            if (c.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"a component of {go.name} is not a JSON object");
            string typeName = Str(c, "type") ?? throw new AssetFormatException($"a component of {go.name} has no \"type\"");
            // Find also knows data-asset types, hence the Component test that follows. A short
            // name shared by two types gives null and is reported as unknown; the full name
            // resolves it.
            var type = ObjectTypes.Find(typeName);
            if (type is null || !typeof(Component).IsAssignableFrom(type))
                throw new AssetFormatException($"unknown component type \"{typeName}\" on {go.name}");
            var comp = go.AddComponent(type);
            if (c.TryGetProperty("enabled", out var en))
            {
                if (en.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new AssetFormatException($"\"enabled\" of {typeName} on {go.name} must be true or false");
                // On a component that is not a Behaviour the flag is checked but has no effect.
                if (comp is Behaviour b) b.enabled = en.GetBoolean();
            }
            // Only queued, because the fields may name children or later roots that do not exist
            // yet.
            if (c.TryGetProperty("fields", out var fields)) pending.Add((comp, fields));
        }

        public void FillFields()
        {
            foreach (var (comp, fields) in pending)
            {
                // Passes this Build as the resolver for references, and puts the object's name in
                // front of a format error so the message shows where it arose.
                try { SerializedFields.ReadInto(comp, fields, this); }
                catch (AssetFormatException e) { throw new AssetFormatException($"{comp.gameObject.name}: {e.Message}", e); }
            }
        }

        /// <summary>
        /// Keys apply in file order, so when both "rotation" and "euler" are present the later one
        /// wins. Absent keys leave the transform's value alone.
        /// </summary>
        private static void ReadTransform(JsonElement tr, Transform t)
        {
            if (tr.ValueKind != JsonValueKind.Object) throw new AssetFormatException("\"transform\" must be a JSON object");
            foreach (var p in tr.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "position": t.localPosition = (Vector3)SerializedFields.Convert(p.Value, typeof(Vector3), null)!; break;
                    case "rotation": t.localRotation = (Quaternion)SerializedFields.Convert(p.Value, typeof(Quaternion), null)!; break;
                    case "euler": t.localEulerAngles = (Vector3)SerializedFields.Convert(p.Value, typeof(Vector3), null)!; break;
                    case "scale": t.localScale = (Vector3)SerializedFields.Convert(p.Value, typeof(Vector3), null)!; break;
                    default: throw new AssetFormatException($"unknown transform key \"{p.Name}\"");
                }
            }
        }

        public EngineObject? ResolveAsset(string path, Type type) => assets(path, type);

        /// <summary>
        /// Returns null when the object, the component type or the component is not found; it
        /// throws no format error itself.
        /// </summary>
        public EngineObject? ResolveNode(string path, string? component, Type type)
        {
            GameObject? go = null;
            if (Roots.Count == 1 && Roots[0].isTemplate)
            {
                // Template paths start below the root and leave out its name: "Arm/Hand" is looked
                // up under the root, while "" and "." mean the root itself.
                go = path is "" or "." ? Roots[0] : Roots[0].transform.Find(path)?.gameObject;
            }
            else
            {
                // In a scene the first name picks the root.
                int slash = path.IndexOf('/');
                // "Player/Arm" splits at index 6 into root "Player" and the remaining path "Arm";
                // "Player" alone is the root. If roots share a name, the first in file order is
                // used.
                string rootName = slash < 0 ? path : path[..slash];
                var root = Roots.FirstOrDefault(r => r.name == rootName);
                if (root is not null) go = slash < 0 ? root : root.transform.Find(path[(slash + 1)..])?.gameObject;
            }
            if (go is null) return null;
            if (component is not null)
            {
                // A named component takes precedence over the requested type, which is not
                // consulted on this path.
                var ct = ObjectTypes.Find(component);
                return ct is null ? null : go.GetComponent(ct);
            }
            // A request for GameObject or a base type such as EngineObject gets the object itself;
            // other types are looked up among its components.
            if (type.IsInstanceOfType(go)) return go;
            if (type == typeof(Transform)) return go.transform;
            return go.GetComponent(type);
        }
    }
}
