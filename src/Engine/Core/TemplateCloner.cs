using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Whiskerfling.Engine.Core;

/// <summary>Deep copy of an object tree: components and their template fields; references inside the tree point into the copy.</summary>
public static class TemplateCloner
{
    // Made once per list or event type, so a copy needs no reflection lookup (a level arrives with hundreds of them).
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> ListMakers = new();
    private static readonly ConcurrentDictionary<Type, EventKind> EventKinds = new();
    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();

    // The maps from the template's objects to the copy's, kept for the next copy on this thread (a copy made while
    // another is under way, from a component's constructor, makes maps of its own).
    [ThreadStatic] private static Dictionary<SceneObject, SceneObject>? t_objects;
    [ThreadStatic] private static Dictionary<Component, Component?>? t_components;

    public static SceneObject Clone(SceneObject source) => Clone(source, null);

    /// <summary>
    /// A copy with only the components that <paramref name="keep"/> accepts (all of them when it is null); a kept
    /// component's references to a left-out one become null. The copy is not in a scene yet.
    /// </summary>
    public static SceneObject Clone(SceneObject source, Func<Component, bool>? keep)
    {
        var objects = t_objects ?? [];
        var components = t_components ?? [];
        t_objects = null;
        t_components = null;
        try
        {
            var (objectCount, componentCount) = Count(source);
            objects.EnsureCapacity(objectCount);
            components.EnsureCapacity(componentCount);
            var root = CopyTree(source, null, objects, components, keep);
            foreach (var (src, dst) in components)
            {
                if (dst is null)
                {
                    continue;
                }
                CopyTemplateFields(src, dst, src.GetType(), objects, components);
            }
            return root;
        }
        finally
        {
            // Emptied, so they hold no template or copy alive between copies.
            objects.Clear();
            components.Clear();
            t_objects = objects;
            t_components = components;
        }
    }

    private static void CopyTemplateFields(object src, object dst, Type type, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component?> components)
    {
        var plan = Plans.GetOrAdd(type, CopyPlan.For);
        plan.CopyPlain?.Invoke(src, dst);
        var deep = plan.Deep;
        for (var i = 0; i < deep.Length; i++)
        {
            var field = deep[i];
            field.SetValue(dst, CopyValue(field.GetValue(src), field.FieldType, objects, components));
        }
    }

    // The objects and components a copy will hold, so its maps are made once at their size.
    private static (int Objects, int Components) Count(SceneObject src)
    {
        var objects = 1;
        var components = src.Components.Count;
        foreach (var child in src.Transform.Children)
        {
            var (o, c) = Count(child.SceneObject);
            objects += o;
            components += c;
        }
        return (objects, components);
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
                    CopyListeners(e.Bound, copy.Bound, objects, components);
                    return copy;
                }
            case Array arr:
                return CopyArray(arr, objects, components);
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
            var copy = ListMakers.GetOrAdd(type, static (_, et) => MakerOf<Func<int, IList>>(nameof(NewList), et), et)(src.Count);
            for (var i = 0; i < src.Count; i++)
            {
                copy.Add(CopyValue(src[i], et, objects, components));
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>))
        {
            var kind = EventKinds.GetOrAdd(type, static t => new EventKind(
                MakerOf<Func<object>>(nameof(NewEvent), t.GetGenericArguments()[0]),
                MakerOf<Func<object, List<BoundListener>>>(nameof(BoundOf), t.GetGenericArguments()[0])));
            var copy = kind.Create();
            CopyListeners(kind.Bound(value), kind.Bound(copy), objects, components);
            return copy;
        }
        if (TemplateFields.IsTemplateData(type))
        {
            return CopyFields(value, type, objects, components);
        }
        // Assets (materials, clips, templates outside the tree) are shared.
        return value;
    }

    private static Array CopyArray(Array arr, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component?> components)
    {
        var et = arr.GetType().GetElementType()!;
        if ((et.IsValueType && !TemplateFields.IsTemplateData(Nullable.GetUnderlyingType(et) ?? et)) || et == typeof(string))
        {
            // Plain values and text are the same in the copy: one block copy instead of a box per element.
            return (Array)arr.Clone();
        }
        var copy = Array.CreateInstance(et, arr.Length);
        for (var i = 0; i < arr.Length; i++)
        {
            copy.SetValue(CopyValue(arr.GetValue(i), et, objects, components), i);
        }
        return copy;
    }

    // Plain data records (classes and structs) are copied field by field, like the component holding them, so
    // references inside them point into the copy.
    private static object CopyFields(object value, Type type, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component?> components)
    {
        var copy = Activator.CreateInstance(type, nonPublic: true)!;
        CopyTemplateFields(value, copy, type, objects, components);
        return copy;
    }

    // A listener on a component left out of the copy goes with it; fixed arguments may be scene references too (a
    // button that shows a child panel).
    private static void CopyListeners(List<BoundListener> from, List<BoundListener> into, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component?> components)
    {
        foreach (var b in from)
        {
            if (components.TryGetValue(b.Target, out var t) && t is null)
            {
                continue;
            }
            into.Add(b with
            {
                Target = t ?? b.Target,
                Args = [.. b.Args.Select(a => a is SceneObject or Component or Transform ? CopyValue(a, typeof(object), objects, components) : a)],
            });
        }
    }

    /// <summary>
    /// How the template fields of one type are copied: fields that hold plain values (numbers, vectors, colours,
    /// text, shared assets of a sealed type) by one compiled copy without boxing; the others, which may point into the
    /// tree, one by one.
    /// </summary>
    private sealed class CopyPlan
    {
        private CopyPlan(Action<object, object>? copyPlain, FieldInfo[] deep)
        {
            CopyPlain = copyPlain;
            Deep = deep;
        }

        public Action<object, object>? CopyPlain { get; }

        public FieldInfo[] Deep { get; }

        public static CopyPlan For(Type type)
        {
            var fields = TemplateFields.Of(type).Select(f => f.Field).ToList();
            // A struct's copy is a box that reflection writes into; only classes get the compiled copy.
            var plain = type.IsValueType ? [] : fields.Where(f => HoldsPlainValue(f.FieldType)).ToList();
            if (plain.Count == 0)
            {
                return new CopyPlan(null, [.. fields]);
            }
            var src = Expression.Parameter(typeof(object), "src");
            var dst = Expression.Parameter(typeof(object), "dst");
            var typedSrc = Expression.Variable(type, "from");
            var typedDst = Expression.Variable(type, "to");
            var body = new List<Expression>
            {
                Expression.Assign(typedSrc, Expression.Convert(src, type)),
                Expression.Assign(typedDst, Expression.Convert(dst, type)),
            };
            body.AddRange(plain.Select(f => Expression.Assign(Expression.Field(typedDst, f), Expression.Field(typedSrc, f))));
            var copy = Expression.Lambda<Action<object, object>>(Expression.Block([typedSrc, typedDst], body), src, dst).Compile();
            return new CopyPlan(copy, [.. fields.Where(f => !plain.Contains(f))]);
        }

        // What CopyValue would hand back unchanged whatever the field holds: a value that is no data record, text,
        // or an object of a sealed type that is none of the kinds it remaps or copies.
        private static bool HoldsPlainValue(Type declared)
        {
            if (declared.IsValueType)
            {
                return !TemplateFields.IsTemplateData(Nullable.GetUnderlyingType(declared) ?? declared);
            }
            if (declared == typeof(string))
            {
                return true;
            }
            return declared.IsSealed && !declared.IsArray && !declared.IsGenericType
                && declared != typeof(SceneObject) && declared != typeof(Transform) && declared != typeof(SceneEvent)
                && !declared.IsAssignableTo(typeof(Component)) && !TemplateFields.IsTemplateData(declared);
        }
    }

    private sealed record EventKind(Func<object> Create, Func<object, List<BoundListener>> Bound);

    private static TDelegate MakerOf<TDelegate>(string method, Type argument) where TDelegate : Delegate =>
        typeof(TemplateCloner).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(argument).CreateDelegate<TDelegate>();

    private static List<T> NewList<T>(int capacity) => new(capacity);

    private static SceneEvent<T> NewEvent<T>() => new();

    private static List<BoundListener> BoundOf<T>(object e) => ((SceneEvent<T>)e).Bound;
}
