/*
 * Builds one parsed document into either an object tree or a resource object. For a template,
 * LoadContext calls BuildTree and then BindFields: the first makes objects and components, applies
 * overrides and queues field values and removed components, and the second sets the queued fields
 * and then checks that nothing in a placed copy still holds a removed component. A template placed
 * inside the tree comes through LoadContext.Embed as a copy, so changes made here leave its
 * prototype alone. BuildResource is a separate route that needs no tree and sets its fields at
 * once.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// Turns a parsed template file into a prototype object tree (not in any scene), or a resource file into an object.
/// The tree is made first, then the field values are set, so references may point anywhere in the tree.
/// </summary>
internal sealed class TemplateBuilder : DataFileReader
{
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "transform", "components", "children", "template", "overrides"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    /// <summary>
    /// "path" must stay first: AddOverride skips the first entry when it lists what an override can
    /// change.
    /// </summary>
    private static readonly string[] OverrideKeys = ["path", "name", "active", "layer", "subtreeLayer", "transform", "removeComponents", "addComponents", "type", "fields"];
    private static readonly string[] ResourceKeys = ["type", "fields"];

    private readonly TemplateDocument _doc;
    private readonly FieldReader _fields;
    /// <summary>
    /// Field values waiting for the whole tree, in the order they were met. When two entries name
    /// the same component, the later one is applied after the earlier.
    /// </summary>
    private readonly List<(object Target, DataNode Fields, string Path)> _pendingFields = [];
    /// <summary>
    /// Removed components, each with the root of the copy to search for leftover references and the
    /// node to blame if one is found.
    /// </summary>
    private readonly List<(Component Removed, SceneObject Placed, DataNode Node, string Path)> _removed = [];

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
        // The depth starts at BaseDepth, not 0, so a template built where it is placed counts the
        // levels above it. Its root is named after the document's key unless the file gives a
        // name.
        var root = BuildObject(_doc.Root, "$", null, _doc.Key, Load.BaseDepth);
        // Root is needed from BindFields on. Overrides applied during the build resolve their
        // paths from the placed copy instead.
        _fields.References.Root = root;
        return root;
    }

    public void BindFields()
    {
        // Names no longer change from here on, so references can use the child index. It is
        // dropped in the finally block even when a field fails.
        _fields.References.NamesFixed = true;
        try
        {
            foreach (var (target, fields, path) in _pendingFields)
            {
                _fields.SetFields(target, fields, path);
            }
        }
        finally
        {
            _fields.References.NamesFixed = false;
        }
        _pendingFields.Clear();
        // A removed component must be let go of by the rest of its copy, the file's own fields included.
        foreach (var (removed, placed, node, path) in _removed)
        {
            // This waits until the fields are set because one of them may replace the old
            // reference: a copy whose field held the removed component passes if an override
            // points that field elsewhere. The search covers the whole copy, including components
            // and children this file added to it.
            if (HolderOf(placed.Transform, removed) is { } holder)
            {
                throw Fail(path, node, $"cannot remove {removed.GetType().Name} from '{removed.SceneObject.Name}': {holder} still refers to it");
            }
        }
        _removed.Clear();
    }

    // depth: levels of objects above this one in the tree being loaded.
    private SceneObject BuildObject(DataNode n, string path, SceneObject? parent, string defaultName, int depth)
    {
        // Makes one object and then its children by recursion. Keys the file leaves out keep what
        // the object already has: the template's values for a placed copy, the defaults for a new
        // object.
        CheckKeys(n, path, ObjectKeys);
        // The loaded root is at depth 0, so an object at depth 256 is accepted and one at 257 is
        // not. Embed applies the same limit to cached templates, using their height.
        if (depth > LoadContext.MaxObjectDepth)
        {
            throw Nested(Fail(path, n, $"objects are nested more than {LoadContext.MaxObjectDepth} deep"));
        }
        // The depth limit alone does not bound the stack, since each placed template adds the
        // frames of Embed and another builder. A stack overflow cannot be caught in .NET and would
        // end the process, so it is turned into a load error beforehand.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw Nested(Fail(path, n, "objects and templates are nested too deep to load"));
        }
        SceneObject obj;
        var templateNode = n["template"];
        if (templateNode is not null)
        {
            var tpath = DataPath.Key(path, "template");
            var key = RequireString(templateNode, tpath);
            try
            {
                obj = Load.Embed(key, depth);
            }
            catch (AssetLoadException ex) when (ex.Nesting && ex.DataPath is not null)
            {
                // An inner builder has already given this error its place. It passes through
                // unchanged, so a deep chain reports the spot where the limit was hit instead of
                // one wrapper per level.
                throw;
            }
            catch (AssetLoadException ex) when (ex.Nesting)
            {
                // LoadContext raised this without a data path, so it gets the one of this
                // "template" key. Nested keeps the flag set, which lets the outer levels pass it
                // on through the catch above.
                throw Nested(Fail(tpath, templateNode, ex.Problem));
            }
            catch (AssetLoadException ex)
            {
                // Other failures are wrapped at each level, so the message names the templates on
                // the way down to the cause.
                throw Fail(tpath, templateNode, $"template \"{key}\" cannot be placed here: {ex.Message}");
            }
        }
        else
        {
            obj = new SceneObject(defaultName);
        }
        if (n["name"] is { } name)
        {
            // This runs after Embed, so a name given here replaces the one the template's root
            // brought along.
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
        // The object is attached before its own children are built, so siblings stand in file
        // order, and children a copy brought along come before those the file adds.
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
        // Overrides run after "components" and before "children". They can therefore change a
        // component added just above, but their paths cannot reach the children this file adds
        // below.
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
                // The call attaches the child to obj itself, so its result is not needed. "Object"
                // is the name for a child that gives none and is not placed from a template.
                BuildObject(children.Items[i], cp, obj, "Object", depth + 1);
            }
        }
        return obj;
    }

    /// <summary>
    /// Copies the error with Nesting set, the flag by which BuildObject tells depth problems from
    /// other failures.
    /// </summary>
    private static AssetLoadException Nested(AssetLoadException ex) =>
        new(ex.File, ex.Problem, ex.DataPath, ex.Line) { Nesting = true };

    /// <summary>
    /// The component is created and attached at once, but its fields are only queued, as they may
    /// refer to objects not yet made.
    /// </summary>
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
            // nonPublic lets a component keep its parameterless constructor private.
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            // An exception thrown by the constructor arrives inside a TargetInvocationException,
            // so the inner message is the useful one. A missing constructor has no inner exception
            // and reports its own.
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

    /// <summary>
    /// Changes an object of a placed copy (<c>path</c> from the copy's root): its name, active flag, layer (or the
    /// layer of its whole subtree), transform, components removed and added, and fields of one of its components.
    /// </summary>
    private void AddOverride(SceneObject placed, DataNode n, string path)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"an override is an object, not {n.Describe()}");
        }
        CheckKeys(n, path, OverrideKeys);
        // Both {} and {"path": "Arm"} are rejected, as neither would change anything.
        if (!n.Properties.Any(p => p.Key != "path"))
        {
            throw Fail(path, n, $"an override changes something: {string.Join(", ", OverrideKeys.Skip(1))}");
        }
        var target = placed;
        if (n["path"] is { } p)
        {
            // Overrides are applied in file order and paths use the names of that moment: once one
            // override renames "Arm" to "Hook", a later one has to say "Hook".
            target = _fields.References.FindPath(placed, RequireString(p, DataPath.Key(path, "path")), DataPath.Key(path, "path"), p);
        }
        if (n["name"] is { } name)
        {
            target.Name = RequireString(name, DataPath.Key(path, "name"));
        }
        if (n["active"] is { } active)
        {
            target.SetActiveSelfRaw(RequireBool(active, DataPath.Key(path, "active")));
        }
        if (n["layer"] is { } layer)
        {
            if (n["subtreeLayer"] is { } both)
            {
                throw Fail(DataPath.Key(path, "subtreeLayer"), both, "give \"layer\" (the object only) or \"subtreeLayer\" (it and all below it), not both");
            }
            target.Layer = ReadLayer(layer, DataPath.Key(path, "layer"));
        }
        if (n["subtreeLayer"] is { } subtreeLayer)
        {
            // This reaches the objects the copy holds now. Children the file adds to the placed
            // object are built later and keep their own layers.
            SetLayerOfSubtree(target.Transform, ReadLayer(subtreeLayer, DataPath.Key(path, "subtreeLayer")));
        }
        if (n["transform"] is { } tr)
        {
            ApplyTransform(target.Transform, tr, DataPath.Key(path, "transform"));
        }
        // Removing comes before adding, and both before "type" is looked up. One override can thus
        // swap a component for another and set the new one's fields.
        if (n["removeComponents"] is { } removes)
        {
            var rpath = DataPath.Key(path, "removeComponents");
            RequireArray(removes, rpath);
            for (var i = 0; i < removes.Items.Count; i++)
            {
                RemoveComponent(placed, target, removes.Items[i], DataPath.Index(rpath, i));
            }
        }
        if (n["addComponents"] is { } adds)
        {
            var apath = DataPath.Key(path, "addComponents");
            RequireArray(adds, apath);
            for (var i = 0; i < adds.Items.Count; i++)
            {
                AddComponent(target, adds.Items[i], DataPath.Index(apath, i));
            }
        }
        var typeNode = n["type"];
        var fields = n["fields"];
        if (typeNode is null)
        {
            // Without "type" there is no telling which component the fields belong to.
            if (fields is not null)
            {
                throw Fail(DataPath.Key(path, "fields"), fields, "\"fields\" needs the \"type\" of the component they change");
            }
            return;
        }
        var type = ResolveType(typeNode, DataPath.Key(path, "type"), typeof(Component), concrete: false);
        // The first component that is of the type, or of a subtype, is changed. The lookup runs
        // even without "fields", so a type the object lacks fails either way.
        var component = target.Components.FirstOrDefault(type.IsInstanceOfType)
            ?? throw Fail(DataPath.Key(path, "type"), typeNode, $"'{target.Name}' has no {type.Name} to override");
        if (fields is not null)
        {
            _pendingFields.Add((component, fields, DataPath.Key(path, "fields")));
        }
    }

    private static void SetLayerOfSubtree(Transform t, int layer)
    {
        // Overwrites whatever layers the template gave the objects below. A later override with
        // "layer" can still set a single one of them apart.
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children)
        {
            SetLayerOfSubtree(child, layer);
        }
    }

    /// <summary>Removes the one component of a type from an object of a placed copy; nothing in the copy may still hold it once fields are set.</summary>
    private void RemoveComponent(SceneObject placed, SceneObject target, DataNode n, string path)
    {
        var type = ResolveType(n, path, typeof(Component), concrete: false);
        // Subtypes count as matches, so naming a base type shared by two components is refused as
        // ambiguous.
        var matches = target.Components.Where(type.IsInstanceOfType).ToList();
        if (matches.Count == 0)
        {
            throw Fail(path, n, $"'{target.Name}' has no {type.Name} to remove");
        }
        if (matches.Count > 1)
        {
            throw Fail(path, n, $"'{target.Name}' has {matches.Count} {type.Name} components; remove names one");
        }
        target.RemoveComponentRaw(matches[0]);
        // The component is gone from here on for later overrides, but whether something still
        // holds it can only be judged in BindFields.
        _removed.Add((matches[0], placed, n, path));
    }

    /// <summary>Whether a field value is the component, lists it, or is an event calling it.</summary>
    private static bool Holds(object? value, Component held) => value switch
    {
        Component c => c == held,
        SceneEvent e => e.Bound.Exists(b => b.Target == held),
        System.Collections.IEnumerable items and not string => items.Cast<object?>().Any(v => Holds(v, held)),
        _ => value?.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(SceneEvent<>)
            && ((List<BoundListener>)t.GetProperty(nameof(SceneEvent.Bound))!.GetValue(value)!).Exists(b => b.Target == held),
    };

    /// <summary>"Type.field on 'Object'" of a component in the subtree whose field holds <paramref name="held"/>, or null.</summary>
    private static string? HolderOf(Transform t, Component held)
    {
        // Searches depth first, the object's own components before its children, and stops at the
        // first holder, so an error names one holder even if there are more.
        foreach (var c in t.SceneObject.Components)
        {
            if (c == held)
            {
                continue;
            }
            foreach (var (name, field) in TemplateFields.Of(c.GetType()))
            {
                // Holds looks into collections at any nesting. An event with a value has to be
                // recognised by its generic definition and read by reflection, as its value type
                // is unknown here.
                if (Holds(field.GetValue(c), held))
                {
                    return $"{c.GetType().Name}.{name} on '{t.SceneObject.Name}'";
                }
            }
        }
        foreach (var child in t.Children)
        {
            if (HolderOf(child, held) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void ApplyTransform(Transform t, DataNode n, string path)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"a transform is an object, not {n.Describe()}");
        }
        // A part left out keeps its present value, so a placed copy can be moved without losing
        // the template's rotation or scale.
        CheckKeys(n, path, TransformKeys);
        if (n["position"] is { } pos)
        {
            t.LocalPosition = ReadVector3(pos, DataPath.Key(path, "position"));
            CheckDistance(t.LocalPosition, pos, DataPath.Key(path, "position"), "position");
        }
        if (n["rotation"] is { } rot)
        {
            t.LocalRotation = MathX.Euler(ReadVector3(rot, DataPath.Key(path, "rotation")));
        }
        if (n["scale"] is { } scale)
        {
            // A single number scales evenly: 2 becomes (2, 2, 2).
            t.LocalScale = scale.IsNumber ? new Vector3(ReadFloat(scale, DataPath.Key(path, "scale"))) : ReadVector3(scale, DataPath.Key(path, "scale"));
            CheckDistance(t.LocalScale, scale, DataPath.Key(path, "scale"), "scale");
        }
    }

    /// <summary>
    /// The same limit applies in both directions, and position and scale share it.
    /// </summary>
    private static readonly ValueRangeAttribute TransformRange = new(-ValueRangeAttribute.MaxDistance, ValueRangeAttribute.MaxDistance);

    private void CheckDistance(Vector3 v, DataNode n, string path, string what)
    {
        float[] parts = [v.X, v.Y, v.Z];
        for (var i = 0; i < 3; i++)
        {
            if (!TransformRange.Allows(parts[i]))
            {
                // For a list the error points at the offending part: a y that is out of range is
                // reported at index 1. An even scale is one number without parts, so the whole
                // value is named.
                var (at, node) = n.IsArray ? (DataPath.Index(path, i), n.Items[i]) : (path, n);
                throw Fail(at, node, $"a {what} must be {TransformRange.Describe()} in every part, not {ValueRangeAttribute.Number(parts[i])}");
            }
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
        // These types only make sense inside a tree, so they are turned away even when the
        // caller's wanted type would accept them.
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
            // The fields need not wait, as there is no tree to finish first. Unlike the call for
            // components, this one passes withProperties.
            _fields.SetFields(value, fields, "$.fields", withProperties: true);
        }
        // A resource is called by its name unless its file says otherwise.
        if (FieldReader.Property(type, "Name") is { } nameProp && nameProp.PropertyType == typeof(string)
            && fields?.Properties.Any(p => FieldReader.Property(type, p.Key) == nameProp) != true)
        {
            // The test above compares the property a key resolves to, not the key's spelling. With
            // no "fields" at all it yields null, which is not true, so the resource gets its key
            // as name; a Name given in the file stays.
            nameProp.SetValue(value, _doc.Key);
        }
        return value;
    }
}
