/*
 * Turns parsed data nodes into typed values and stores them on an object by reflection. SetFields
 * takes an object node, finds the field or property for a name, and passes its type and value to
 * Convert. Convert handles null, then looks for a reader of that exact type, then tries the kinds
 * in order. Arrays, lists and data records lead back into Convert or SetFields, so nested data is
 * read by recursion, with the path growing along the way so that a failure names the exact spot.
 * The reader tables and the reflection caches are static and shared between readers, while the
 * load context and file belong to the instance.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// Sets the template fields (and, for resources, public properties) of an object from data. Values are read by a
/// table from field type to reader; types with no reader of their own go by kind (enums, arrays, lists, references,
/// data classes, assets).
/// </summary>
internal sealed class FieldReader : DataFileReader
{
    /// <summary>
    /// Takes the FieldReader as an argument, so the static tables can hold readers that work for
    /// whichever instance calls them.
    /// </summary>
    private delegate object? Reader(FieldReader r, Type t, DataNode n, string path);

    /// <summary>
    /// Looked up by exact type, before any kind is tried. Vector2 or Quaternion would otherwise fit
    /// the value type kind and be read as an object of fields. A Quaternion is written as three
    /// numbers, which MathX.Euler turns into the rotation.
    /// </summary>
    private static readonly Dictionary<Type, Reader> ByType = new()
    {
        [typeof(string)] = static (r, t, n, p) => n.IsString ? n.Text : throw r.Wrong(p, n, t),
        [typeof(bool)] = static (r, _, n, p) => r.RequireBool(n, p),
        [typeof(char)] = static (r, t, n, p) => n.IsString && n.Text!.Length == 1 ? n.Text[0] : throw r.Wrong(p, n, t),
        [typeof(float)] = static (r, t, n, p) => (float)r.ReadDouble(n, p, t),
        [typeof(double)] = static (r, t, n, p) => r.ReadDouble(n, p, t),
        [typeof(decimal)] = static (r, t, n, p) => (decimal)r.ReadDouble(n, p, t),
        [typeof(int)] = ReadWhole,
        [typeof(uint)] = ReadWhole,
        [typeof(long)] = ReadWhole,
        [typeof(ulong)] = ReadWhole,
        [typeof(short)] = ReadWhole,
        [typeof(ushort)] = ReadWhole,
        [typeof(byte)] = ReadWhole,
        [typeof(sbyte)] = ReadWhole,
        [typeof(Vector2)] = static (r, _, n, p) => r.ReadVector2(n, p),
        [typeof(Vector3)] = static (r, _, n, p) => r.ReadVector3(n, p),
        [typeof(Vector4)] = static (r, _, n, p) => r.ReadVector4(n, p),
        [typeof(Quaternion)] = static (r, _, n, p) => MathX.Euler(r.ReadVector3(n, p)),
        [typeof(LayerMask)] = static (r, _, n, p) => r.ReadLayerMask(n, p),
        [typeof(Color)] = static (r, _, n, p) => r.ReadColor(n, p),
        [typeof(SceneEvent)] = static (r, t, n, p) => r.References.ReadEvent(t, n, p),
        [typeof(SceneObject)] = static (r, t, n, p) => r.References.ReadSceneReference(t, n, p),
        [typeof(Transform)] = static (r, t, n, p) => r.References.ReadSceneReference(t, n, p),
    };

    /// <summary>Readers by kind of type, tried in order for a type with no reader of its own.</summary>
    private static readonly (Func<Type, DataNode, bool> Fits, Reader Read)[] ByKind =
    [
        (static (t, _) => t.IsEnum, static (r, t, n, p) => r.ReadEnum(t, n, p)),
        (static (t, _) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>), static (r, t, n, p) => r.References.ReadEvent(t, n, p)),
        (static (t, _) => t.IsArray && t.GetArrayRank() == 1, static (r, t, n, p) => r.ReadArray(t, n, p)),
        (static (t, _) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), static (r, t, n, p) => r.ReadList(t, n, p)),
        (static (t, n) => typeof(Component).IsAssignableFrom(t) || (t.IsInterface && n.IsObject && (n.Has("ref") || n.Has("template"))),
            static (r, t, n, p) => r.References.ReadSceneReference(t, n, p)),
        (static (t, _) => TemplateFields.IsTemplateData(t) || (t.IsValueType && !t.IsPrimitive), static (r, t, n, p) => r.ReadData(t, n, p)),
        (static (t, _) => (t.IsClass || t.IsInterface) && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t),
            static (r, t, n, p) => r.ReadAsset(t, n, p)),
    ];

    public FieldReader(LoadContext load, string file) : base(load, file)
    {
        References = new ReferenceReader(load, file, this);
    }

    /// <summary>Reads object references, events and assets of this file.</summary>
    public ReferenceReader References { get; }

    /// <summary>A public settable instance property by its name or its name with a lower-case first letter.</summary>
    // Read once per field: the attributes of a field do not change, and reading them makes new copies each time.
    private static readonly ConcurrentDictionary<FieldInfo, (bool Prefab, ValueRangeAttribute? Range)> Rules = new();

    /// <summary>
    /// Prefab is true when the attribute is present, and Range is null when the field has no
    /// limits. Two threads may both compute the entry for a new field, but one result is kept and
    /// both would be equal.
    /// </summary>
    private static (bool Prefab, ValueRangeAttribute? Range) RulesOf(FieldInfo field) =>
        Rules.GetOrAdd(field, static f => (f.GetCustomAttribute<PrefabAttribute>() is not null, f.GetCustomAttribute<ValueRangeAttribute>()));

    /// <summary>
    /// Matches the exact name or the name with its first letter lowered, so "mainColor" and
    /// "MainColor" both find MainColor, while "maincolor" finds nothing. Indexers and properties
    /// without a public setter are passed over.
    /// </summary>
    public static PropertyInfo? Property(Type type, string name) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0
                && (p.Name == name || (name.Length > 0 && char.ToLowerInvariant(p.Name[0]) + p.Name[1..] == name)));

    /// <summary>
    /// Members are set in data order and a failure throws at once, so the ones before it stay set
    /// on the target. A struct has to come in boxed, and the caller must go on using that same box,
    /// because the values are written into it.
    /// </summary>
    public void SetFields(object target, DataNode n, string path, bool withProperties = false)
    {
        if (!n.IsObject)
        {
            throw Fail(path, n, $"fields are an object of names and values, not {n.Describe()}");
        }
        var type = target.GetType();
        var properties = n.Properties;
        for (var i = 0; i < properties.Count; i++)
        {
            var (name, value) = properties[i];
            var fpath = DataPath.Key(path, name);
            var field = TemplateFields.Find(type, name);
            // A template field wins over a property of the same name. Values set through a
            // property skip the prefab and range checks below, which rest on attributes of fields.
            if (field is null && withProperties && Property(type, name) is { } prop)
            {
                var propertyValue = Convert(prop.PropertyType, value, fpath);
                // Reflection wraps what a setter throws in TargetInvocationException. An argument
                // or invalid operation error inside it is reported as a failure at this value's
                // path; other exceptions pass through unchanged.
                try
                {
                    prop.SetValue(target, propertyValue);
                }
                catch (TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException)
                {
                    throw Fail(fpath, value, $"{type.Name}.{prop.Name} refuses the value: {ex.InnerException.Message}");
                }
                continue;
            }
            if (field is null)
            {
                var names = TemplateFields.Of(type).Select(f => f.Name);
                if (withProperties)
                {
                    // The same filter as in Property, with names in their lower-case form, so that
                    // the message lists names which the lookup accepts.
                    names = names.Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                        .Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                        .Select(p => char.ToLowerInvariant(p.Name[0]) + p.Name[1..]));
                }
                var known = string.Join(", ", names);
                throw Fail(fpath, value, $"{type.Name} has no field \"{name}\" (fields: {(known.Length > 0 ? known : "none")})");
            }
            var (prefab, range) = RulesOf(field);
            // Runs before Convert, so a template that would be copied into itself is reported
            // before the value is read.
            if (prefab)
            {
                CheckPrefabTemplate(type, name, value, fpath);
            }
            var converted = Convert(field.FieldType, value, fpath);
            // This check needs the converted object, since a reference can only be compared with
            // the owner's parents once it is resolved. It applies only when the target is a
            // component, which has a place in the hierarchy.
            if (prefab && target is Component owner)
            {
                CheckPrefabObject(owner, name, converted, value, fpath);
            }
            // Checked after conversion but before SetValue, so a value out of range is not stored.
            if (range is not null)
            {
                CheckRange(type, name, range, converted, value, fpath);
            }
            field.SetValue(target, converted);
        }
    }

    /// <summary>
    /// Tests the parts of the value one by one and stops at the first that is not allowed. For the
    /// data [1, 5, -2] with three parts and a range that refuses -2, the failure points at index 2.
    /// When the data is not an array, or has fewer items than the value has parts, it points at the
    /// whole value.
    /// </summary>
    private void CheckRange(Type type, string name, ValueRangeAttribute range, object? value, DataNode n, string path)
    {
        var parts = ValueRangeAttribute.Parts(value).ToList();
        for (var i = 0; i < parts.Count; i++)
        {
            if (!range.Allows(parts[i]))
            {
                var (at, node) = parts.Count > 1 && n.IsArray && i < n.Items.Count ? (DataPath.Index(path, i), n.Items[i]) : (path, n);
                var every = parts.Count > 1 ? " in every part" : "";
                throw Fail(at, node, $"{type.Name}.{name} must be {range.Describe()}{every}, not {ValueRangeAttribute.Number(parts[i])}");
            }
        }
    }

    /// <summary>A field whose template is copied may not hold a template being built (it would be copied into itself).</summary>
    private void CheckPrefabTemplate(Type type, string name, DataNode n, string path)
    {
        // CopyProblem gives null when the template may be copied, or else the text that explains
        // the loop. Values without a string "template" pass here untouched.
        if (n.IsObject && n["template"] is { IsString: true } key && Load.CopyProblem(key.Text!) is { } loop)
        {
            throw Fail(DataPath.Key(path, "template"), key, $"{type.Name}.{name}: {loop}");
        }
    }

    /// <summary>Nor an object of the file that holds the component itself: each copy would make another.</summary>
    private void CheckPrefabObject(Component owner, string name, object? value, DataNode n, string path)
    {
        // Reduces the value to the scene object it belongs to. Any other value gives null, and
        // then the loop below does not run.
        var held = value switch
        {
            SceneObject o => o,
            Transform t => t.SceneObject,
            Component c => c.SceneObject,
            _ => null,
        };
        // Climbs from the owner's own object to the root. With a component on Gun, a child of
        // Ship, holding Gun or Ship fails, while holding another child of Ship passes.
        for (var t = owner.SceneObject?.Transform; held is not null && t is not null; t = t.Parent)
        {
            if (t.SceneObject == held)
            {
                var at = n["ref"] is { } r ? (DataPath.Key(path, "ref"), r) : (path, n);
                throw Fail(at.Item1, at.Item2, $"{owner.GetType().Name}.{name} holds '{PathOf(held)}', which contains the {owner.GetType().Name} itself: each copy would make another without end; give a template with {{\"template\": \"Key\"}}");
            }
        }
    }

    /// <summary>The value of type <paramref name="t"/> that <paramref name="n"/> gives.</summary>
    public object? Convert(Type t, DataNode n, string path)
    {
        // A nullable type takes null as it is; otherwise the inner type is read, so int? goes
        // through the reader for int.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return n.IsNull ? null : Convert(inner, n, path);
        }
        // Null is settled here, before any reader runs. Arrays, lists and plain value types refuse
        // it, and other reference types, such as string or an asset, become null.
        if (n.IsNull)
        {
            if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            {
                // Components count on their lists being there: an empty one is [].
                throw Fail(path, n, $"{A(t)} is an array ([] when empty), not null");
            }
            return t.IsValueType ? throw Fail(path, n, $"null is not {A(t)}") : null;
        }
        if (ByType.TryGetValue(t, out var read))
        {
            return read(this, t, n, path);
        }
        // The first fit wins, so the order matters. Enums must come before the value type kind,
        // which would also accept them, and components before the asset kind, which takes most
        // classes. An interface depends on the data: an object with "ref" or "template" is a scene
        // reference, anything else is read as an asset.
        foreach (var (fits, readKind) in ByKind)
        {
            if (fits(t, n))
            {
                return readKind(this, t, n, path);
            }
        }
        // Reached by types such as object, delegates and collection classes like Dictionary, which
        // the asset kind leaves out.
        throw Fail(path, n, $"fields of type {TypeName(t)} cannot be set from data");
    }

    /// <summary>
    /// One reader serves the eight whole number types, because the type it is given tells
    /// ReadInteger which one is wanted.
    /// </summary>
    private static object ReadWhole(FieldReader r, Type t, DataNode n, string path) => r.ReadInteger(t, n, path);

    private Array ReadArray(Type t, DataNode n, string path)
    {
        var et = t.GetElementType()!;
        // Must come before Items is used. An empty array is fine and gives an array of length
        // zero.
        RequireArray(n, path, t);
        var arr = Array.CreateInstance(et, n.Items.Count);
        for (var i = 0; i < n.Items.Count; i++)
        {
            arr.SetValue(ConvertItem(et, n.Items[i], DataPath.Index(path, i)), i);
        }
        return arr;
    }

    private IList ReadList(Type t, DataNode n, string path)
    {
        var et = t.GetGenericArguments()[0];
        RequireArray(n, path, t);
        // The count goes to the constructor as capacity only. The list starts empty, which is why
        // items are added and not set by index.
        var list = (IList)Activator.CreateInstance(t, n.Items.Count)!;
        for (var i = 0; i < n.Items.Count; i++)
        {
            list.Add(ConvertItem(et, n.Items[i], DataPath.Index(path, i)));
        }
        return list;
    }

    /// <summary>An item of a list or array: a data record in one (a keyframe, a track) is always there, never null.</summary>
    private object? ConvertItem(Type t, DataNode n, string path) =>
        n.IsNull && TemplateFields.IsTemplateData(t)
            ? throw Fail(path, n, $"a {t.Name} in a list is an object of its fields, not null")
            : Convert(t, n, path);

    /// <summary>A [TemplateData] class or a struct: an object of its fields.</summary>
    private object ReadData(Type t, DataNode n, string path)
    {
        if (!n.IsObject)
        {
            throw Wrong(path, n, t);
        }
        // Kept as object so that a struct stays in its box: SetFields writes into that box and the
        // same box is returned. Fields the data does not name keep what the constructor gave them.
        object data;
        try
        {
            // Also accepts a constructor that is not public. If the constructor itself throws, the
            // message comes from the inner exception, which holds the real cause.
            data = Activator.CreateInstance(t, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            throw Fail(path, n, $"cannot create {t.Name}: {(ex.InnerException ?? ex).Message}");
        }
        SetFields(data, n, path);
        return data;
    }

    /// <summary>Any other class is a shared asset, loaded by name.</summary>
    private object ReadAsset(Type t, DataNode n, string path)
    {
        // "asset" must be the only property, so an extra or misspelt name beside it is an error
        // and is not ignored.
        if (!n.IsObject || n.Properties.Count != 1 || n["asset"] is not { } asset)
        {
            throw Fail(path, n, $"a {t.Name} is given as {{\"asset\": \"Name\"}}, not {n.Describe()}");
        }
        var name = RequireString(asset, DataPath.Key(path, "asset"));
        return References.LoadAsset(t, name, DataPath.Key(path, "asset"), asset);
    }

    // An enum's names and whether it is a set of flags, read once per type (each read would copy the names).
    private static readonly ConcurrentDictionary<Type, (string[] Names, bool Flags)> EnumKinds = new();

    /// <summary>
    /// Accepts one string, with names split at commas, or an array of names for a flags enum. With
    /// flags A = 1 and C = 4, both "A, C" and ["A", "C"] give 1 | 4 = 5. An empty array gives zero,
    /// while an empty string fails because it is not a name.
    /// </summary>
    private object ReadEnum(Type t, DataNode n, string path)
    {
        var (names, flags) = EnumKinds.GetOrAdd(t, static t => (Enum.GetNames(t), t.GetCustomAttribute<FlagsAttribute>() is not null));
        IEnumerable<(string Name, DataNode Node, string Path)> parts;
        if (n.IsString)
        {
            parts = n.Text!.Split(',', StringSplitOptions.TrimEntries).Select(s => (s, n, path));
        }
        else if (n.IsArray && flags)
        {
            parts = n.Items.Select((item, i) => (RequireString(item, DataPath.Index(path, i)), item, DataPath.Index(path, i)));
        }
        else
        {
            throw Fail(path, n, $"a {t.Name} is given by name ({string.Join(", ", names)}), not {n.Describe()}");
        }
        // Values of a ulong enum can be too large for ToInt64, so they are unboxed directly. Other
        // types go through long, where -1 becomes 64 set bits, and ToObject cuts that back to the
        // width of the enum, giving -1 again.
        var unsigned = Enum.GetUnderlyingType(t) == typeof(ulong);
        ulong bits = 0;
        var count = 0;
        foreach (var (name, node, p) in parts)
        {
            // Enum.Parse would also take digits such as "3", so the text is first compared with
            // the declared names, case included.
            if (!names.Contains(name, StringComparer.Ordinal))
            {
                throw Fail(p, node, $"\"{name}\" is not {A(t)} ({string.Join(", ", names)})");
            }
            // "A, B" splits into two parts for any enum, so a second name is refused here when the
            // type is not a set of flags.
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

    /// <summary>
    /// A number is the mask itself and not a layer index: 3 sets bits 0 and 1. Names for layers 0
    /// and 3 give 1 | 8 = 9. Repeating a name changes nothing, and an empty list gives mask 0.
    /// </summary>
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
            var layer = Load.LayerNames.NameToLayer(name);
            // A negative index means that the name is not a known layer. It has to be caught
            // before the shift, which would otherwise set some unrelated bit.
            mask |= layer >= 0 ? 1 << layer : throw Fail(p, items[i], $"unknown layer name \"{name}\"");
        }
        return new LayerMask(mask);
    }

    private Vector2 ReadVector2(DataNode n, string path)
    {
        var f = ReadFloats(n, path, typeof(Vector2), 2, 2);
        return new Vector2(f[0], f[1]);
    }

    private Vector4 ReadVector4(DataNode n, string path)
    {
        var f = ReadFloats(n, path, typeof(Vector4), 4, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private Color ReadColor(DataNode n, string path)
    {
        if (n.IsString)
        {
            var s = n.Text!;
            // Lengths 7 and 9 are the hash sign with six or eight digits, and eight digits just
            // fill a uint. AllowHexSpecifier alone refuses signs and spaces.
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                if (s.Length == 7)
                {
                    // Moves the six digits up and adds full alpha, so both forms unpack alike:
                    // "#FF8000" becomes FF8000FF, then 255, 128, 0, 255, and after division about
                    // 1, 0.5, 0, 1.
                    hex = (hex << 8) | 0xFF;
                }
                var c = new Vector4((hex >> 24) & 0xFF, (hex >> 16) & 0xFF, (hex >> 8) & 0xFF, hex & 0xFF) / 255f;
                return new Color(c.X, c.Y, c.Z, c.W);
            }
            throw Fail(path, n, $"a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], not \"{s}\"");
        }
        // Three or four numbers are allowed, and they are used as given, not divided by 255. Alpha
        // is 1 when left out.
        var f = ReadFloats(n, path, typeof(Color), 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}
