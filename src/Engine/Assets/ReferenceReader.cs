/*
 * Turns the nodes of a data file into the things they point at. A scene reference is found by path
 * below Root, as a template's root or as a named asset; unless it is an asset, it is then narrowed
 * to the object, transform or component the field's type asks for. An event is read listener by
 * listener: its target goes through the same reference reading, its arguments through the
 * FieldReader passed in. Root must be set before a "ref" can be read, and NamesFixed switches on
 * an index of child names for as long as the tree keeps its names.
 */
using System.Reflection;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// Reads what a field points at: an object of the file by path, a shared template, an asset by name, and the
/// listeners of scene events with their arguments.
/// </summary>
internal sealed class ReferenceReader : DataFileReader
{
    private static readonly string[] ListenerKeys = ["target", "method", "args"];

    private readonly FieldReader _fields;

    public ReferenceReader(LoadContext load, string file, FieldReader fields) : base(load, file)
    {
        _fields = fields;
    }

    /// <summary>The root of the file's tree, against which <c>{"ref": ...}</c> paths are resolved; none for resources.</summary>
    public SceneObject? Root { get; set; }

    public object LoadAsset(Type t, string name, string path, DataNode n)
    {
        // The load's error knows the asset but not who asked for it, so it is replaced by one with
        // the path and node in this file, keeping the first message as text.
        try
        {
            return Load.Resource(t, name);
        }
        catch (AssetLoadException ex)
        {
            throw Fail(path, n, $"asset \"{name}\" cannot be loaded: {ex.Message}");
        }
    }

    public object? ReadSceneReference(Type t, DataNode n, string path)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"a {t.Name} is given as {{\"ref\": \"Path/To/Object\"}} or {{\"template\": \"Key\"}}, not {n.Describe()}");
        }
        var refNode = n["ref"];
        var templateNode = n["template"];
        var assetNode = n["asset"];
        var compNode = n["component"];
        // {"ref": "A", "template": "B"} counts 2 and {"component": "X"} counts 0; both fail the
        // test for exactly one source below.
        var sources = (refNode is null ? 0 : 1) + (templateNode is null ? 0 : 1) + (assetNode is null ? 0 : 1);
        // With no unknown key this yields a default pair whose Key is null. It is tested before
        // the count, so a misspelt {"reff": "A"} is reported by its key and not as a reference
        // without a source.
        var extra = n.Properties.FirstOrDefault(p => p.Key is not ("ref" or "template" or "asset" or "component"));
        if (extra.Key is not null)
        {
            throw Fail(DataPath.Key(path, extra.Key), extra.Value, $"unknown key \"{extra.Key}\" in a reference (keys: ref, template, asset, component)");
        }
        if (sources != 1)
        {
            throw Fail(path, n, "a reference has exactly one of \"ref\", \"template\" or \"asset\"");
        }
        if (assetNode is not null)
        {
            if (compNode is not null)
            {
                throw Fail(DataPath.Key(path, "component"), compNode, "\"component\" does not go with \"asset\"");
            }
            return LoadAsset(t, RequireString(assetNode, DataPath.Key(path, "asset")), DataPath.Key(path, "asset"), assetNode);
        }
        SceneObject obj;
        if (refNode is not null)
        {
            var rpath = DataPath.Key(path, "ref");
            var p = RequireString(refNode, rpath);
            // BuildTree sets Root and BuildResource does not, so a "ref" in a resource file ends
            // here.
            if (Root is null)
            {
                throw Fail(rpath, refNode, "object references need a template; a resource has no objects");
            }
            obj = FindPath(Root, p, rpath, refNode);
        }
        else
        {
            var tpath = DataPath.Key(path, "template");
            // The node cannot be null here: exactly one source was given, and the other two are
            // ruled out above.
            var key = RequireString(templateNode!, tpath);
            try
            {
                // This may be the root of a template whose fields are still being set, so use its
                // identity and components here, not its field values.
                obj = Load.TemplateForReference(key);
            }
            catch (AssetLoadException ex)
            {
                throw Fail(tpath, templateNode!, $"template \"{key}\" cannot be loaded: {ex.Message}");
            }
        }
        if (t == typeof(SceneObject))
        {
            return compNode is null ? obj : throw Fail(DataPath.Key(path, "component"), compNode, "\"component\" is for component fields; this field holds an object");
        }
        if (t == typeof(Transform))
        {
            return compNode is null ? obj.Transform : throw Fail(DataPath.Key(path, "component"), compNode, "\"component\" is for component fields; this field holds a transform");
        }
        // Without "component" the field's own type picks the component. With it the search narrows
        // to the named type, which must fit the field, or the value could not be stored there.
        var want = t;
        if (compNode is not null)
        {
            want = ResolveType(compNode, DataPath.Key(path, "component"), typeof(Component), concrete: false);
            if (!t.IsAssignableFrom(want))
            {
                throw Fail(DataPath.Key(path, "component"), compNode, $"{want.Name} is not a {t.Name}");
            }
        }
        // Subtypes match too, and when several components match, the first in the object's order
        // is taken.
        return obj.Components.FirstOrDefault(want.IsInstanceOfType)
            ?? throw Fail(path, n, $"'{PathOf(obj)}' has no {want.Name} component");
    }

    public object ReadEvent(Type t, DataNode n, string path)
    {
        RequireArray(n, path, t);
        var ev = Activator.CreateInstance(t)!;
        // The event's own list is fetched by reflection, since t may be a generic event whose
        // value type is not known here. Adding to the list below fills the event in place, in file
        // order.
        var bound = (List<BoundListener>)t.GetProperty(nameof(SceneEvent.Bound))!.GetValue(ev)!;
        // The type of the value the event carries, such as float for an event of float, or null
        // for an event without one.
        var valueType = t.IsGenericType ? t.GetGenericArguments()[0] : null;
        for (var i = 0; i < n.Items.Count; i++)
        {
            var item = n.Items[i];
            var ip = DataPath.Index(path, i);
            if (!item.IsObject)
            {
                throw Fail(ip, item, $"a listener is {{\"target\": ..., \"method\": \"Name\", \"args\": [...]}}, not {item.Describe()}");
            }
            CheckKeys(item, ip, ListenerKeys);
            var targetNode = item["target"] ?? throw Fail(ip, item, "a listener needs a \"target\"");
            var tp = DataPath.Key(ip, "target");
            // "component" is required because the call below asks for any Component: without a
            // type name it would settle for the object's first one.
            if (!targetNode.IsObject || !targetNode.Has("component"))
            {
                throw Fail(tp, targetNode, "a listener's target is {\"ref\": \"Path\", \"component\": \"TypeName\"}");
            }
            var target = (Component)ReadSceneReference(typeof(Component), targetNode, tp)!;
            var methodNode = item["method"] ?? throw Fail(ip, item, "a listener needs a \"method\"");
            var method = RequireString(methodNode, DataPath.Key(ip, "method"));
            // Leaving out "args" means the same as giving an empty list.
            var argNodes = item["args"] is { } argsNode ? RequireArray(argsNode, DataPath.Key(ip, "args")).Items : [];
            var args = BindArguments(target, method, argNodes, valueType, DataPath.Key(ip, "method"), methodNode, DataPath.Key(ip, "args"));
            bound.Add(new BoundListener(target, method, args));
        }
        return ev;
    }

    private object?[] BindArguments(Component target, string method, IReadOnlyList<DataNode> argNodes, Type? valueType, string mpath, DataNode mnode, string apath)
    {
        // An event with a value passes it as the only argument when the listener gives none.
        var passesValue = valueType is not null && argNodes.Count == 0;
        // A listener without "args" on an event of float therefore looks for methods with one
        // parameter; a method without parameters does not match. On a plain event the count is 0
        // and it does.
        var count = passesValue ? 1 : argNodes.Count;
        // The search includes non-public and inherited methods, though reflection leaves out
        // private methods of base classes. Overloads with the same parameter count all stay in the
        // list.
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == method && m.GetParameters().Length == count).ToList();
        if (passesValue)
        {
            // A parameter of a wider type is accepted as well: an event of float can call a method
            // taking object.
            candidates = candidates.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(valueType)).ToList();
        }
        if (candidates.Count == 0)
        {
            var taking = passesValue ? $"one {TypeName(valueType!)} argument" : $"{count} argument(s)";
            throw Fail(mpath, mnode, $"{target.GetType().Name} has no operation \"{method}\" taking {taking}");
        }
        if (passesValue)
        {
            // Finding a fitting method is enough here. There is no argument to store, as the value
            // comes from the event.
            return [];
        }
        // Overloads are tried in the order reflection gives them, and the first whose parameters
        // all accept the nodes supplies the arguments. A failed conversion moves on to the next
        // overload; its error is kept only if it is the first.
        AssetLoadException? first = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            try
            {
                var args = new object?[ps.Length];
                for (var i = 0; i < ps.Length; i++)
                {
                    args[i] = _fields.Convert(ps[i].ParameterType, argNodes[i], DataPath.Index(apath, i));
                }
                return args;
            }
            catch (AssetLoadException ex)
            {
                first ??= ex;
            }
        }
        // This cannot be null: there was at least one candidate, and each either returned or left
        // an error.
        throw first!;
    }

    /// <summary>
    /// While set, the tree's names do not change: children are looked up by name through an index made once per
    /// parent, so resolving many references under a parent of many children stays linear.
    /// </summary>
    public bool NamesFixed
    {
        get => _childNames is not null;
        // Setting true starts an empty index even if one exists, and setting false drops it, so
        // names read before a change are not used after it.
        set => _childNames = value ? new() : null;
    }

    /// <summary>
    /// For each parent looked up so far, its child names with the first child of that name and how
    /// many share it. The count lets FindPath tell a missing name from an ambiguous one.
    /// </summary>
    private Dictionary<Transform, Dictionary<string, (SceneObject First, int Count)>>? _childNames;

    /// <summary>The object at <paramref name="objectPath"/> (child names joined by '/') below <paramref name="from"/>.</summary>
    public SceneObject FindPath(SceneObject from, string objectPath, string path, DataNode n)
    {
        // Both spellings mean the starting object itself, which lets a file refer to its own root.
        if (objectPath.Length == 0 || objectPath == ".")
        {
            return from;
        }
        var current = from;
        // "Body/Arm" looks for "Body" under the start, then "Arm" under that. An empty part, as in
        // "A//B", is looked up as a child with an empty name.
        foreach (var part in objectPath.Split('/'))
        {
            var (first, count) = ChildNamed(current.Transform, part);
            if (count == 0)
            {
                throw Fail(path, n, $"dangling reference \"{objectPath}\": '{PathOf(current)}' has no child \"{part}\"");
            }
            if (count > 1)
            {
                throw Fail(path, n, $"ambiguous reference \"{objectPath}\": '{PathOf(current)}' has {count} children called \"{part}\"");
            }
            current = first!;
        }
        return current;
    }

    private (SceneObject? First, int Count) ChildNamed(Transform parent, string name)
    {
        if (_childNames is null)
        {
            // While names may still change, as when overrides are applied, the children are
            // scanned afresh on each call.
            var matches = parent.Children.Where(c => c.SceneObject.Name == name).ToList();
            return (matches.Count > 0 ? matches[0].SceneObject : null, matches.Count);
        }
        if (!_childNames.TryGetValue(parent, out var index))
        {
            index = new Dictionary<string, (SceneObject, int)>(StringComparer.Ordinal);
            foreach (var child in parent.Children)
            {
                var o = child.SceneObject;
                // Two children called "Leg" give (first, 1) and then (first, 2): the first object
                // is kept and the count grows.
                index[o.Name] = index.TryGetValue(o.Name, out var seen) ? (seen.First, seen.Count + 1) : (o, 1);
            }
            _childNames[parent] = index;
        }
        return index.TryGetValue(name, out var hit) ? hit : (null, 0);
    }
}
