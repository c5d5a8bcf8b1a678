using System.Collections;

namespace Whiskerfling.Engine.Core;

/// <summary>Deep copy of an object tree: components and their template fields; references inside the tree point into the copy.</summary>
public static class TemplateCloner
{
    public static SceneObject Clone(SceneObject source) => Clone(source, null);

    /// <summary>
    /// A copy with only the components that <paramref name="keep"/> accepts (all of them when it is null); a kept
    /// component's references to a left-out one become null. The copy is not in a scene yet.
    /// </summary>
    public static SceneObject Clone(SceneObject source, Func<Component, bool>? keep)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component?>();
        var root = CopyTree(source, null, objects, components, keep);
        foreach (var (src, dst) in components)
        {
            if (dst is null)
            {
                continue;
            }
            foreach (var (_, field) in TemplateFields.Of(src.GetType()))
            {
                field.SetValue(dst, CopyValue(field.GetValue(src), field.FieldType, objects, components));
            }
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component?> components,
        Func<Component, bool>? keep)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        objects[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            if (keep is not null && !keep(c))
            {
                components[c] = null;
                continue;
            }
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot create {c.GetType().Name}."));
            copy.Enabled = c.Enabled;
            dst.AddComponentRaw(copy);
            components[c] = copy;
        }
        parent?.Transform.AddChildRaw(dst.Transform);
        foreach (var child in src.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                CopyTree(child.SceneObject, dst, objects, components, keep);
            }
        }
        return dst;
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component?> components)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject o:
                return objects.TryGetValue(o, out var mo) ? mo : o;
            case Component c:
                return components.TryGetValue(c, out var mc) ? mc : c;
            case Transform t:
                return objects.TryGetValue(t.SceneObject, out var mt) ? mt.Transform : t;
            case SceneEvent e:
                {
                    var copy = new SceneEvent();
                    copy.Bound.AddRange(e.Bound.Where(b => Kept(b, components)).Select(b => Remap(b, objects, components)));
                    return copy;
                }
            case Array arr:
                {
                    var et = arr.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(et, arr.Length);
                    for (var i = 0; i < arr.Length; i++)
                    {
                        copy.SetValue(CopyValue(arr.GetValue(i), et, objects, components), i);
                    }
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            return TemplateFields.IsTemplateData(type) ? CopyFields(value, type, objects, components) : value;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src)
            {
                copy.Add(CopyValue(item, et, objects, components));
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>))
        {
            var copy = Activator.CreateInstance(type)!;
            var srcBound = (List<BoundListener>)type.GetProperty(nameof(SceneEvent.Bound))!.GetValue(value)!;
            var dstBound = (List<BoundListener>)type.GetProperty(nameof(SceneEvent.Bound))!.GetValue(copy)!;
            dstBound.AddRange(srcBound.Where(b => Kept(b, components)).Select(b => Remap(b, objects, components)));
            return copy;
        }
        if (TemplateFields.IsTemplateData(type))
        {
            return CopyFields(value, type, objects, components);
        }
        // Assets (materials, clips, templates outside the tree) are shared.
        return value;
    }

    // Plain data records (classes and structs) are copied field by field, like the component holding them, so
    // references inside them point into the copy.
    private static object CopyFields(object value, Type type, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component?> components)
    {
        var copy = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (_, f) in TemplateFields.Of(type))
        {
            f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, objects, components));
        }
        return copy;
    }

    // A listener on a component left out of the copy goes with it.
    private static bool Kept(BoundListener b, Dictionary<Component, Component?> components) =>
        !components.TryGetValue(b.Target, out var t) || t is not null;

    // Fixed arguments may be scene references too (a button that shows a child panel).
    private static BoundListener Remap(BoundListener b, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component?> components) =>
        b with
        {
            Target = components.TryGetValue(b.Target, out var t) && t is not null ? t : b.Target,
            Args = [.. b.Args.Select(a => a is SceneObject or Component or Transform ? CopyValue(a, typeof(object), objects, components) : a)],
        };
}
