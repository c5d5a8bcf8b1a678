/*
 * Checks each palette entry against its template and turns those that pass into the PieceTypes the
 * editor looks up and edits. Load fetches the palette and hands it to Resolve, which runs
 * ResolveKind on each kind; that resolves the size, the inspector fields and the links, reaching
 * components through ComponentAt. A failing step returns null with a reason, which Resolve records
 * before it goes on to the next kind. The constructor is private and Resolve fills the lists
 * before returning, so callers receive a finished catalog.
 */
using System.Numerics;
using System.Reflection;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// The palette resolved against the templates: every piece with its prototype and inspector fields. A piece whose
/// template or fields cannot be resolved is left out with the reason in <see cref="Problems"/>, so a broken entry
/// never takes the editor down.
/// </summary>
public sealed class PieceCatalog
{
    /// <summary>The name of the start marker in a level file (the level manager's start).</summary>
    public const string StartName = "Start";

    private readonly Dictionary<string, PieceType> _byKey = new(StringComparer.Ordinal);

    private PieceCatalog(PiecePalette palette)
    {
        Palette = palette;
    }

    public PiecePalette Palette { get; }

    /// <summary>The families in palette order, each with its pieces.</summary>
    public IReadOnlyList<(string Name, IReadOnlyList<PieceType> Pieces)> Families { get; private set; } = [];

    public IEnumerable<PieceType> All => Families.SelectMany(f => f.Pieces);

    public IReadOnlyList<string> Problems { get; private set; } = [];

    /// <summary>
    /// The first start in palette order that resolved; null when there is none, which Resolve
    /// reports in Problems without refusing the catalog.
    /// </summary>
    public PieceType? Start { get; private set; }

    public PieceType? Goal { get; private set; }

    /// <summary>The piece a level file names by <paramref name="key"/> (its template, or "Start").</summary>
    public PieceType? Find(string key) => _byKey.GetValueOrDefault(key);

    /// <summary>The palette resource of the catalogue, resolved; null with the reason when it cannot be read.</summary>
    public static PieceCatalog? Load(AssetCatalogue catalogue, out string? error)
    {
        var palette = catalogue.LoadResource<PiecePalette>(PiecePalette.ResourceName);
        if (palette is null)
        {
            error = $"the piece palette \"{PiecePalette.ResourceName}\" cannot be loaded";
            return null;
        }
        error = null;
        // A null error means only that the palette was read: pieces may still have been left out,
        // so look at Problems as well.
        return Resolve(palette, catalogue);
    }

    public static PieceCatalog Resolve(PiecePalette palette, AssetCatalogue catalogue)
    {
        var result = new PieceCatalog(palette);
        var problems = new List<string>();
        var families = new List<(string, IReadOnlyList<PieceType>)>();
        foreach (var family in palette.families)
        {
            var types = new List<PieceType>();
            foreach (var kind in family.pieces)
            {
                var type = ResolveKind(kind, family.name, catalogue, out var problem);
                if (type is null)
                {
                    problems.Add($"{kind.label} ({kind.template}): {problem}");
                    continue;
                }
                // The first piece with a key wins, since Find could not tell two apart. Leaving
                // before types.Add keeps Families and the lookup holding the same pieces.
                if (!result._byKey.TryAdd(type.Key, type))
                {
                    problems.Add($"{kind.label}: the template \"{type.Key}\" is already a piece of the palette");
                    continue;
                }
                types.Add(type);
                if (type.Role == PieceRole.Start)
                {
                    result.Start ??= type;
                }
                else if (type.Role == PieceRole.Goal)
                {
                    result.Goal ??= type;
                }
            }
            // A family is added even when all its pieces were left out, so its list can be empty.
            families.Add((family.name, types));
        }
        if (result.Start is null)
        {
            problems.Add("the palette has no start piece");
        }
        if (result.Goal is null)
        {
            problems.Add("the palette has no goal piece");
        }
        result.Families = families;
        result.Problems = problems;
        return result;
    }

    /// <summary>
    /// The checks stop at the first failure, so an entry with several mistakes reports one at a
    /// time. A single bad field or link rejects the whole piece.
    /// </summary>
    private static PieceType? ResolveKind(PieceKind kind, string family, AssetCatalogue catalogue, out string? problem)
    {
        SceneObject? prototype = null;
        // The start keeps a null prototype. ComponentAt fails on that, so a start with a size
        // field, a component field or a link is rejected; position fields that move its markers
        // still resolve.
        if (kind.role == PieceRole.Start)
        {
            if (kind.template.Length > 0)
            {
                problem = "the start is a bare marker and places no template";
                return null;
            }
        }
        else if (!catalogue.TryLoadTemplate(kind.template, out prototype, out problem))
        {
            return null;
        }
        if (kind.minScale <= 0f || kind.maxScale < kind.minScale)
        {
            problem = $"the scale limits {kind.minScale} to {kind.maxScale} are not a range above 0";
            return null;
        }
        // Only the check matters here; the FieldInfo found is dropped.
        if (kind.sizeField.Length > 0 && SizeField(kind, prototype, catalogue, out problem) is null)
        {
            return null;
        }
        // Filled by ResolvePosition with the unedited position of each object a field moves;
        // LevelWriter compares against it to decide whether a move is written.
        var basePositions = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        var properties = new List<PieceProperty>();
        foreach (var spec in kind.fields)
        {
            if (spec.key.Length == 0 || properties.Any(p => p.Key == spec.key))
            {
                problem = $"the field \"{spec.label}\" needs a key of its own";
                return null;
            }
            // A non-empty axis makes this a position field, and the spec's component and field
            // names are then not looked at.
            var property = spec.axis.Length > 0
                ? ResolvePosition(spec, kind, prototype, basePositions, out problem)
                : ResolveField(spec, prototype, catalogue, out problem);
            if (property is null)
            {
                problem = $"{spec.label}: {problem}";
                return null;
            }
            // Properties keep the order of kind.fields, and LevelWriter reads a piece's Values by
            // the same index.
            properties.Add(property);
        }
        foreach (var link in kind.links)
        {
            if (!kind.markers.Any(m => m.name == link.marker))
            {
                problem = $"the link {link.component}.{link.field} names no marker \"{link.marker}\"";
                return null;
            }
            if (ComponentAt(prototype, link.path, link.component, catalogue, out problem) is not { } holder)
            {
                return null;
            }
            // The && binds before the ||: a missing field fails, and so does one whose type is
            // neither Transform, or derived from it, nor SceneObject.
            if (TemplateFields.Find(holder.GetType(), link.field) is not { } f || !typeof(Transform).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(SceneObject))
            {
                problem = $"{link.component} has no object field \"{link.field}\"";
                return null;
            }
        }
        problem = null;
        return new PieceType(kind, family, prototype, properties, basePositions);
    }

    /// <summary>
    /// Looks on the template's root only and wants exactly a Vector3. On success problem is already
    /// null, set by ComponentAt.
    /// </summary>
    internal static FieldInfo? SizeField(PieceKind kind, SceneObject? prototype, AssetCatalogue catalogue, out string? problem)
    {
        if (ComponentAt(prototype, "", kind.sizeComponent, catalogue, out problem) is not { } holder)
        {
            return null;
        }
        var field = TemplateFields.Find(holder.GetType(), kind.sizeField);
        if (field is null || field.FieldType != typeof(Vector3))
        {
            problem = $"{kind.sizeComponent} has no Vector3 field \"{kind.sizeField}\"";
            return null;
        }
        return field;
    }

    private static PieceProperty? ResolvePosition(PieceFieldSpec spec, PieceKind kind, SceneObject? prototype, Dictionary<string, Vector3> basePositions, out string? problem)
    {
        // Only y and z are offered because the play plane is world z and y.
        if (spec.axis is not ("y" or "z"))
        {
            problem = $"the axis \"{spec.axis}\" is not y or z";
            return null;
        }
        Vector3 at;
        // A marker is tried before an object of the template, so it wins when both have the name.
        // An empty path does not reach the template's root.
        if (kind.markers.FirstOrDefault(m => m.name == spec.path) is { } marker)
        {
            at = marker.position;
        }
        else if (spec.path.Length > 0 && prototype?.Transform.Find(spec.path) is { } moved)
        {
            at = moved.LocalPosition;
        }
        else
        {
            problem = $"there is no object \"{spec.path}\" to move";
            return null;
        }
        // Unlike a component field, a position has no value range to fall back on, so the spec's
        // infinite defaults are refused and both limits must be given.
        if (!float.IsFinite(spec.min) || !float.IsFinite(spec.max) || spec.max <= spec.min)
        {
            problem = "a position needs a min and a max";
            return null;
        }
        basePositions[spec.path] = at;
        var value = spec.axis == "y" ? at.Y : at.Z;
        problem = null;
        // The default is clamped but the base position is not: a template y of 3 with limits of -2
        // to 2 gives a default of 2 and a base of 3.
        return new PieceProperty(spec, PieceValueKind.Number, spec.min, spec.max, StepOf(spec, spec.min, spec.max), Math.Clamp(value, spec.min, spec.max), [], null);
    }

    private static PieceProperty? ResolveField(PieceFieldSpec spec, SceneObject? prototype, AssetCatalogue catalogue, out string? problem)
    {
        if (ComponentAt(prototype, spec.path, spec.component, catalogue, out problem) is not { } holder)
        {
            return null;
        }
        var field = TemplateFields.Find(holder.GetType(), spec.field);
        if (field is null)
        {
            problem = $"{spec.component} has no field \"{spec.field}\"";
            return null;
        }
        var t = field.FieldType;
        // Read from the prototype's component, so the template supplies the default.
        var current = field.GetValue(holder);
        if (t == typeof(bool))
        {
            return new PieceProperty(spec, PieceValueKind.Switch, 0, 1, 1, (bool)current! ? 1 : 0, [], field);
        }
        if (t.IsEnum)
        {
            // The value is an index into the enum's names, running from 0 to one less than their
            // count.
            var names = Enum.GetNames(t);
            return new PieceProperty(spec, PieceValueKind.Choice, 0, names.Length - 1, 1, Array.IndexOf(names, current!.ToString()), names, field);
        }
        var whole = t == typeof(int) || t == typeof(long) || t == typeof(short);
        if (!whole && t != typeof(float) && t != typeof(double))
        {
            problem = $"{spec.component}.{spec.field} is a {t.Name}, not a number, switch or choice";
            return null;
        }
        if (field.GetCustomAttribute<ValueRangeAttribute>() is not { } range)
        {
            problem = $"{spec.component}.{spec.field} has no value range";
            return null;
        }
        // The spec can only narrow the attribute's range: 0 to 10 with spec limits of 2 to 20
        // gives 2 to 10.
        var min = Math.Max(range.Min, spec.min);
        var max = Math.Min(range.Max, spec.max);
        // An excluded limit moves inward by one step of the type: above 0 becomes 1 for a whole
        // number and 0.01 otherwise. A limit the spec has already narrowed past it stays.
        if (range.AboveMin && min <= range.Min)
        {
            min = range.Min + (whole ? 1 : 0.01);
        }
        if (range.BelowMax && max >= range.Max)
        {
            max = range.Max - (whole ? 1 : 0.01);
        }
        // Rejects a range still open at one end, and a reversed one, on which Math.Clamp below
        // would throw. Equal limits pass here, though not for a position.
        if (!double.IsFinite(min) || !double.IsFinite(max) || max < min)
        {
            problem = $"{spec.component}.{spec.field}: the range {min} to {max} is not one the inspector can offer";
            return null;
        }
        var value = Convert.ToDouble(current, System.Globalization.CultureInfo.InvariantCulture);
        problem = null;
        return new PieceProperty(spec, whole ? PieceValueKind.Whole : PieceValueKind.Number, min, max, StepOf(spec, min, max), Math.Clamp(value, min, max), [], field);
    }

    /// <summary>
    /// Without a step of its own, a field gets a fortieth of its range, but at least 0.01: 0 to 10
    /// gives 0.25, and 0 to 0.2 gives 0.01 rather than 0.005.
    /// </summary>
    private static double StepOf(PieceFieldSpec spec, double min, double max) =>
        spec.step > 0 ? spec.step : Math.Max(0.01, PieceMath.Quantize((max - min) / 40));

    /// <summary>
    /// Finds the first component at the path that is of the named type or derives from it. Callers
    /// then search the fields of the instance's actual class, so a derived class's fields count
    /// too.
    /// </summary>
    private static Component? ComponentAt(SceneObject? prototype, string path, string component, AssetCatalogue catalogue, out string? problem)
    {
        var obj = prototype is null ? null : path.Length == 0 ? prototype : prototype.Transform.Find(path)?.SceneObject;
        if (obj is null)
        {
            problem = $"there is no object \"{path}\" in the template";
            return null;
        }
        var type = catalogue.FindType(component, typeof(Component));
        if (type is null)
        {
            problem = $"unknown component type \"{component}\"";
            return null;
        }
        foreach (var c in obj.Components)
        {
            if (type.IsInstanceOfType(c))
            {
                problem = null;
                return c;
            }
        }
        problem = $"'{obj.Name}' has no {component}";
        return null;
    }
}
