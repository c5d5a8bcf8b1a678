/*
 * Turns the JSON text of a level into a LevelDocument, working from the root down. Read parses the
 * text, ReadLevel sorts the root's children into camera, scenery and pieces, and ReadPiece builds
 * a PlacedPiece from an entry and its catalogue type. A piece's property values sit in one
 * builder, indexed like the type's Properties: it starts from the defaults, ReadOverrides and then
 * ReadMarkers write into it, and ReadPiece clamps the result. Content the editor could not hold
 * raises a FormatException carrying its JSON path, from whatever depth, and Read turns that into
 * null and a message.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// Reads a level file back into pieces the editor can change: the form <see cref="LevelWriter"/> writes. A file that
/// loads as a level but holds more than the editor makes (other components, objects that are no piece of the
/// palette, overrides of other fields) is refused with what it is, so nothing of it is lost by editing it.
/// </summary>
public static class LevelReader
{
    /// <summary>
    /// Hand-edited files may carry comments and trailing commas. Nesting deeper than 256 makes the
    /// parser throw a JsonException, which Read reports as a refusal.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>The document of <paramref name="text"/>, or null with the reason.</summary>
    public static LevelDocument? Read(string text, PieceCatalog catalog, out string? error)
    {
        try
        {
            // Text holding the JSON literal null parses to a null node, so it is refused here just
            // like an array or a number.
            var root = JsonNode.Parse(text, documentOptions: Options) as JsonObject ?? throw new FormatException("the level is not a JSON object");
            error = null;
            return ReadLevel(root, catalog);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // The filter takes in more than FormatException because the JSON nodes throw too:
            // GetValue on a value of the wrong kind gives InvalidOperationException, and so does
            // taking Value of an empty nullable. Other exception types pass on to the caller.
            error = ex.Message;
            return null;
        }
    }

    private static LevelDocument ReadLevel(JsonObject root, PieceCatalog catalog)
    {
        Only(root, "$", "name", "components", "children");
        var name = Text(root["name"], "$.name");
        if (root["components"] is JsonArray components)
        {
            // A missing components list raises nothing here; LevelFileCheck is where a level
            // without a LevelManager is turned down.
            foreach (var c in components)
            {
                if (c is not JsonObject { } component || Text(component["type"], "$.components[].type") != "LevelManager")
                {
                    throw new FormatException("the level root has components other than its LevelManager");
                }
            }
        }
        Vector3? camera = null;
        var pieces = ImmutableList.CreateBuilder<PlacedPiece>();
        var children = root["children"] as JsonArray ?? [];
        for (var i = 0; i < children.Count; i++)
        {
            var path = $"$.children[{i}]";
            if (children[i] is not JsonObject child)
            {
                throw new FormatException($"{path} is not an object");
            }
            var template = child["template"] is { } t ? Text(t, $"{path}.template") : null;
            if (template == LevelWriter.CameraTemplate)
            {
                Only(child, path, "template", "name", "transform");
                // A camera without a position leaves null, which means framed from the pieces.
                camera = Vector(Transform(child, path)?["position"], $"{path}.transform.position");
                continue;
            }
            // Scenery is accepted but leaves nothing in the document, so it takes no piece id
            // either.
            if (template == LevelWriter.SceneryTemplate)
            {
                Only(child, path, "template", "name", "transform");
                continue;
            }
            // The start is the one piece known by its name, and the name counts only when the
            // child has no template. Any other child without a template gets a null key and is
            // refused below.
            var key = template ?? (child["name"] is { } n && Text(n, $"{path}.name") == PieceCatalog.StartName ? PieceCatalog.StartName : null);
            if (key is null || catalog.Find(key) is not { } type)
            {
                var what = template is null ? $"the object \"{child["name"]?.GetValue<string>()}\"" : $"the template \"{template}\"";
                throw new FormatException($"{path}: {what} is not a piece of the editor's palette");
            }
            // Ids follow the pieces already added, not the child index: camera, start, scenery,
            // goal give the start 1 and the goal 2, and NextId becomes 3.
            pieces.Add(ReadPiece(child, type, pieces.Count + 1, path));
        }
        // The comparison below clears Camera first, since CameraFor would otherwise hand back the
        // document's own camera and match every time. Exact equality works because both sides have
        // been through PieceMath.Quantize.
        var document = new LevelDocument(name, pieces.ToImmutable(), camera, pieces.Count + 1);
        // A camera where the editor would frame these pieces is the framing itself: it follows the pieces on.
        return camera is { } at && at == LevelFraming.CameraFor(document with { Camera = null }, catalog) ? document with { Camera = null } : document;
    }

    private static PlacedPiece ReadPiece(JsonObject entry, PieceType type, int id, string path)
    {
        if (type.Role == PieceRole.Start)
        {
            // A start may carry no template, overrides or children, so its values stay at the
            // type's defaults.
            Only(entry, path, "name", "transform");
        }
        else
        {
            Only(entry, path, "template", "name", "transform", "overrides", "children");
        }
        var transform = Transform(entry, path);
        // A missing transform passes as null, and the reads below then fall back to the origin, no
        // turn and a scale of one.
        Only(transform, $"{path}.transform", "position", "rotation", "scale");
        var at = Vector(transform?["position"], $"{path}.transform.position") ?? Vector3.Zero;
        if (at.X != 0f)
        {
            throw new FormatException($"{path}.transform.position: the piece stands off the play plane (x = {at.X.ToString(CultureInfo.InvariantCulture)})");
        }
        var euler = Vector(transform?["rotation"], $"{path}.transform.rotation") ?? Vector3.Zero;
        // The file has no flip flag: a flip is a half turn about y. Only a y of 0 or about +180
        // gets through; -180 is refused.
        var flipped = MathF.Abs(euler.Y - 180f) < 0.01f;
        if (euler.Z != 0f || (euler.Y != 0f && !flipped))
        {
            throw new FormatException($"{path}.transform.rotation: the editor turns pieces about the view axis only");
        }
        // The half turn reverses the sense of a turn about x, so the sign depends on it: x = -30
        // unflipped and x = 30 flipped both mean an angle of 30.
        var angle = PieceMath.NormalizeAngle(flipped ? euler.X : -euler.X);
        var scale = Vector2.One;
        if (transform?["scale"] is { } s)
        {
            // A single number stands for the same scale on all three axes.
            var v = s is JsonValue ? new Vector3(Number(s, $"{path}.transform.scale")) : Vector(s, $"{path}.transform.scale")!.Value;
            // Types with a size take it from an override, so a transform scale on them is refused.
            // For the others x must stay at the type's own scale, because the document keeps just
            // two factors, for the play plane.
            if (type.HasSize || MathF.Abs(v.X - type.Kind.scale.X) > 1e-4f)
            {
                throw new FormatException($"{path}.transform.scale: the piece is scaled in a way the editor does not make");
            }
            scale = PiecePose.FactorsOf(v, type.Kind.scale);
        }
        var values = type.Defaults.ToBuilder();
        if (entry["overrides"] is { } overrides)
        {
            // The scale goes by reference because a size override replaces it.
            ReadOverrides(overrides as JsonArray ?? throw new FormatException($"{path}.overrides is not a list"), type, values, ref scale, $"{path}.overrides");
        }
        if (entry["children"] is { } markers)
        {
            ReadMarkers(markers as JsonArray ?? throw new FormatException($"{path}.children is not a list"), type, values, $"{path}.children");
        }
        for (var i = 0; i < values.Count; i++)
        {
            // Values out of range are brought into it rather than refused, as LevelEditor.SetValue
            // does.
            values[i] = type.Properties[i].Clamp(values[i]);
        }
        // The file's z becomes the document's x; y stays y.
        return new PlacedPiece(id, type.Key, new Vector2(PieceMath.Quantize(at.Z), PieceMath.Quantize(at.Y)), angle, type.ClampScale(scale), flipped && type.Kind.flippable, values.ToImmutable());
    }

    /// <summary>
    /// Writes into values and scale in place, so a later entry for the same property wins. An entry
    /// without a path means the piece's root object.
    /// </summary>
    private static void ReadOverrides(JsonArray overrides, PieceType type, ImmutableArray<double>.Builder values, ref Vector2 scale, string at)
    {
        for (var n = 0; n < overrides.Count; n++)
        {
            var path = $"{at}[{n}]";
            if (overrides[n] is not JsonObject o)
            {
                throw new FormatException($"{path} is not an object");
            }
            Only(o, path, "path", "type", "fields", "transform");
            var objectPath = o["path"] is { } p ? Text(p, $"{path}.path") : "";
            if (o["transform"] is { } moved)
            {
                // A transform that is no object, or has no position, yields null here and is
                // refused below.
                var position = Vector((moved as JsonObject)?["position"], $"{path}.transform.position");
                Only(moved as JsonObject, $"{path}.transform", "position");
                if (position is not { } to || !SetPosition(type, values, objectPath, to))
                {
                    throw new FormatException($"{path}: the editor does not move \"{objectPath}\"");
                }
            }
            if (o["type"] is not { } typeNode)
            {
                continue;
            }
            var component = Text(typeNode, $"{path}.type");
            if (o["fields"] is not JsonObject fields)
            {
                throw new FormatException($"{path}.fields is not an object");
            }
            foreach (var (field, value) in fields)
            {
                var fieldPath = $"{path}.fields.{field}";
                if (type.HasSize && objectPath.Length == 0 && component == type.Kind.sizeComponent && field == type.Kind.sizeField)
                {
                    scale = PiecePose.FactorsOf(Vector(value, fieldPath)!.Value, type.Kind.size);
                    continue;
                }
                // Link fields are accepted without keeping their value. This has to come before
                // the IndexOf lookup, which refuses a field that has no property.
                if (type.Kind.links.Any(l => l.path == objectPath && l.component == component && l.field == field))
                {
                    continue;
                }
                var i = IndexOf(type, objectPath, component, field);
                if (i < 0)
                {
                    throw new FormatException($"{fieldPath}: the editor does not set {component}.{field} here");
                }
                values[i] = ValueOf(type.Properties[i], value, fieldPath);
            }
        }
    }

    private static void ReadMarkers(JsonArray markers, PieceType type, ImmutableArray<double>.Builder values, string at)
    {
        for (var n = 0; n < markers.Count; n++)
        {
            var path = $"{at}[{n}]";
            if (markers[n] is not JsonObject m)
            {
                throw new FormatException($"{path} is not an object");
            }
            Only(m, path, "name", "transform");
            var name = Text(m["name"], $"{path}.name");
            if (!type.Kind.markers.Any(k => k.name == name))
            {
                throw new FormatException($"{path}: \"{name}\" is not one of the piece's markers");
            }
            // A marker without a position goes to zero, not to the type's default. Its name serves
            // as the object path.
            var position = Vector(Transform(m, path)?["position"], $"{path}.transform.position") ?? Vector3.Zero;
            SetPosition(type, values, name, position);
        }
    }

    /// <summary>
    /// Runs through all properties without stopping at a match, since one object can have a
    /// property per axis: (0, 1.5, 3) gives 1.5 to the "y" one and 3 to the other. False means no
    /// property holds this object's position.
    /// </summary>
    private static bool SetPosition(PieceType type, ImmutableArray<double>.Builder values, string objectPath, Vector3 to)
    {
        var any = false;
        for (var i = 0; i < type.Properties.Count; i++)
        {
            var spec = type.Properties[i].Spec;
            if (type.Properties[i].IsPosition && spec.path == objectPath)
            {
                values[i] = spec.axis == "y" ? to.Y : to.Z;
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// Position properties are passed over because SetPosition fills those.
    /// </summary>
    private static int IndexOf(PieceType type, string path, string component, string field)
    {
        for (var i = 0; i < type.Properties.Count; i++)
        {
            var spec = type.Properties[i].Spec;
            if (!type.Properties[i].IsPosition && spec.path == path && spec.component == component && spec.field == field)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Every kind is stored as a double: a switch as 1 or 0, a choice as its index in Choices, so
    /// the second choice is 1.
    /// </summary>
    private static double ValueOf(PieceProperty property, JsonNode? value, string path)
    {
        switch (property.Kind)
        {
            case PieceValueKind.Switch:
                return value is JsonValue v && v.TryGetValue<bool>(out var b) ? (b ? 1 : 0) : throw new FormatException($"{path} is not true or false");
            case PieceValueKind.Choice:
                var name = Text(value, path);
                var index = property.Choices.ToList().IndexOf(name);
                return index >= 0 ? index : throw new FormatException($"{path}: \"{name}\" is not one of {string.Join(", ", property.Choices)}");
            default:
                return Number(value, path);
        }
    }

    private static JsonObject? Transform(JsonObject entry, string path) =>
        entry["transform"] switch
        {
            null => null,
            JsonObject t => t,
            _ => throw new FormatException($"{path}.transform is not an object"),
        };

    /// <summary>
    /// Guards against silent loss: the first key outside the list refuses the file. It does not ask
    /// that the listed keys be present, and a null object passes.
    /// </summary>
    private static void Only(JsonObject? o, string path, params string[] keys)
    {
        if (o is null)
        {
            return;
        }
        foreach (var (key, _) in o)
        {
            if (Array.IndexOf(keys, key) < 0)
            {
                throw new FormatException($"{path}: the editor does not make \"{key}\" here");
            }
        }
    }

    private static string Text(JsonNode? n, string path) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"{path} is not a string");

    /// <summary>
    /// Quantizing on reading puts file numbers on the same steps as the editor's own, which the
    /// exact comparisons above rely on.
    /// </summary>
    private static float Number(JsonNode? n, string path) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? PieceMath.Quantize((float)v.GetValue<double>()) : throw new FormatException($"{path} is not a number");

    /// <summary>
    /// Null comes back only for a missing or null node, leaving the default to the caller; any
    /// other shape throws.
    /// </summary>
    private static Vector3? Vector(JsonNode? n, string path)
    {
        if (n is null)
        {
            return null;
        }
        if (n is not JsonArray { Count: 3 } a)
        {
            throw new FormatException($"{path} is not [x, y, z]");
        }
        return new Vector3(Number(a[0], $"{path}[0]"), Number(a[1], $"{path}[1]"), Number(a[2], $"{path}[2]"));
    }
}
