using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Whiskerfling.Engine;

/// <summary>A parsed data file: the key it was loaded for, its path relative to the content root and its values.</summary>
public sealed record TemplateDocument(string Key, string File, DataNode Root);

/// <summary>
/// Turns a parsed template file into a prototype object tree (not in any scene), or a resource file into an object.
/// The tree is made first, then the field values are set, so references may point anywhere in the tree.
/// </summary>
internal sealed class TemplateBuilder
{
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "transform", "components", "children", "template", "overrides"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    private static readonly string[] OverrideKeys = ["path", "type", "fields"];
    private static readonly string[] ListenerKeys = ["target", "method", "args"];
    private static readonly string[] ResourceKeys = ["type", "fields"];

    private readonly AssetCatalogue _catalogue;
    private readonly TemplateDocument _doc;
    private readonly List<(object Target, DataNode Fields, string Path)> _pendingFields = [];
    private SceneObject? _root;

    public TemplateBuilder(AssetCatalogue catalogue, TemplateDocument doc)
    {
        _catalogue = catalogue;
        _doc = doc;
    }

    private string File => _doc.File;

    // ---- templates ----

    /// <summary>Makes the objects and components of the tree; fields are set by <see cref="BindFields"/>.</summary>
    public SceneObject BuildTree()
    {
        if (!_doc.Root.IsObject)
        {
            throw Fail("$", _doc.Root, $"a template is an object, not {_doc.Root.Describe()}");
        }
        _root = BuildObject(_doc.Root, "$", null, _doc.Key);
        return _root;
    }

    public void BindFields()
    {
        foreach (var (target, fields, path) in _pendingFields)
        {
            SetFields(target, fields, path);
        }
        _pendingFields.Clear();
    }

    private SceneObject BuildObject(DataNode n, string path, SceneObject? parent, string defaultName)
    {
        CheckKeys(n, path, ObjectKeys);
        SceneObject obj;
        var templateNode = n["template"];
        if (templateNode is not null)
        {
            var key = RequireString(templateNode, DataPath.Key(path, "template"));
            SceneObject proto;
            try
            {
                proto = _catalogue.TemplateForEmbedding(key);
            }
            catch (AssetLoadException ex)
            {
                throw Fail(DataPath.Key(path, "template"), templateNode, $"template \"{key}\" cannot be placed here: {ex.Message}");
            }
            obj = TemplateCloner.Clone(proto);
        }
        else
        {
            obj = new SceneObject(defaultName);
        }
        if (n["name"] is { } name)
        {
            obj.Name = RequireString(name, DataPath.Key(path, "name"));
        }
        if (n["tag"] is { } tag)
        {
            obj.Tag = RequireString(tag, DataPath.Key(path, "tag"));
        }
        if (n["layer"] is { } layer)
        {
            obj.Layer = ParseLayer(layer, DataPath.Key(path, "layer"));
        }
        if (n["active"] is { } active)
        {
            obj.SetActiveSelfRaw(RequireBool(active, DataPath.Key(path, "active")));
        }
        if (n["transform"] is { } tr)
        {
            ApplyTransform(obj.Transform, tr, DataPath.Key(path, "transform"));
        }
        parent?.Transform.AddChildRaw(obj.Transform);
        if (n["components"] is { } comps)
        {
            var cpath = DataPath.Key(path, "components");
            RequireArray(comps, cpath);
            for (var i = 0; i < comps.Items.Count; i++)
            {
                AddComponent(obj, comps.Items[i], DataPath.Index(cpath, i));
            }
        }
        if (n["overrides"] is { } overrides)
        {
            var opath = DataPath.Key(path, "overrides");
            if (templateNode is null)
            {
                throw Fail(opath, overrides, "\"overrides\" is only for objects placed from a template");
            }
            RequireArray(overrides, opath);
            for (var i = 0; i < overrides.Items.Count; i++)
            {
                AddOverride(obj, overrides.Items[i], DataPath.Index(opath, i));
            }
        }
        if (n["children"] is { } children)
        {
            var chpath = DataPath.Key(path, "children");
            RequireArray(children, chpath);
            for (var i = 0; i < children.Items.Count; i++)
            {
                var cp = DataPath.Index(chpath, i);
                if (!children.Items[i].IsObject)
                {
                    throw Fail(cp, children.Items[i], $"a child is an object, not {children.Items[i].Describe()}");
                }
                BuildObject(children.Items[i], cp, obj, "Object");
            }
        }
        return obj;
    }

    private void AddComponent(SceneObject obj, DataNode n, string path)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"a component is an object, not {n.Describe()}");
        }
        CheckKeys(n, path, ComponentKeys);
        var typeNode = n["type"] ?? throw Fail(path, n, "a component needs a \"type\"");
        var type = ResolveType(typeNode, DataPath.Key(path, "type"), typeof(Component), concrete: true);
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            throw Fail(DataPath.Key(path, "type"), typeNode, $"cannot create {type.Name}: {(ex.InnerException ?? ex).Message}");
        }
        if (n["enabled"] is { } enabled)
        {
            component.Enabled = RequireBool(enabled, DataPath.Key(path, "enabled"));
        }
        obj.AddComponentRaw(component);
        if (n["fields"] is { } fields)
        {
            _pendingFields.Add((component, fields, DataPath.Key(path, "fields")));
        }
    }

    private void AddOverride(SceneObject placed, DataNode n, string path)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"an override is an object, not {n.Describe()}");
        }
        CheckKeys(n, path, OverrideKeys);
        var target = placed;
        if (n["path"] is { } p)
        {
            target = FindPath(placed, RequireString(p, DataPath.Key(path, "path")), DataPath.Key(path, "path"), p);
        }
        var typeNode = n["type"] ?? throw Fail(path, n, "an override needs the \"type\" of the component it changes");
        var type = ResolveType(typeNode, DataPath.Key(path, "type"), typeof(Component), concrete: false);
        var component = target.Components.FirstOrDefault(type.IsInstanceOfType)
            ?? throw Fail(DataPath.Key(path, "type"), typeNode, $"'{target.Name}' has no {type.Name} to override");
        if (n["fields"] is { } fields)
        {
            _pendingFields.Add((component, fields, DataPath.Key(path, "fields")));
        }
    }

    private void ApplyTransform(Transform t, DataNode n, string path)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"a transform is an object, not {n.Describe()}");
        }
        CheckKeys(n, path, TransformKeys);
        if (n["position"] is { } pos)
        {
            t.LocalPosition = ReadVector3(pos, DataPath.Key(path, "position"));
        }
        if (n["rotation"] is { } rot)
        {
            t.LocalRotation = MathX.Euler(ReadVector3(rot, DataPath.Key(path, "rotation")));
        }
        if (n["scale"] is { } scale)
        {
            t.LocalScale = scale.IsNumber ? new Vector3(ReadFloat(scale, DataPath.Key(path, "scale"))) : ReadVector3(scale, DataPath.Key(path, "scale"));
        }
    }

    private int ParseLayer(DataNode n, string path)
    {
        if (n.IsString)
        {
            var l = Layers.NameToLayer(n.Text!);
            return l >= 0 ? l : throw Fail(path, n, $"unknown layer name \"{n.Text}\"");
        }
        var v = (int)ReadInteger(typeof(int), n, path);
        return v is >= 0 and <= 31 ? v : throw Fail(path, n, $"a layer is a number from 0 to 31 or a layer name, not {n.Text}");
    }

    // ---- resources ----

    /// <summary>Builds a resource file: {"type": "TypeName", "fields": {...}}.</summary>
    public object BuildResource(Type wanted)
    {
        var n = _doc.Root;
        if (!n.IsObject)
        {
            throw Fail("$", n, $"a resource is an object, not {n.Describe()}");
        }
        CheckKeys(n, "$", ResourceKeys);
        var typeNode = n["type"] ?? throw Fail("$", n, "a resource needs a \"type\"");
        var type = ResolveType(typeNode, "$.type", typeof(object), concrete: true);
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject))
        {
            throw Fail("$.type", typeNode, $"{type.Name} belongs in a template, not a resource file");
        }
        if (!wanted.IsAssignableFrom(type))
        {
            throw Fail("$.type", typeNode, $"the resource is a {type.Name}, not a {wanted.Name}");
        }
        object value;
        try
        {
            value = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            throw Fail("$.type", typeNode, $"cannot create {type.Name}: {(ex.InnerException ?? ex).Message}");
        }
        var fields = n["fields"];
        if (fields is not null)
        {
            SetFields(value, fields, "$.fields", withProperties: true);
        }
        // A resource is called by its name unless its file says otherwise.
        if (Property(type, "Name") is { } nameProp && nameProp.PropertyType == typeof(string)
            && fields?.Properties.Any(p => Property(type, p.Key) == nameProp) != true)
        {
            nameProp.SetValue(value, _doc.Key);
        }
        return value;
    }

    // ---- field values ----

    /// <summary>A public settable instance property by its name or its name with a lower-case first letter.</summary>
    private static PropertyInfo? Property(Type type, string name) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0
                && (p.Name == name || (name.Length > 0 && char.ToLowerInvariant(p.Name[0]) + p.Name[1..] == name)));

    private void SetFields(object target, DataNode n, string path, bool withProperties = false)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"fields are an object of names and values, not {n.Describe()}");
        }
        var type = target.GetType();
        foreach (var (name, value) in n.Properties)
        {
            var fpath = DataPath.Key(path, name);
            var field = TemplateFields.Find(type, name);
            if (field is null && withProperties && Property(type, name) is { } prop)
            {
                prop.SetValue(target, Convert(prop.PropertyType, value, fpath));
                continue;
            }
            if (field is null)
            {
                var names = TemplateFields.Of(type).Select(f => f.Name);
                if (withProperties)
                {
                    names = names.Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                        .Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                        .Select(p => char.ToLowerInvariant(p.Name[0]) + p.Name[1..]));
                }
                var known = string.Join(", ", names);
                throw Fail(fpath, value, $"{type.Name} has no field \"{name}\" (fields: {(known.Length > 0 ? known : "none")})");
            }
            field.SetValue(target, Convert(field.FieldType, value, fpath));
        }
    }

    private object? Convert(Type t, DataNode n, string path)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return n.IsNull ? null : Convert(inner, n, path);
        }
        if (n.IsNull)
        {
            return t.IsValueType ? throw Fail(path, n, $"null is not {A(t)}") : null;
        }
        if (t == typeof(string))
        {
            return n.IsString ? n.Text : throw Wrong(path, n, t);
        }
        if (t == typeof(bool))
        {
            return RequireBool(n, path);
        }
        if (t == typeof(char))
        {
            return n.IsString && n.Text!.Length == 1 ? n.Text[0] : throw Wrong(path, n, t);
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            var d = ReadDouble(n, path, t);
            return t == typeof(float) ? (float)d : t == typeof(double) ? d : (decimal)d;
        }
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            return ReadInteger(t, n, path);
        }
        if (t.IsEnum)
        {
            return ReadEnum(t, n, path);
        }
        if (t == typeof(Vector2))
        {
            var f = ReadFloats(n, path, t, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (t == typeof(Vector3))
        {
            return ReadVector3(n, path);
        }
        if (t == typeof(Vector4))
        {
            var f = ReadFloats(n, path, t, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Quaternion))
        {
            return MathX.Euler(ReadVector3(n, path));
        }
        if (t == typeof(LayerMask))
        {
            return ReadLayerMask(n, path);
        }
        if (t == typeof(Color))
        {
            var c = ReadColor(n, path, t);
            return new Color(c.X, c.Y, c.Z, c.W);
        }
        if (t == typeof(SceneEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>)))
        {
            return ReadEvent(t, n, path);
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            RequireArray(n, path, t);
            var arr = Array.CreateInstance(et, n.Items.Count);
            for (var i = 0; i < n.Items.Count; i++)
            {
                arr.SetValue(Convert(et, n.Items[i], DataPath.Index(path, i)), i);
            }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            RequireArray(n, path, t);
            var list = (IList)Activator.CreateInstance(t, n.Items.Count)!;
            for (var i = 0; i < n.Items.Count; i++)
            {
                list.Add(Convert(et, n.Items[i], DataPath.Index(path, i)));
            }
            return list;
        }
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
            || (t.IsInterface && n.IsObject && (n.Has("ref") || n.Has("template"))))
        {
            return ReadSceneReference(t, n, path);
        }
        if (t.GetCustomAttribute<TemplateDataAttribute>() is not null || (t.IsValueType && !t.IsPrimitive))
        {
            if (!n.IsObject)
            {
                throw Wrong(path, n, t);
            }
            object data;
            try
            {
                data = Activator.CreateInstance(t, nonPublic: true)!;
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                throw Fail(path, n, $"cannot create {t.Name}: {(ex.InnerException ?? ex).Message}");
            }
            SetFields(data, n, path);
            return data;
        }
        if ((t.IsClass || t.IsInterface) && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t))
        {
            // Anything else is a shared asset, loaded by name.
            if (!n.IsObject || n.Properties.Count != 1 || n["asset"] is not { } asset)
            {
                throw Fail(path, n, $"a {t.Name} is given as {{\"asset\": \"Name\"}}, not {n.Describe()}");
            }
            var name = RequireString(asset, DataPath.Key(path, "asset"));
            return LoadAsset(t, name, DataPath.Key(path, "asset"), asset);
        }
        throw Fail(path, n, $"fields of type {TypeName(t)} cannot be set from data");
    }

    private object LoadAsset(Type t, string name, string path, DataNode n)
    {
        try
        {
            return _catalogue.ResourceFor(t, name);
        }
        catch (AssetLoadException ex)
        {
            throw Fail(path, n, $"asset \"{name}\" cannot be loaded: {ex.Message}");
        }
    }

    private object? ReadSceneReference(Type t, DataNode n, string path)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"a {t.Name} is given as {{\"ref\": \"Path/To/Object\"}} or {{\"template\": \"Key\"}}, not {n.Describe()}");
        }
        var refNode = n["ref"];
        var templateNode = n["template"];
        var assetNode = n["asset"];
        var compNode = n["component"];
        var sources = (refNode is null ? 0 : 1) + (templateNode is null ? 0 : 1) + (assetNode is null ? 0 : 1);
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
            if (_root is null)
            {
                throw Fail(rpath, refNode, "object references need a template; a resource has no objects");
            }
            obj = FindPath(_root, p, rpath, refNode);
        }
        else
        {
            var tpath = DataPath.Key(path, "template");
            var key = RequireString(templateNode!, tpath);
            try
            {
                obj = _catalogue.TemplateForReference(key);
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
        var want = t;
        if (compNode is not null)
        {
            want = ResolveType(compNode, DataPath.Key(path, "component"), typeof(Component), concrete: false);
            if (!t.IsAssignableFrom(want))
            {
                throw Fail(DataPath.Key(path, "component"), compNode, $"{want.Name} is not a {t.Name}");
            }
        }
        return obj.Components.FirstOrDefault(want.IsInstanceOfType)
            ?? throw Fail(path, n, $"'{PathOf(obj)}' has no {want.Name} component");
    }

    private object ReadEvent(Type t, DataNode n, string path)
    {
        RequireArray(n, path, t);
        var ev = Activator.CreateInstance(t)!;
        var bound = (List<BoundListener>)t.GetProperty(nameof(SceneEvent.Bound))!.GetValue(ev)!;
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
            if (!targetNode.IsObject || !targetNode.Has("component"))
            {
                throw Fail(tp, targetNode, "a listener's target is {\"ref\": \"Path\", \"component\": \"TypeName\"}");
            }
            var target = (Component)ReadSceneReference(typeof(Component), targetNode, tp)!;
            var methodNode = item["method"] ?? throw Fail(ip, item, "a listener needs a \"method\"");
            var method = RequireString(methodNode, DataPath.Key(ip, "method"));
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
        var count = passesValue ? 1 : argNodes.Count;
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == method && m.GetParameters().Length == count).ToList();
        if (passesValue)
        {
            candidates = candidates.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(valueType)).ToList();
        }
        if (candidates.Count == 0)
        {
            var taking = passesValue ? $"one {TypeName(valueType!)} argument" : $"{count} argument(s)";
            throw Fail(mpath, mnode, $"{target.GetType().Name} has no operation \"{method}\" taking {taking}");
        }
        if (passesValue)
        {
            return [];
        }
        AssetLoadException? first = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            try
            {
                var args = new object?[ps.Length];
                for (var i = 0; i < ps.Length; i++)
                {
                    args[i] = Convert(ps[i].ParameterType, argNodes[i], DataPath.Index(apath, i));
                }
                return args;
            }
            catch (AssetLoadException ex)
            {
                first ??= ex;
            }
        }
        throw first!;
    }

    // ---- small readers ----

    private SceneObject FindPath(SceneObject from, string objectPath, string path, DataNode n)
    {
        if (objectPath.Length == 0 || objectPath == ".")
        {
            return from;
        }
        var current = from;
        foreach (var part in objectPath.Split('/'))
        {
            var matches = current.Transform.Children.Where(c => c.SceneObject.Name == part).ToList();
            if (matches.Count == 0)
            {
                throw Fail(path, n, $"dangling reference \"{objectPath}\": '{PathOf(current)}' has no child \"{part}\"");
            }
            if (matches.Count > 1)
            {
                throw Fail(path, n, $"ambiguous reference \"{objectPath}\": '{PathOf(current)}' has {matches.Count} children called \"{part}\"");
            }
            current = matches[0].SceneObject;
        }
        return current;
    }

    private static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            parts.Insert(0, t.SceneObject.Name);
        }
        return string.Join("/", parts);
    }

    private Type ResolveType(DataNode n, string path, Type kind, bool concrete)
    {
        var name = RequireString(n, path);
        return _catalogue.Types.Resolve(name, kind, concrete, out var error) ?? throw Fail(path, n, error!);
    }

    private double ReadDouble(DataNode n, string path, Type t)
    {
        if (!n.TryGetDouble(out var d))
        {
            throw Wrong(path, n, t);
        }
        if (!double.IsFinite(d) || (t == typeof(float) && !float.IsFinite((float)d)))
        {
            throw Fail(path, n, $"{n.Text} is out of range for {A(t)}");
        }
        return d;
    }

    private float ReadFloat(DataNode n, string path) => (float)ReadDouble(n, path, typeof(float));

    private object ReadInteger(Type t, DataNode n, string path)
    {
        if (!n.IsNumber || !decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            throw Wrong(path, n, t);
        }
        if (decimal.Truncate(d) != d)
        {
            throw Fail(path, n, $"{A(t)} is a whole number, not {n.Text}");
        }
        try
        {
            return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(path, n, $"{n.Text} is out of range for {A(t)}");
        }
    }

    private object ReadEnum(Type t, DataNode n, string path)
    {
        var names = Enum.GetNames(t);
        IEnumerable<(string Name, DataNode Node, string Path)> parts;
        if (n.IsString)
        {
            parts = n.Text!.Split(',', StringSplitOptions.TrimEntries).Select(s => (s, n, path));
        }
        else if (n.IsArray && t.GetCustomAttribute<FlagsAttribute>() is not null)
        {
            parts = n.Items.Select((item, i) => (RequireString(item, DataPath.Index(path, i)), item, DataPath.Index(path, i)));
        }
        else
        {
            throw Fail(path, n, $"a {t.Name} is given by name ({string.Join(", ", names)}), not {n.Describe()}");
        }
        var flags = t.GetCustomAttribute<FlagsAttribute>() is not null;
        var unsigned = Enum.GetUnderlyingType(t) == typeof(ulong);
        ulong bits = 0;
        var count = 0;
        foreach (var (name, node, p) in parts)
        {
            if (!names.Contains(name, StringComparer.Ordinal))
            {
                throw Fail(p, node, $"\"{name}\" is not {A(t)} ({string.Join(", ", names)})");
            }
            if (count > 0 && !flags)
            {
                throw Fail(p, node, $"{t.Name} takes one name");
            }
            var v = Enum.Parse(t, name);
            bits |= unsigned ? (ulong)v : unchecked((ulong)System.Convert.ToInt64(v, CultureInfo.InvariantCulture));
            count++;
        }
        return Enum.ToObject(t, bits);
    }

    private Vector3 ReadVector3(DataNode n, string path)
    {
        var f = ReadFloats(n, path, typeof(Vector3), 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private float[] ReadFloats(DataNode n, string path, Type t, int min, int max)
    {
        if (!n.IsArray || n.Items.Count < min || n.Items.Count > max)
        {
            var count = min == max ? $"{min}" : $"{min} to {max}";
            throw Fail(path, n, $"{A(t)} is an array of {count} numbers, not {(n.IsArray ? $"{n.Items.Count} values" : n.Describe())}");
        }
        var f = new float[n.Items.Count];
        for (var i = 0; i < f.Length; i++)
        {
            f[i] = ReadFloat(n.Items[i], DataPath.Index(path, i));
        }
        return f;
    }

    private LayerMask ReadLayerMask(DataNode n, string path)
    {
        if (n.IsNumber)
        {
            return new LayerMask((int)ReadInteger(typeof(int), n, path));
        }
        var items = n.IsString ? [n] : n.IsArray ? n.Items : throw Fail(path, n, $"a LayerMask is a number or a list of layer names, not {n.Describe()}");
        var mask = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var p = n.IsArray ? DataPath.Index(path, i) : path;
            var name = RequireString(items[i], p);
            var layer = Layers.NameToLayer(name);
            mask |= layer >= 0 ? 1 << layer : throw Fail(p, items[i], $"unknown layer name \"{name}\"");
        }
        return new LayerMask(mask);
    }

    private Vector4 ReadColor(DataNode n, string path, Type t)
    {
        if (n.IsString)
        {
            var s = n.Text!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                if (s.Length == 7)
                {
                    hex = (hex << 8) | 0xFF;
                }
                return new Vector4((hex >> 24) & 0xFF, (hex >> 16) & 0xFF, (hex >> 8) & 0xFF, hex & 0xFF) / 255f;
            }
            throw Fail(path, n, $"a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], not \"{s}\"");
        }
        var f = ReadFloats(n, path, t, 3, 4);
        return new Vector4(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private string RequireString(DataNode n, string path) =>
        n.IsString ? n.Text! : throw Fail(path, n, $"expected a string, not {n.Describe()}");

    private bool RequireBool(DataNode n, string path) =>
        n.IsBool ? n.Kind == System.Text.Json.JsonValueKind.True : throw Fail(path, n, $"expected true or false, not {n.Describe()}");

    private DataNode RequireArray(DataNode n, string path, Type? t = null) =>
        n.IsArray ? n : throw Fail(path, n, $"{(t is null ? "expected" : $"{A(t)} is")} an array, not {n.Describe()}");

    private void CheckKeys(DataNode n, string path, string[] allowed)
    {
        foreach (var (k, v) in n.Properties)
        {
            if (!allowed.Contains(k))
            {
                throw Fail(DataPath.Key(path, k), v, $"unknown key \"{k}\" (keys: {string.Join(", ", allowed)})");
            }
        }
    }

    private AssetLoadException Wrong(string path, DataNode n, Type t) => Fail(path, n, $"expected {A(t)}, not {n.Describe()}");

    private AssetLoadException Fail(string path, DataNode n, string problem) => new(File, problem, path, n.Line);

    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(float)] = "float",
        [typeof(double)] = "double",
        [typeof(decimal)] = "decimal",
        [typeof(int)] = "int",
        [typeof(uint)] = "uint",
        [typeof(long)] = "long",
        [typeof(ulong)] = "ulong",
        [typeof(short)] = "short",
        [typeof(ushort)] = "ushort",
        [typeof(byte)] = "byte",
        [typeof(sbyte)] = "sbyte",
        [typeof(bool)] = "bool",
        [typeof(string)] = "string",
        [typeof(char)] = "char",
    };

    /// <summary>The type's name with "a" or "an".</summary>
    private static string A(Type t)
    {
        var name = TypeName(t);
        return ("aeiouAEIOU".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ") + name;
    }

    private static string TypeName(Type t) =>
        Keywords.TryGetValue(t, out var keyword) ? keyword : t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>" : t.Name;
}
