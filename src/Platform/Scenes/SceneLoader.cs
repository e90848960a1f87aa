using System.Numerics;
using System.Text.Json;

namespace Velna.Platform.Scenes;

/// <summary>
/// Builds the objects of one scene file. Everything is built first without any lifecycle call,
/// every field bound and checked, and only when nothing is wrong does the scene replace the old one.
/// </summary>
/// <remarks>
/// Scene file (JSON, comments allowed):
/// <code>
/// { "format": 1,
///   "objects": [
///     { "name": "Ground", "tag": "Untagged", "layer": "Default", "active": true,
///       "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///       "components": [ { "type": "MeshRenderer", "mesh": "box", "color": "#708050" } ],
///       "children": [ ... ] },
///     { "prefab": "bike", "name": "Bike", "position": [0, 1, 0],
///       "overrides": { "": { "components": { "VelnaRider": { "maxSpeed": 120 } } },
///                      "bike2": { "active": true } } },
///     { "name": "Wheel", "parent": "Ground" } ] }
/// </code>
/// A prefab file is <c>{ "format": 1, "object": { ... } }</c> in content/prefabs/. Field values:
/// numbers, booleans and strings; enums by name; vectors, colours ("#RRGGBB[AA]" or [r, g, b, a])
/// and rotations (Euler degrees) as arrays; arrays and lists; plain data as objects (fields by name)
/// or arrays (fields in declaration order); an object, placement or component as the path of an
/// object (inside a prefab, relative to the prefab's root, "" for the root itself); a template as
/// <c>{ "prefab": "name" }</c>; an asset (clip, font, text, sprite) by its content-relative file name.
/// In the overrides of a prefab instance, paths are relative to the instance's root; a path beginning
/// with "../" names an object where the instance is written instead (beside it in the enclosing
/// prefab, or in the scene), so a prefab placed inside another can be wired to its neighbours.
/// </remarks>
internal sealed class SceneLoader
{
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "parent", "prefab", "overrides",
    };

    private static readonly HashSet<string> OverrideKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components",
    };

    private readonly Engine _engine;
    private readonly AssetLibrary _assets;
    private readonly string _file;
    private readonly Scene _scene;
    private readonly List<string> _problems = new();
    private readonly List<Binding> _bindings = new();
    private readonly List<(SceneObject Child, string ParentPath, string At)> _parentLinks = new();
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Stack<string> _prefabStack = new();
    // The prefab file each object built from one is defined in (for the checks run at the end).
    private readonly Dictionary<SceneObject, string> _madeIn = new();
    private readonly List<JsonDocument> _documents = new();
    private readonly SceneValues _values;
    private bool _physicsAhead;
    private PrefabsAhead? _prefabsAhead;

    public SceneLoader(Engine engine, AssetLibrary assets, string file, Scene scene)
    {
        _engine = engine;
        _assets = assets;
        _values = new SceneValues(assets, Reference);
        _file = file;
        _scene = scene;
    }

    /// <summary>
    /// A read-ahead of prefabs started before the scene's document was there (while a scene was
    /// being built); the loader takes it over instead of starting its own.
    /// </summary>
    public PrefabsAhead? Ahead
    {
        init => _prefabsAhead = value;
    }

    /// <summary>Every object built, templates included.</summary>
    public List<SceneObject> Built { get; } = new();

    public List<SceneObject> Build(string text) => Build(() => JsonDocument.Parse(text, SceneManager.JsonOptions));

    /// <summary>Builds the objects of a scene document given as UTF-8 JSON (a scene built in memory).</summary>
    public List<SceneObject> Build(ReadOnlyMemory<byte> utf8) => Build(() => JsonDocument.Parse(utf8, SceneManager.JsonOptions));

    private List<SceneObject> Build(Func<JsonDocument> parse)
    {
        try
        {
            JsonDocument doc;
            try
            {
                doc = parse();
            }
            catch (JsonException ex)
            {
                throw new SceneLoadException(_file, [$"not valid JSON at line {(ex.LineNumber ?? 0) + 1}: {FirstLine(ex.Message)}"]);
            }
            _documents.Add(doc);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SceneLoadException(_file, ["the file must hold one JSON object"]);
            CheckFormat(root, _file);
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneLoadException(_file, ["it needs an array \"objects\""]);
            // At the process's first load, the prefabs it names are read and parsed on a worker
            // while its objects are built.
            if (_assets.ContentRoot != null) _prefabsAhead ??= PrefabsAhead.StartFirst(_assets.ContentRoot, root);
            foreach (var def in objects.EnumerateArray())
            {
                var o = BuildObject(def, null, null, "");
                if (o != null) _roots.Add(o);
            }
            LinkParents();
            // Index loop: a template built for a field adds its own bindings at the end.
            for (var i = 0; i < _bindings.Count; i++) Apply(_bindings[i]);
            if (_problems.Count == 0) RunChecks();
            if (_problems.Count > 0) throw new SceneLoadException(_file, _problems.ToArray());
            return _roots.Where(r => r.Transform.Parent == null).ToList();
        }
        catch
        {
            // Whatever went wrong, nothing half-built may stay behind in the engine.
            Discard();
            throw;
        }
        finally
        {
            _prefabsAhead?.Dispose();
            foreach (var d in _documents) d.Dispose();
        }
    }

    private void CheckFormat(JsonElement root, string file)
    {
        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var v))
            throw new SceneLoadException(file, ["it needs \"format\": 1"]);
        if (v != 1) throw new SceneLoadException(file, [$"format {v} is not supported (this game reads format 1)"]);
    }

    // ---- objects ----

    // scopeRoot: the prefab instance the definition belongs to (references are relative to it);
    // null in the scene itself. parentPath: the parent's path, for messages.
    private SceneObject? BuildObject(JsonElement def, SceneObject? parent, SceneObject? scopeRoot, string parentPath, bool template = false)
    {
        if (def.ValueKind != JsonValueKind.Object)
        {
            Problem(parentPath == "" ? "(objects)" : parentPath, null, "an object definition must be a JSON object");
            return null;
        }
        var name = def.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        var path = parentPath == "" ? name ?? "?" : parentPath + "/" + (name ?? "?");
        foreach (var p in def.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) Problem(path, null, $"unknown key \"{p.Name}\"");
        }

        SceneObject o;
        if (def.TryGetProperty("prefab", out var prefabName))
        {
            if (prefabName.ValueKind != JsonValueKind.String)
            {
                Problem(path, "prefab", "must be the name of a prefab");
                return null;
            }
            var built = BuildPrefab(prefabName.GetString()!, parent, path, template);
            if (built == null) return null;
            o = built;
            if (name != null) o.Name = name;
            path = parentPath == "" ? o.Name : parentPath + "/" + o.Name;
            ApplyObjectKeys(o, def, path);
            if (def.TryGetProperty("overrides", out var overrides)) ApplyOverrides(o, overrides, path, scopeRoot);
            scopeRoot = o;
        }
        else
        {
            if (name == null)
            {
                Problem(path, "name", "every object needs a \"name\"");
                return null;
            }
            if (def.TryGetProperty("overrides", out _)) Problem(path, "overrides", "only a prefab instance takes overrides");
            o = _engine.CreateObjectInert(name, _scene);
            if (PrefabFileNow is { } madeIn) _madeIn[o] = madeIn;
            o.Pending = true;
            o.IsTemplate = template;
            Built.Add(o);
            if (parent != null) o.Transform.SetParentInert(parent.Transform);
            ApplyObjectKeys(o, def, path);
            if (def.TryGetProperty("components", out var comps)) AddComponents(o, comps, path, scopeRoot);
        }

        if (def.TryGetProperty("parent", out var parentRef))
        {
            if (parentRef.ValueKind != JsonValueKind.String) Problem(path, "parent", "must be the path of an object");
            else if (parent != null) Problem(path, "parent", "a nested object already has its parent");
            else _parentLinks.Add((o, parentRef.GetString()!, path));
        }
        if (def.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Problem(path, "children", "must be an array of objects");
            else
            {
                foreach (var c in children.EnumerateArray()) BuildObject(c, o, scopeRoot, path, template);
            }
        }
        return o;
    }

    private SceneObject? BuildPrefab(string prefab, SceneObject? parent, string at, bool template)
    {
        var file = PrefabFile(prefab);
        if (_prefabStack.Contains(prefab))
        {
            Problem(at, "prefab", $"prefab '{prefab}' contains itself ({string.Join(" > ", _prefabStack.Reverse())} > {prefab})");
            return null;
        }
        string? path = _assets.ContentRoot == null ? null : SafePath.Within(_assets.ContentRoot, file);
        if (path == null || prefab.Contains('/') || prefab.Contains('\\') || !File.Exists(path))
        {
            Problem(at, "prefab", $"no prefab named '{prefab}' ({file} not found)");
            return null;
        }
        if (_prefabsAhead == null || !_prefabsAhead.TryTake(prefab, out var doc))
        {
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(path), SceneManager.JsonOptions);
            }
            catch (JsonException ex)
            {
                Problem(at, "prefab", $"{file} is not valid JSON at line {(ex.LineNumber ?? 0) + 1}: {FirstLine(ex.Message)}");
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Problem(at, "prefab", $"{file} cannot be read: {ex.Message}");
                return null;
            }
        }
        _documents.Add(doc);
        try
        {
            CheckFormat(doc.RootElement, file);
        }
        catch (SceneLoadException ex)
        {
            Problem(at, "prefab", $"{file}: {ex.Problems[0]}");
            return null;
        }
        if (!doc.RootElement.TryGetProperty("object", out var def))
        {
            Problem(at, "prefab", $"{file} needs an \"object\"");
            return null;
        }
        _prefabStack.Push(prefab);
        try
        {
            // A prefab's own references are relative to its root: build it with itself as scope.
            return BuildPrefabRoot(def, parent, at, template);
        }
        finally
        {
            _prefabStack.Pop();
        }
    }

    private SceneObject? BuildPrefabRoot(JsonElement def, SceneObject? parent, string at, bool template)
    {
        // The scope root is the object about to be built; bind it after creation.
        var before = Built.Count;
        var bindingsBefore = _bindings.Count;
        var o = BuildObject(def, parent, null, ParentOf(at), template);
        if (o == null) return null;
        for (var i = bindingsBefore; i < _bindings.Count; i++)
        {
            if (_bindings[i].Scope == null) _bindings[i] = _bindings[i] with { Scope = o };
            // Overrides written inside this prefab reach its objects through "../" paths.
            if (_bindings[i].HasOuter && _bindings[i].Outer == null) _bindings[i] = _bindings[i] with { Outer = o };
        }
        for (var i = before; i < Built.Count; i++) Built[i].IsTemplate = template;
        return o;
    }

    private static string ParentOf(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? "" : path[..i];
    }

    private void ApplyObjectKeys(SceneObject o, JsonElement def, string path)
    {
        foreach (var p in def.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) o.Tag = v.GetString()!;
                    else Problem(path, "tag", "must be a string");
                    break;
                case "layer":
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        var l = Layers.NameToLayer(v.GetString()!);
                        if (l < 0) Problem(path, "layer", $"unknown layer '{v.GetString()}'");
                        else o.Layer = l;
                    }
                    else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var li) && li is >= 0 and < 32) o.Layer = li;
                    else Problem(path, "layer", "must be a layer name or a number 0..31");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActiveSilently(v.GetBoolean());
                    else Problem(path, "active", "must be true or false");
                    break;
                case "position":
                    if (_values.TryConvert(v, typeof(Vector3), null, out var pos, out var e1)) o.Transform.LocalPosition = (Vector3)pos!;
                    else Problem(path, "position", e1!);
                    break;
                case "rotation":
                    if (_values.TryConvert(v, typeof(Quaternion), null, out var rot, out var e2)) o.Transform.LocalRotation = (Quaternion)rot!;
                    else Problem(path, "rotation", e2!);
                    break;
                case "scale":
                    if (_values.TryConvert(v, typeof(Vector3), null, out var sc, out var e3)) o.Transform.LocalScale = (Vector3)sc!;
                    else Problem(path, "scale", e3!);
                    break;
            }
        }
    }

    private void AddComponents(SceneObject o, JsonElement comps, string path, SceneObject? scope)
    {
        if (comps.ValueKind != JsonValueKind.Array)
        {
            Problem(path, "components", "must be an array");
            return;
        }
        foreach (var cdef in comps.EnumerateArray())
        {
            if (cdef.ValueKind != JsonValueKind.Object || !cdef.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Problem(path, "components", "every component needs a \"type\"");
                continue;
            }
            var type = ComponentTypes.Find(typeName.GetString()!, out var why);
            if (type == null)
            {
                Problem(path, null, why!);
                continue;
            }
            Component c;
            try
            {
                c = ComponentFactory.Create(type);
            }
            catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
            {
                Problem(path, type.Name, ex.InnerException?.Message ?? ex.Message);
                continue;
            }
            o.Attach(c);
            // A scene with physics will need a physics world once its objects come alive: its
            // Jitter world is made on a worker meanwhile, unless the engine has one already. The
            // engine is asked once, at the load's first physics component.
            if (!_physicsAhead && c is Physics.Collider or Physics.Rigidbody)
            {
                _physicsAhead = true;
                if (_engine.GetSystem<Physics.PhysicsWorld>() == null) Physics.WorldAhead.Start();
            }
            QueueFields(c, cdef, path, scope, skipType: true);
        }
    }

    private void QueueFields(Component c, JsonElement fields, string path, SceneObject? scope, bool skipType, bool hasOuter = false, SceneObject? outer = null)
    {
        var members = SceneMembers.For(c.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            if (skipType && p.Name == "type") continue;
            if (!members.TryGetValue(p.Name, out var m))
            {
                Problem(path, $"{c.GetType().Name}.{p.Name}", $"{c.GetType().Name} has no field '{p.Name}'");
                continue;
            }
            // The value is read where it lies: every document of the load stays open until all
            // bindings are applied (a copy per binding was a document of its own, 1,400 in a level).
            _bindings.Add(new Binding(c, m, p.Value, path, scope) { HasOuter = hasOuter, Outer = outer, From = PrefabFileNow });
        }
    }

    // outer: the prefab the instance is written in (null while that prefab is still being built,
    // filled in when it is done), or null for an instance written in the scene itself.
    private void ApplyOverrides(SceneObject root, JsonElement overrides, string rootPath, SceneObject? outer)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            Problem(rootPath, "overrides", "must be an object keyed by paths inside the prefab");
            return;
        }
        foreach (var entry in overrides.EnumerateObject())
        {
            var target = entry.Name == "" ? root.Transform : root.Transform.FindPath(entry.Name);
            var at = entry.Name == "" ? rootPath : rootPath + "/" + entry.Name;
            if (target == null)
            {
                Problem(rootPath, "overrides", $"no object '{entry.Name}' inside the prefab");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                Problem(at, "overrides", "an override must be an object");
                continue;
            }
            foreach (var p in entry.Value.EnumerateObject())
            {
                if (!OverrideKeys.Contains(p.Name)) Problem(at, null, $"unknown override key \"{p.Name}\"");
            }
            ApplyObjectKeys(target.SceneObject, entry.Value, at);
            if (entry.Value.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Object)
                {
                    Problem(at, "components", "overrides name components by type: { \"Type\": { fields } }");
                    continue;
                }
                foreach (var cp in comps.EnumerateObject())
                {
                    var type = ComponentTypes.Find(cp.Name, out var why);
                    var comp = type == null ? null : target.SceneObject.GetComponent(type);
                    if (comp == null)
                    {
                        Problem(at, cp.Name, why ?? $"no {cp.Name} on this object to override");
                        continue;
                    }
                    if (cp.Value.ValueKind != JsonValueKind.Object)
                    {
                        Problem(at, cp.Name, "component overrides must be an object of fields");
                        continue;
                    }
                    QueueFields(comp, cp.Value, at, root, skipType: false, hasOuter: true, outer: outer);
                }
            }
        }
    }

    private void LinkParents()
    {
        // Resolve every parent by the paths as written before moving anything, then link.
        var resolved = new List<(SceneObject Child, SceneObject Parent, string ParentPath, string At)>();
        foreach (var (child, parentPath, at) in _parentLinks)
        {
            var parent = FindPath(parentPath, null);
            if (parent == null) Problem(at, "parent", $"no object '{parentPath}'");
            else resolved.Add((child, parent, parentPath, at));
        }
        foreach (var (child, parent, parentPath, at) in resolved)
        {
            var cycle = false;
            for (var t = parent.Transform; t != null; t = t.Parent) cycle |= t == child.Transform;
            if (cycle) Problem(at, "parent", $"parent '{parentPath}' would make a cycle");
            else child.Transform.SetParentInert(parent.Transform);
        }
    }

    // ---- fields ----

    private sealed record Binding(Component Target, SceneMember Member, JsonElement Value, string Path, SceneObject? Scope)
    {
        /// <summary>The prefab file the value is written in; null for the scene's own file.</summary>
        public string? From { get; init; }

        /// <summary>An override: "../" paths in it name objects where the instance is written.</summary>
        public bool HasOuter { get; init; }

        /// <summary>The prefab root the instance is written in; null for the scene.</summary>
        public SceneObject? Outer { get; init; }
    }

    private Binding? _applying;

    private void Apply(Binding b)
    {
        _applying = b;
        if (!_values.TryConvert(b.Value, b.Member.Type, b.Scope, out var value, out var why))
        {
            Problem(b.Path, $"{b.Target.GetType().Name}.{b.Member.Name}", why!, b.From);
            return;
        }
        try
        {
            b.Member.Set(b.Target, value);
        }
        catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
        {
            Problem(b.Path, $"{b.Target.GetType().Name}.{b.Member.Name}", ex.InnerException?.Message ?? ex.Message, b.From);
        }
    }

    private object? Reference(JsonElement v, Type t, SceneObject? scope)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        SceneObject? o;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.String)
        {
            o = Template(p.GetString()!);
            if (o == null) throw new InvalidDataException($"no prefab named '{p.GetString()}'");
        }
        else if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            o = _applying is { HasOuter: true } b && text.StartsWith(OuterPrefix, StringComparison.Ordinal)
                ? FindPath(text[OuterPrefix.Length..], b.Outer)
                : FindPath(text, scope);
            if (o == null && _applying is { HasOuter: true } && text.StartsWith(OuterPrefix, StringComparison.Ordinal))
                throw new InvalidDataException($"no object '{text[OuterPrefix.Length..]}' beside the prefab instance" + (_applying.Outer != null ? $" (inside '{_applying.Outer.Name}')" : " (in the scene)"));
            if (o == null) throw new InvalidDataException($"no object '{text}'" + (scope != null ? $" inside '{scope.Name}'" : ""));
        }
        else
        {
            throw SceneValues.Bad("the path of an object, or { \"prefab\": name }", v);
        }
        if (t == typeof(SceneObject)) return o;
        if (t == typeof(Transform)) return o.Transform;
        return o.GetComponent(t) ?? throw new InvalidDataException($"object '{o.Transform.Path}' has no {t.Name}");
    }

    /// <summary>In an override, a path with this prefix names an object beside the instance, not inside it.</summary>
    private const string OuterPrefix = "../";

    private SceneObject? Template(string prefab)
    {
        if (_templates.TryGetValue(prefab, out var t)) return t;
        var problems = _problems.Count;
        t = BuildPrefab(prefab, null, $"(template {prefab})", template: true);
        if (t == null || _problems.Count > problems) return null;
        _templates[prefab] = t;
        return t;
    }

    private SceneObject? FindPath(string path, SceneObject? scope)
    {
        if (scope != null) return path == "" ? scope : scope.Transform.FindPath(path)?.SceneObject;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in Built)
        {
            if (r.Transform.Parent != null || r.IsTemplate || r.Name != rootName) continue;
            if (slash < 0) return r;
            var found = r.Transform.FindPath(path[(slash + 1)..]);
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    private void RunChecks()
    {
        CheckColliderScales();
        var found = new List<(string Field, string Problem)>();
        foreach (var o in Built)
        {
            foreach (var c in o.Components)
            {
                if (c is not ISceneDataCheck check) continue;
                found.Clear();
                try
                {
                    check.CheckSceneData(found);
                }
                catch (Exception ex) when (ex is NullReferenceException or IndexOutOfRangeException or InvalidOperationException or ArgumentException)
                {
                    found.Add(("", $"its check failed: {ex.Message}"));
                }
                foreach (var (field, problem) in found) Problem(o.Transform.Path, $"{c.GetType().Name}.{field}", problem, _madeIn.GetValueOrDefault(o));
            }
        }
    }

    // A scale with a 0 flattens a collider to nothing: the physics divides by it and the body's
    // pose turns to NaN. Reported on the object whose own scale holds the 0.
    private void CheckColliderScales()
    {
        foreach (var o in Built)
        {
            var collider = o.GetComponent<Physics.Collider>();
            if (collider == null) continue;
            for (var t = o.Transform; t != null; t = t.Parent)
            {
                var s = t.LocalScale;
                if (s.X != 0 && s.Y != 0 && s.Z != 0) continue;
                var whose = t == o.Transform ? "it" : $"'{o.Transform.Path}' under it";
                Problem(t.Path, "scale", $"a scale of ({s.X}, {s.Y}, {s.Z}) has a 0, and {whose} has a {collider.GetType().Name}");
                break;
            }
        }
    }

    // A problem met while a prefab is being built is in that prefab's file: the line names it.
    private void Problem(string objectPath, string? field, string problem) => Problem(objectPath, field, problem, PrefabFileNow);

    private void Problem(string objectPath, string? field, string problem, string? prefabFile)
    {
        var where = prefabFile == null ? $"object '{objectPath}'" : $"object '{objectPath}' (written in {prefabFile})";
        _problems.Add(field == null ? $"{where}: {problem}" : $"{where}, field '{field}': {problem}");
    }

    // The prefab file whose definitions are being read now, or null in the scene's own.
    private string? PrefabFileNow => _prefabStack.Count > 0 ? PrefabFile(_prefabStack.Peek()) : null;

    private static string PrefabFile(string prefab) => $"prefabs/{prefab}.json";

    /// <summary>Removes everything built; no lifecycle call ran, so none runs now.</summary>
    private void Discard()
    {
        foreach (var o in Built)
        {
            if (o.IsDestroyed) continue;
            o.MarkDestroyed();
            foreach (var c in o.Components) c.IsDestroyed = true;
            _engine.ForgetObject(o);
        }
        Built.Clear();
    }
}
