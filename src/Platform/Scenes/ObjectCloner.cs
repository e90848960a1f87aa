/*
 * Cloning runs in two passes, because a component may refer to an object that is copied later than
 * itself. CopyTree first builds the bare objects and components depth-first, recording each
 * template-to-copy link in a map and each component pair in a list. Clone then walks the pairs and
 * passes the member values through Remap, which needs the finished map. Placement and hooks come
 * last.
 */
using System.Collections;
using System.Numerics;

namespace Velna.Platform.Scenes;

/// <summary>
/// Copies a hierarchy of objects with their components. Scene-data members are copied; references
/// that point inside the copied hierarchy are pointed at the copies; arrays and lists are copied;
/// other references (curves, clips, plain data) are shared with the template.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(Engine engine, SceneObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        // Keyed by identity, so two components that compare equal still get their own entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(engine, template, map, pairs, engine.Scenes.ActiveScene);
        root.Name = template.Name + "(Clone)";
        foreach (var (from, to) in pairs)
        {
            foreach (var m in SceneMembers.For(from.GetType()).Values)
            {
                // Skipped here so that it is set only after the other members hold their values.
                if (m.Name == nameof(Component.Enabled)) continue;
                m.Set(to, Remap(m.Get(from), map));
            }
            to.Enabled = from.Enabled;
        }
        if (parent != null) root.Transform.SetParent(parent, keepWorldPlacement: false);
        // Set after parenting, so these replace the root placement copied from the template; the
        // copied scale is not overwritten here.
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        foreach (var (_, to) in pairs) to.Hooks = HookInfo.For(to.GetType());
        return root;
    }

    private static SceneObject CopyTree(Engine engine, SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs, Scene? scene)
    {
        var o = engine.CreateObjectInert(src.Name, scene);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        if (!src.ActiveSelf) o.SetActiveSilently(false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so Remap leaves references to it unchanged.
            if (c.IsDestroyed) continue;
            var copy = ComponentFactory.Create(c.GetType());
            o.Attach(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyTree(engine, child.SceneObject, map, pairs, scene);
            cc.Transform.SetParentInert(o.Transform);
        }
        return o;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    // With only A inside the hierarchy, [A, B] becomes [copy of A, B].
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                    return copy;
                }
            // Matches List<T> itself; a class derived from it falls to the default case and stays
            // shared. Lists are not put in the map, so one held by two members becomes two lists.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
            default:
                // Nothing inside is walked: a scene object held in a field of plain data still
                // refers to the template's.
                return value;
        }
    }
}
