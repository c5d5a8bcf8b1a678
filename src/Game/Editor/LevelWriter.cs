/*
 * Turns a LevelDocument into the JSON text of a level file. Write prints the tree ToJson builds;
 * ToJson takes object names from Named and an entry for each known piece from PieceEntry, which
 * asks Overrides and Markers for what the copy adds to its template. No state is kept between
 * calls. The catalog must be the one the document was built from, because a piece's Values are
 * matched to its type's Properties by index alone.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// Writes a level being edited as a content file: the level manager with the cat and the start, the level camera,
/// the scenery, then every piece as a copy of its template with its transform and, as overrides, its size and the
/// inspector fields that differ from the template's own. Pieces are named by their label and a count of their kind
/// ("Fan 2"); the start is "Start", which the level manager refers to.
/// </summary>
public static class LevelWriter
{
    public const string CatTemplate = "Cat";
    public const string CameraTemplate = "LevelCamera";
    public const string SceneryTemplate = "Scenery";

    public static string Write(LevelDocument document, PieceCatalog catalog) => ContentPrinter.Print(ToJson(document, catalog));

    public static JsonObject ToJson(LevelDocument document, PieceCatalog catalog)
    {
        var camera = LevelFraming.CameraFor(document, catalog);
        var children = new JsonArray
        {
            new JsonObject { ["template"] = CameraTemplate, ["transform"] = new JsonObject { ["position"] = Vector(camera) } },
            new JsonObject { ["template"] = SceneryTemplate },
        };
        foreach (var (piece, name) in Named(document, catalog))
        {
            if (catalog.Find(piece.Key) is { } type)
            {
                children.Add(PieceEntry(piece, type, name));
            }
        }
        return new JsonObject
        {
            ["name"] = document.Name,
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "LevelManager",
                    ["fields"] = new JsonObject
                    {
                        ["catPrefab"] = new JsonObject { ["template"] = CatTemplate },
                        ["CatTransformation"] = new JsonObject { ["ref"] = PieceCatalog.StartName },
                    },
                },
            },
            ["children"] = children,
        };
    }

    /// <summary>Each piece with the name its object gets in the file.</summary>
    public static IEnumerable<(PlacedPiece Piece, string Name)> Named(LevelDocument document, PieceCatalog catalog)
    {
        // Counted by key, not by label, and from 1 in document order, so removing an earlier piece
        // renumbers the later ones of its kind the next time names are made.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var piece in document.Pieces)
        {
            var type = catalog.Find(piece.Key);
            // The start takes no number, because the CatTransformation reference finds it by
            // exactly this name.
            if (type is { Role: PieceRole.Start })
            {
                yield return (piece, PieceCatalog.StartName);
                continue;
            }
            var n = counts[piece.Key] = counts.GetValueOrDefault(piece.Key) + 1;
            var label = type?.Label is { Length: > 0 } l ? l : piece.Key;
            // The first goal keeps its bare label and the second gets a 2, while other pieces are
            // numbered from the first: "Fan 1", "Fan 2". An unknown type or an empty label falls
            // back to the key.
            yield return (piece, type is { Role: PieceRole.Goal } && n == 1 ? label : $"{label} {n.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    /// <summary>
    /// A piece's entry in the file's children. <paramref name="ownRoot"/>: the entry is a template of its own (the
    /// editor's view builds each piece alone), so references to its markers start at its root, not the level's.
    /// </summary>
    public static JsonObject PieceEntry(PlacedPiece piece, PieceType type, string name, bool ownRoot = false)
    {
        var transform = new JsonObject { ["position"] = Vector(PiecePose.Position(piece)) };
        var euler = PiecePose.Euler(piece);
        if (euler != Vector3.Zero)
        {
            transform["rotation"] = Vector(euler);
        }
        var scale = PiecePose.Scale(piece, type);
        if (scale != Vector3.One)
        {
            transform["scale"] = Vector(scale);
        }
        if (type.Role == PieceRole.Start)
        {
            return new JsonObject { ["name"] = name, ["transform"] = transform };
        }
        var entry = new JsonObject { ["template"] = type.Key, ["name"] = name, ["transform"] = transform };
        // With the name "Fan 2" and a marker "Aim", the reference reads "Fan 2/Aim" in a level and
        // just "Aim" when the entry is its own root.
        var overrides = Overrides(piece, type, ownRoot ? "" : name + "/");
        var markers = Markers(piece, type);
        if (markers.Count > 0)
        {
            entry["children"] = markers;
        }
        if (overrides.Count > 0)
        {
            entry["overrides"] = overrides;
        }
        return entry;
    }

    /// <summary>
    /// Gathers field values by object and component, then emits the moved objects' positions
    /// followed by the field overrides. The array may be empty, and PieceEntry then leaves it out.
    /// </summary>
    private static JsonArray Overrides(PlacedPiece piece, PieceType type, string refPrefix)
    {
        // One override per object and component, in the order the palette lists them.
        var fields = new List<(string Path, string Component, JsonObject Fields)>();
        // Returns the one JsonObject for this path and component, adding it on first use. Call it
        // only with a value to store, or an empty override is written.
        JsonObject FieldsOf(string path, string component)
        {
            foreach (var f in fields)
            {
                if (f.Path == path && f.Component == component)
                {
                    return f.Fields;
                }
            }
            var made = new JsonObject();
            fields.Add((path, component, made));
            return made;
        }
        if (type.HasSize)
        {
            FieldsOf("", type.Kind.sizeComponent)[type.Kind.sizeField] = Vector(PiecePose.Size(piece, type));
        }
        var moved = new List<string>();
        for (var i = 0; i < type.Properties.Count; i++)
        {
            var property = type.Properties[i];
            var value = piece.Values[i];
            if (property.IsPosition)
            {
                // The y and z of one object are two properties, so its path is collected once and
                // MovedPosition applies both. Markers are skipped because their positions go out
                // with the children.
                if (!moved.Contains(property.Spec.path) && !IsMarker(type, property.Spec.path))
                {
                    moved.Add(property.Spec.path);
                }
                continue;
            }
            if (value != property.Default)
            {
                FieldsOf(property.Spec.path, property.Spec.component)[property.Spec.field] = Value(property, value);
            }
        }
        // Links are written whether or not any value changed, because the markers they point to
        // are added by the entry itself.
        foreach (var link in type.Kind.links)
        {
            FieldsOf(link.path, link.component)[link.field] = new JsonObject { ["ref"] = refPrefix + link.marker };
        }
        var result = new JsonArray();
        foreach (var path in moved)
        {
            var at = MovedPosition(piece, type, path);
            if (at != type.BasePositions[path])
            {
                result.Add(new JsonObject { ["path"] = path, ["transform"] = new JsonObject { ["position"] = Vector(at) } });
            }
        }
        foreach (var (path, component, values) in fields)
        {
            var o = new JsonObject();
            if (path.Length > 0)
            {
                o["path"] = path;
            }
            o["type"] = component;
            o["fields"] = values;
            result.Add(o);
        }
        return result;
    }

    /// <summary>
    /// A marker is written even at its unchanged position, since this entry is what creates the
    /// object in the copy.
    /// </summary>
    private static JsonArray Markers(PlacedPiece piece, PieceType type)
    {
        var result = new JsonArray();
        foreach (var marker in type.Kind.markers)
        {
            result.Add(new JsonObject
            {
                ["name"] = marker.name,
                ["transform"] = new JsonObject { ["position"] = Vector(MovedPosition(piece, type, marker.name)) },
            });
        }
        return result;
    }

    private static bool IsMarker(PieceType type, string path) => type.Kind.markers.Any(m => m.name == path);

    /// <summary>The local position of an object the piece's position fields move.</summary>
    public static Vector3 MovedPosition(PlacedPiece piece, PieceType type, string path)
    {
        // Starts from the template's position, or the marker's own when no field moves it, and
        // replaces only the axes that have a field: a base of (1, 2, 3) with a y value of 5 gives
        // (1, 5, 3).
        var at = type.BasePositions.TryGetValue(path, out var b) ? b : type.Kind.markers.FirstOrDefault(m => m.name == path)?.position ?? Vector3.Zero;
        for (var i = 0; i < type.Properties.Count; i++)
        {
            var spec = type.Properties[i].Spec;
            if (type.Properties[i].IsPosition && spec.path == path)
            {
                at = spec.axis == "y" ? at with { Y = (float)piece.Values[i] } : at with { Z = (float)piece.Values[i] };
            }
        }
        return at;
    }

    /// <summary>
    /// Values are held as doubles whatever the field's type and converted back here: a switch is on
    /// from 0.5, and a choice is an index written as its name, so 7 among three choices is clamped
    /// to the last.
    /// </summary>
    private static JsonValue Value(PieceProperty property, double value) => property.Kind switch
    {
        PieceValueKind.Switch => JsonValue.Create(value >= 0.5),
        PieceValueKind.Choice => JsonValue.Create(property.Choices[(int)Math.Clamp(Math.Round(value), 0, property.Choices.Count - 1)]),
        PieceValueKind.Whole => JsonValue.Create((int)Math.Round(value)),
        _ => JsonValue.Create(PieceMath.Quantize(value)),
    };

    /// <summary>
    /// Widening to double before rounding lets 0.1f, about 0.1000000015 as a double, be written as
    /// 0.1.
    /// </summary>
    private static JsonArray Vector(Vector3 v) =>
        [JsonValue.Create(PieceMath.Quantize((double)v.X)), JsonValue.Create(PieceMath.Quantize((double)v.Y)), JsonValue.Create(PieceMath.Quantize((double)v.Z))];
}
