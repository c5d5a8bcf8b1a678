using System.Numerics;
using System.Reflection;

namespace Whiskerfling.Engine;

/// <summary>A parsed data file: the key it was loaded for, its path relative to the content root and its values.</summary>
public sealed record TemplateDocument(string Key, string File, DataNode Root);

/// <summary>
/// Turns a parsed template file into a prototype object tree (not in any scene), or a resource file into an object.
/// The tree is made first, then the field values are set, so references may point anywhere in the tree.
/// </summary>
internal sealed class TemplateBuilder : DataFileReader
{
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "transform", "components", "children", "template", "overrides"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    private static readonly string[] OverrideKeys = ["path", "type", "fields"];
    private static readonly string[] ResourceKeys = ["type", "fields"];

    private readonly TemplateDocument _doc;
    private readonly FieldReader _fields;
    private readonly List<(object Target, DataNode Fields, string Path)> _pendingFields = [];

    public TemplateBuilder(LoadContext load, TemplateDocument doc) : base(load, doc.File)
    {
        _doc = doc;
        _fields = new FieldReader(load, doc.File);
    }

    // ---- templates ----

    /// <summary>Makes the objects and components of the tree; fields are set by <see cref="BindFields"/>.</summary>
    public SceneObject BuildTree()
    {
        if (!_doc.Root.IsObject)
        {
            throw Fail("$", _doc.Root, $"a template is an object, not {_doc.Root.Describe()}");
        }
        var root = BuildObject(_doc.Root, "$", null, _doc.Key);
        _fields.References.Root = root;
        return root;
    }

    public void BindFields()
    {
        foreach (var (target, fields, path) in _pendingFields)
        {
            _fields.SetFields(target, fields, path);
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
                proto = Load.TemplateForEmbedding(key);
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
            obj.Layer = ReadLayer(layer, DataPath.Key(path, "layer"));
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
            target = _fields.References.FindPath(placed, RequireString(p, DataPath.Key(path, "path")), DataPath.Key(path, "path"), p);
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
            _fields.SetFields(value, fields, "$.fields", withProperties: true);
        }
        // A resource is called by its name unless its file says otherwise.
        if (FieldReader.Property(type, "Name") is { } nameProp && nameProp.PropertyType == typeof(string)
            && fields?.Properties.Any(p => FieldReader.Property(type, p.Key) == nameProp) != true)
        {
            nameProp.SetValue(value, _doc.Key);
        }
        return value;
    }
}
