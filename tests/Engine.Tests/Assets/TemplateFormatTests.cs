/*
 * Loads single-quoted JSON templates and resources through the catalogue of a CatalogueRig, then
 * inspects the resulting objects or the exact place named in the error. Most tests write text with
 * the rig's Content, load it by key, and walk the prototype or copies made by the rig's Host. Good
 * and bad inputs are kept in theory tables, whose rows are spliced into small templates by the
 * theory methods. Files must be written before the load that needs them, since references to other
 * templates and assets are resolved while loading. Probe and Helper act as the components whose
 * fields receive the converted values.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Tests.Core;

namespace Whiskerfling.Engine.Tests.Assets;

public sealed class TemplateFormatTests : IDisposable
{
    /// <summary>
    /// One template covering the reference forms: a bare path, a path with a component name, and
    /// event listeners with or without fixed arguments. Paths start below the root, so 'Arm/Hand'
    /// means the child Hand of the child Arm. Several tests depend on its numbers, notably hits
    /// starting at 5 and numbers being 1, 2, 3, so change them together with the assertions.
    /// </summary>
    private const string Level = """
        {
          'name': 'Level',
          'tag': 'Respawn',
          'layer': 'Level',
          'transform': { 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': 2 },
          'components': [
            { 'type': 'Probe', 'fields': {
                'numbers': [1, 2, 3],
                'waypoints': [ { 'label': 'start', 'point': [0, 1, 0], 'marker': { 'ref': 'Arm' } } ],
                'other': { 'ref': 'Arm/Hand' },
                'otherTransform': { 'ref': 'Arm' },
                'helper': { 'ref': 'Arm/Hand', 'component': 'Helper' },
                'anyComponent': { 'ref': 'Arm/Hand', 'component': 'Helper' },
                'poke': { 'ref': 'Arm/Hand' },
                'clicked': [ { 'target': { 'ref': 'Arm/Hand', 'component': 'Helper' }, 'method': 'Hit' } ],
                'scored': [
                  { 'target': { 'ref': 'Arm/Hand', 'component': 'Helper' }, 'method': 'Add' },
                  { 'target': { 'ref': 'Arm/Hand', 'component': 'Helper' }, 'method': 'Note', 'args': ['goal', 2] }
                ]
            } }
          ],
          'children': [
            { 'name': 'Arm', 'layer': 8, 'active': false, 'transform': { 'position': [0, 1, 0], 'scale': [1, 2, 3] },
              'children': [ { 'name': 'Hand', 'components': [ { 'type': 'Helper', 'enabled': false, 'fields': { 'hits': 5 } } ] } ] },
            { 'name': 'Tail' }
          ]
        }
        """;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own rig, files
    /// and catalogue cache, and Dispose releases them afterwards. Keys such as L can therefore be
    /// reused between tests.
    /// </summary>
    private readonly CatalogueRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Writes the text as a level under the key and loads it straight away. The loader's error is
    /// passed as the assertion message, so a template that fails unexpectedly reports its own
    /// reason. What comes back is the prototype, not a copy placed in a scene; tests that need a
    /// copy call Instantiate themselves.
    /// </summary>
    private SceneObject Prototype(string json, string key = "L")
    {
        _rig.Content.Write("levels", key, json);
        Assert.True(_rig.Catalogue.TryLoadTemplate(key, out var proto, out var error), error);
        return proto!;
    }

    [Fact]
    public void Good_template_builds_objects_transforms_and_components()
    {
        var root = Prototype(Level);

        // A prototype belongs to no scene, which is what separates it from an instance.
        Assert.Null(root.Scene);
        // The template gives no 'active' key for the root, so true here is the default.
        Assert.Equal(("Level", "Respawn", TestLayers.Level, true), (root.Name, root.Tag, root.Layer, root.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // A single number for scale spreads to all three axes, so 2 becomes (2, 2, 2); Arm below
        // uses the array form.
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);
        // Compares the effect of the rotation instead of the quaternion, because q and -q describe
        // the same turn. A turn of 90 degrees about Y takes +X to -Z, and the tolerance absorbs
        // float rounding in the sine and cosine.
        var turned = Vector3.Transform(Vector3.UnitX, root.Transform.LocalRotation);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), turned) < 1e-5f, $"rotated x axis {turned}");

        Assert.Equal(["Arm", "Tail"], root.Transform.Children.Select(c => c.SceneObject.Name));
        var arm = root.Transform.GetChild(0).SceneObject;
        // Arm gives its layer as the number 8 where the root gave a name; both forms end up as a
        // layer index.
        Assert.Equal((TestLayers.Cat, false), (arm.Layer, arm.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), arm.Transform.LocalScale);
        var hand = arm.Transform.GetChild(0).SceneObject;
        var helper = Assert.IsType<Helper>(Assert.Single(hand.Components));
        Assert.False(helper.Enabled);
        Assert.Equal(5, helper.hits);
    }

    /// <summary>
    /// Two copies of one prototype are needed here: a reference that still pointed into the
    /// prototype, or a list shared by both, would look right with a single copy and show up only by
    /// comparison.
    /// </summary>
    [Fact]
    public void References_point_into_each_instance_and_nothing_mutable_is_shared()
    {
        var proto = Prototype(Level);
        var parent = _rig.Host.CreateObject("Holder");
        var a = _rig.Host.Instantiate(proto, parent.Transform);
        var b = _rig.Host.Instantiate(proto, parent.Transform);

        foreach (var inst in new[] { a, b })
        {
            var probe = inst.GetComponent<Probe>()!;
            var arm = inst.Transform.GetChild(0);
            var hand = arm.GetChild(0).SceneObject;
            // The field's type decides what a bare path yields: 'other' receives the object
            // itself, while 'otherTransform' receives the transform of the object it names.
            Assert.Same(hand, probe.other);
            Assert.Same(arm, probe.otherTransform);
            Assert.Same(hand.GetComponent<Helper>(), probe.helper);
            Assert.Same(probe.helper, probe.anyComponent);
            // No component is named for 'poke', so it is found by the field's type, an interface
            // that Helper satisfies.
            Assert.Same(probe.helper, probe.poke);
            Assert.Same(arm.SceneObject, probe.waypoints[0].marker);
            Assert.Equal(("start", new Vector3(0, 1, 0)), (probe.waypoints[0].label, probe.waypoints[0].point));

            // Fires the listeners bound in the template. On the second pass the counts still have
            // to come out as one hit and one received value, which fails if the first copy's
            // events had reached the second copy's helper.
            probe.clicked.Invoke();
            probe.scored.Invoke(7);
            // Hit takes the template's 5 to 6, hence a difference of 1. Add receives the invoked
            // 7, while Note ignores it and runs with its fixed arguments 'goal' and 2, which
            // leaves 'goal' in notes twice.
            Assert.Equal(1, probe.helper!.hits - 5);
            Assert.Equal([7], probe.helper.received);
            Assert.Equal(["goal", "goal"], probe.helper.notes);
        }

        var pa = a.GetComponent<Probe>()!;
        var pb = b.GetComponent<Probe>()!;
        Assert.NotSame(pa.numbers, pb.numbers);
        Assert.NotSame(pa.waypoints, pb.waypoints);
        Assert.NotSame(pa.waypoints[0], pb.waypoints[0]);
        Assert.NotSame(pa.other, pb.other);
        // Changing one copy's list must leave the other copy and the prototype at 1, 2, 3; a
        // shared list would show the 4 in all three.
        pa.numbers.Add(4);
        Assert.Equal([1, 2, 3], pb.numbers);
        Assert.Equal([1, 2, 3], proto.GetComponent<Probe>()!.numbers);
        // Both copies have been hit by now, so a prototype still at 5 shows that its listeners
        // were redirected to each copy's own Helper.
        Assert.Equal(5, proto.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Helper>()!.hits);
    }

    /// <summary>
    /// Each row holds a Probe field, its JSON text and the value expected. Some numbers are picked
    /// to expose a lossy route: 9007199254740993 is 2^53 + 1, which a double cannot hold, and 0.1
    /// read through a float would no longer equal the double 0.1. A count of 7.0 passes because it
    /// is whole. For colours, 80 in hex is 128, giving 128/255, and a missing alpha becomes 1. A
    /// mask given as a number is taken as raw bits, so 5 sets layers 0 and 2.
    /// </summary>
    public static TheoryData<string, string, object?> Values => new()
    {
        { "mass", "2.5", 2.5f },
        { "exact", "0.1", 0.1 },
        { "count", "-7", -7 },
        { "count", "7.0", 7 },
        { "big", "9007199254740993", 9007199254740993L },
        { "small", "255", (byte)255 },
        { "flag", "true", true },
        { "title", "'hi there'", "hi there" },
        { "title", "null", null },
        { "mood", "'Angry'", Mood.Angry },
        { "speed", "'Reverse'", Speed.Reverse },
        { "sides", "['Left', 'Right']", Sides.Left | Sides.Right },
        { "sides", "'Right'", Sides.Right },
        { "v2", "[1, -2]", new Vector2(1, -2) },
        { "v3", "[1, 2, 3.5]", new Vector3(1, 2, 3.5f) },
        { "turn", "[30, 0, 0]", MathX.Euler(30, 0, 0) },
        { "mask", "['Cat', 'Level']", new LayerMask((1 << TestLayers.Cat) | (1 << TestLayers.Level)) },
        { "mask", "'Water'", new LayerMask(1 << Layers.Water) },
        { "mask", "5", new LayerMask(5) },
        { "tint", "'#FF8000'", new Color(1, 128 / 255f, 0, 1) },
        { "tint", "'#00FF0040'", new Color(0, 1, 0, 64 / 255f) },
        { "tint", "[0.5, 0.25, 1, 0.75]", new Color(0.5f, 0.25f, 1, 0.75f) },
        { "tint", "[0.5, 0.25, 1]", new Color(0.5f, 0.25f, 1, 1) },
        { "maybe", "3", 3 },
        { "maybe", "null", null },
        { "limits", "{ 'low': -1, 'high': 4 }", new Limits { low = -1, high = 4 } },
        { "secret", "42", 42 },
    };

    /// <summary>
    /// The doubled braces are literal ones inside an interpolated string; only the field name and
    /// its JSON are inserted, as the sole entry of 'fields' on a Probe.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Field_values_are_converted_to_the_field_type(string field, string json, object? expected)
    {
        var proto = Prototype($"{{ 'components': [ {{ 'type': 'Probe', 'fields': {{ '{field}': {json} }} }} ] }}");
        // Reads the value back through the lookup by name in TemplateFields, so one theory can
        // serve every field type without a typed accessor per row.
        var value = TemplateFields.Find(typeof(Probe), field)!.GetValue(proto.GetComponent<Probe>());
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Layer names differ between hosts, so the catalogue has to resolve them with the host it was
    /// built for and not with GameHost.Current.
    /// </summary>
    [Fact]
    public void Layer_names_are_read_with_the_catalogues_host_whichever_host_is_current()
    {
        // Creating a second host makes it the current one. The assertion guards that precondition:
        // without it the test would pass even if names were looked up in the current host.
        using var other = Core.TestHosts.Create();
        Assert.Same(other, GameHost.Current);

        var proto = Prototype("{ 'layer': 'GhostLayer', 'components': [ { 'type': 'Probe', 'fields': { 'mask': ['Cat', 'Props'] } } ] }");

        Assert.Equal(TestLayers.Ghost, proto.Layer);
        Assert.Equal(new LayerMask((1 << TestLayers.Cat) | (1 << TestLayers.Props)), proto.GetComponent<Probe>()!.mask);
    }

    /// <summary>
    /// A root without a 'name' takes the key it was loaded under, which is why this test passes a
    /// key other than the default.
    /// </summary>
    [Fact]
    public void Lists_arrays_and_root_name_default()
    {
        var proto = Prototype("{ 'components': [ { 'type': 'Probe', 'fields': { 'names': ['a', 'b'], 'numbers': [] } } ] }", key: "Unnamed");
        var probe = proto.GetComponent<Probe>()!;
        Assert.Equal(["a", "b"], probe.names);
        Assert.Empty(probe.numbers);
        Assert.Equal("Unnamed", proto.Name);
    }

    /// <summary>
    /// Each row holds a 'fields' fragment, the path expected in the error and a part of the
    /// message. The path goes as deep as the fault: a bad element is named by index, as in v3[1],
    /// while an array of the wrong length is blamed on the field itself. 'Calm, Angry' is listed
    /// because Enum.Parse would accept such a comma-separated text, yet Mood must take one name.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "'mass': 'heavy'", "$.components[0].fields.mass", "expected a float" },
        { "'count': 1.5", "$.components[0].fields.count", "whole number" },
        { "'small': 300", "$.components[0].fields.small", "out of range" },
        { "'flag': 'true'", "$.components[0].fields.flag", "expected true or false" },
        { "'mood': 'Sleepy'", "$.components[0].fields.mood", "\"Sleepy\" is not a Mood" },
        { "'mood': 1", "$.components[0].fields.mood", "given by name" },
        { "'mood': ['Calm', 'Angry']", "$.components[0].fields.mood", "given by name" },
        { "'mood': 'Calm, Angry'", "$.components[0].fields.mood", "Mood takes one name" },
        { "'poke': { 'ref': '' }", "$.components[0].fields.poke", "'L' has no IPokeable component" },
        { "'v3': [1, 2]", "$.components[0].fields.v3", "array of 3 numbers" },
        { "'v3': [1, 'x', 3]", "$.components[0].fields.v3[1]", "expected a float" },
        { "'mask': ['Cat', 'Sky']", "$.components[0].fields.mask[1]", "unknown layer name \"Sky\"" },
        { "'tint': '#12345'", "$.components[0].fields.tint", "a colour is" },
        { "'limits': null", "$.components[0].fields.limits", "null is not a Limits" },
        { "'numbers': [1, true]", "$.components[0].fields.numbers[1]", "expected an int" },
        { "'waypoints': [ { 'lable': 'x' } ]", "$.components[0].fields.waypoints[0].lable", "Waypoint has no field \"lable\"" },
        { "'other': 'Arm'", "$.components[0].fields.other", "is given as {\"ref\"" },
        { "'other': { 'ref': 'Arm', 'asset': 'x' }", "$.components[0].fields.other", "exactly one of" },
        { "'helper': { 'ref': '' }", "$.components[0].fields.helper", "'L' has no Helper component" },
        { "'helper': { 'ref': 'Arm', 'component': 'Probe' }", "$.components[0].fields.helper.component", "Probe is not a Helper" },
        { "'clicked': [ { 'target': { 'ref': 'Arm', 'component': 'Helper' }, 'method': 'Jump' } ]", "$.components[0].fields.clicked[0].method", "Helper has no operation \"Jump\"" },
        { "'clicked': [ { 'target': { 'ref': 'Arm' }, 'method': 'Hit' } ]", "$.components[0].fields.clicked[0].target", "target is {\"ref\"" },
        { "'scored': [ { 'target': { 'ref': 'Arm', 'component': 'Helper' }, 'method': 'Hit' } ]", "$.components[0].fields.scored[0].method", "taking one int argument" },
        { "'clicked': [ { 'target': { 'ref': 'Arm', 'component': 'Helper' }, 'method': 'Note', 'args': [1, 2] } ]", "$.components[0].fields.clicked[0].args[0]", "expected a string" },
        { "'palette': 'Glossy'", "$.components[0].fields.palette", "{\"asset\": \"Name\"}" },
        { "'runtimeOnly': 3", "$.components[0].fields.runtimeOnly", "Probe has no field \"runtimeOnly\"" },
        { "'_secret': 3", "$.components[0].fields._secret", "Probe has no field \"_secret\"" },
    };

    /// <summary>
    /// The wrapper supplies a child Arm with a Helper, so rows that refer to it get past finding
    /// the target and fail on the fault they are about. The root carries only a Probe, which is why
    /// asking it for a Helper fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void Wrong_values_fail_naming_the_file_place_and_line(string fields, string place, string problem)
    {
        _rig.Content.Write("levels", "L", "{\n  'children': [ { 'name': 'Arm', 'components': [ { 'type': 'Helper' } ] } ],\n  'components': [ { 'type': 'Probe', 'fields': {\n    " + fields + "\n  } } ]\n}");
        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out var proto, out var error));
        Assert.Null(proto);
        Assert.Contains("levels/L.json", error);
        Assert.Contains($"at {place} (line 4)", error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// Whole templates whose shape is wrong, as opposed to their field values. When a key is
    /// unknown or holds a bad value the path ends in that key, but a component lacking 'type' is
    /// reported at the component, there being no member to point to. Layer 40 fails because a layer
    /// is a bit position in a 32-bit mask. 'A/B' dangles although A exists, and two children named
    /// A make the path 'A' ambiguous.
    /// </summary>
    public static TheoryData<string, string, string> BadStructure => new()
    {
        { "{ 'components': [ { 'type': 'Nope' } ] }", "$.components[0].type", "unknown component type \"Nope\"" },
        { "{ 'components': [ { 'type': 'Twin' } ] }", "$.components[0].type", "ambiguous" },
        { "{ 'components': [ { 'type': 'Waypoint' } ] }", "$.components[0].type", "not a creatable component type" },
        { "{ 'components': [ { 'type': 'Collider' } ] }", "$.components[0].type", "not a creatable component type" },
        { "{ 'components': [ { 'fields': {} } ] }", "$.components[0]", "needs a \"type\"" },
        { "{ 'components': [ { 'type': 'Probe', 'feilds': {} } ] }", "$.components[0].feilds", "unknown key \"feilds\"" },
        { "{ 'children': [ { 'name': 'A', 'colour': 'red' } ] }", "$.children[0].colour", "unknown key \"colour\"" },
        { "{ 'children': [ 'A' ] }", "$.children[0]", "a child is an object" },
        { "{ 'layer': 'Sky' }", "$.layer", "unknown layer name" },
        { "{ 'layer': 40 }", "$.layer", "0 to 31" },
        { "{ 'transform': { 'position': [0, 0] } }", "$.transform.position", "array of 3 numbers" },
        { "{ 'transform': { 'spin': [0, 0, 0] } }", "$.transform.spin", "unknown key" },
        { "{ 'active': 1 }", "$.active", "expected true or false" },
        { "{ 'name': 'A', 'name': 'B' }", "$.name", "appears twice" },
        { "{ 'children': [ { 'name': 'A' } ], 'components': [ { 'type': 'Probe', 'fields': { 'other': { 'ref': 'A/B' } } } ] }", "$.components[0].fields.other.ref", "dangling reference \"A/B\"" },
        { "{ 'children': [ { 'name': 'A' }, { 'name': 'A' } ], 'components': [ { 'type': 'Probe', 'fields': { 'other': { 'ref': 'A' } } } ] }", "$.components[0].fields.other.ref", "ambiguous reference" },
        { "{ 'components': [ { 'type': 'Probe', 'fields': { 'prefab': { 'template': 'Ghost' } } } ] }", "$.components[0].fields.prefab.template", "no template \"Ghost\"" },
        { "{ 'components': [ { 'type': 'Probe', 'fields': { 'palette': { 'asset': 'Missing' } } } ] }", "$.components[0].fields.palette.asset", "no resource \"Missing\"" },
        { "{ 'overrides': [] }", "$.overrides", "only for objects placed from a template" },
        { "[1, 2]", "$", "a template is an object" },
    };

    [Theory]
    [MemberData(nameof(BadStructure))]
    public void Bad_structure_fails_naming_the_place(string json, string place, string problem)
    {
        _rig.Content.Write("levels", "L", json);
        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out _, out var error));
        Assert.Contains($"levels/L.json: ", error);
        Assert.Contains($" at {place} (line 1)", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Malformed_json_names_the_file_and_line()
    {
        _rig.Content.Write("levels", "Broken", "{\n  'name': 'X',\n  'children': [ },\n}");
        Assert.False(_rig.Catalogue.TryLoadTemplate("Broken", out _, out var error));
        Assert.StartsWith("levels/Broken.json: malformed JSON at line 3", error);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        var proto = Prototype("{\n // the level\n 'name': 'X', /* tag */ 'tag': 'T',\n}");
        Assert.Equal(("X", "T"), (proto.Name, proto.Tag));
    }

    /// <summary>
    /// Follows one shared template through both of its uses: held by a field, where the prototype
    /// itself is kept, and placed as a child, where a copy is made and then adjusted by the placing
    /// entry.
    /// </summary>
    [Fact]
    public void Shared_templates_are_held_as_prototypes_and_placed_as_copies_with_overrides()
    {
        _rig.Content.Write("templates", "Saw", """
            { 'name': 'Saw', 'tag': 'Trap', 'transform': { 'position': [0, 0, 5], 'scale': 3 },
              'components': [ { 'type': 'Probe', 'fields': { 'count': 1, 'other': { 'ref': 'Blade' } } } ],
              'children': [ { 'name': 'Blade', 'components': [ { 'type': 'Helper' } ] } ] }
            """);
        // An override without 'path' applies to the root of the placed copy, and one with a path
        // to the object below it. The reference 'Saw2/Blade' leads from the level into the placed
        // copy, so it can be resolved only once that copy exists.
        var level = Prototype("""
            { 'name': 'Level',
              'components': [ { 'type': 'Probe', 'fields': {
                  'prefab': { 'template': 'Saw' },
                  'other': { 'ref': 'Saw2/Blade' } } } ],
              'children': [
                { 'template': 'Saw', 'name': 'Saw1', 'transform': { 'position': [1, 0, 0] } },
                { 'template': 'Saw', 'name': 'Saw2', 'active': false,
                  'overrides': [ { 'type': 'Probe', 'fields': { 'count': 9 } }, { 'path': 'Blade', 'type': 'Helper', 'fields': { 'hits': 4 } } ],
                  'children': [ { 'name': 'Extra' } ] } ] }
            """);
        // Loading by key after the level returns the prototype already held, and Same would fail
        // if the file were built a second time.
        var saw = _rig.Catalogue.LoadTemplate("Saw")!;
        var probe = level.GetComponent<Probe>()!;
        Assert.Same(saw, probe.prefab);

        var saw1 = level.Transform.GetChild(0).SceneObject;
        var saw2 = level.Transform.GetChild(1).SceneObject;
        // Keys given at the placement win and the rest come from the template: the name is Saw1
        // but the tag stays Trap. The transform merges the same way, key by key, so the new
        // position leaves the scale at 3.
        Assert.Equal(("Saw1", "Trap"), (saw1.Name, saw1.Tag));
        Assert.Equal(new Vector3(1, 0, 0), saw1.Transform.LocalPosition);
        Assert.Equal(new Vector3(3), saw1.Transform.LocalScale);
        Assert.Equal(1, saw1.GetComponent<Probe>()!.count);
        // The copy's reference to Blade leads to its own Blade, not the prototype's.
        Assert.Same(saw1.Transform.GetChild(0).SceneObject, saw1.GetComponent<Probe>()!.other);

        Assert.False(saw2.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 5), saw2.Transform.LocalPosition);
        Assert.Equal(9, saw2.GetComponent<Probe>()!.count);
        Assert.Equal(4, saw2.Transform.GetChild(0).SceneObject.GetComponent<Helper>()!.hits);
        // Children added at the placement follow those from the template, so Blade keeps index 0,
        // which the lookups around here rely on.
        Assert.Equal(["Blade", "Extra"], saw2.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(saw2.Transform.GetChild(0).SceneObject, probe.other);

        // Overrides are written to the copy only. Had they reached the prototype, count would be 9
        // and hits 4 for whatever is placed later.
        Assert.Equal(1, saw.GetComponent<Probe>()!.count);
        Assert.Equal(0, saw.Transform.GetChild(0).SceneObject.GetComponent<Helper>()!.hits);
    }

    /// <summary>
    /// The field is typed as a component but the file names a template, so the loader takes the
    /// matching component from the prototype's root, and it must be the held prototype's own
    /// instance.
    /// </summary>
    [Fact]
    public void Component_field_holding_a_template_gets_the_component_on_its_root()
    {
        _rig.Content.Write("templates", "Popup", "{ 'components': [ { 'type': 'Helper' } ] }");
        var proto = Prototype("{ 'components': [ { 'type': 'Probe', 'fields': { 'prefabHelper': { 'template': 'Popup' } } } ] }");
        Assert.Same(_rig.Catalogue.LoadTemplate("Popup")!.GetComponent<Helper>(), proto.GetComponent<Probe>()!.prefabHelper);
    }

    /// <summary>
    /// Holding and placing differ here: a Probe field naming its own template is a plain reference
    /// that closes on itself, whereas a child placed from its own template would need an endless
    /// expansion and is refused.
    /// </summary>
    [Fact]
    public void A_template_may_refer_to_itself_but_not_contain_itself()
    {
        var proto = Prototype("{ 'components': [ { 'type': 'Probe', 'fields': { 'prefab': { 'template': 'Self' } } } ] }", key: "Self");
        Assert.Same(proto, proto.GetComponent<Probe>()!.prefab);
        // Copying treats the self-reference as one inside the copied tree and redirects it, so the
        // copy's field holds the copy and not the prototype.
        var copy = _rig.Host.Instantiate(proto);
        Assert.Same(copy, copy.GetComponent<Probe>()!.prefab);

        _rig.Content.Write("templates", "Loop", "{ 'children': [ { 'template': 'Loop' } ] }");
        Assert.False(_rig.Catalogue.TryLoadTemplate("Loop", out _, out var error));
        Assert.Contains("$.children[0].template", error);
        Assert.Contains("contains itself", error);
    }

    /// <summary>
    /// The error chain gives the level first, then the shared template with its own file and place,
    /// so the author can see which file to edit.
    /// </summary>
    [Fact]
    public void A_broken_shared_template_fails_the_level_naming_both_files_and_is_not_kept()
    {
        _rig.Content.Write("templates", "Cat", "{ 'components': [ { 'type': 'Probe', 'fields': { 'mass': 'x' } } ] }");
        _rig.Content.Write("levels", "L", "{ 'components': [ { 'type': 'Probe', 'fields': { 'prefab': { 'template': 'Cat' } } } ] }");
        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out _, out var error));
        Assert.Contains("levels/L.json: template \"Cat\" cannot be loaded: templates/Cat.json:", error);
        Assert.Contains("$.components[0].fields.mass", error);

        // Only the template is rewritten and the cache is not cleared. The second load succeeds
        // just because neither the failed template nor the level depending on it was kept.
        _rig.Content.Write("templates", "Cat", "{ 'components': [ { 'type': 'Probe', 'fields': { 'mass': 3 } } ] }");
        var level = _rig.Catalogue.LoadTemplate("L")!;
        Assert.Equal(3f, level.GetComponent<Probe>()!.prefab!.GetComponent<Probe>()!.mass);
    }

    /// <summary>
    /// LoadResource answers failure with null and an error in the host's log, unlike
    /// TryLoadTemplate, which hands back the message. That is why the failing cases below check the
    /// log.
    /// </summary>
    [Fact]
    public void Resources_come_from_code_or_files_and_are_checked_for_type()
    {
        var registered = new Palette { gloss = 0.2f };
        _rig.Catalogue.RegisterResource("Matte", registered);
        _rig.Content.Write("resources", "Glossy", "{ 'type': 'Palette', 'fields': { 'gloss': 0.9, 'swatches': ['red', 'blue'] } }");
        _rig.Content.Write("resources", "Bad", "{ 'type': 'Palette', 'fields': { 'gloss': 'shiny' } }");
        _rig.Content.Write("templates", "Dialog", "{ 'name': 'Dialog' }");

        // A registered object is returned as it is, and a file is built once and then held, as the
        // second load of Glossy shows. Templates can be had through the same call when SceneObject
        // is asked for.
        Assert.Same(registered, _rig.Catalogue.LoadResource<Palette>("Matte"));
        var glossy = _rig.Catalogue.LoadResource<Palette>("Glossy")!;
        Assert.Equal((0.9f, "Glossy"), (glossy.gloss, glossy.Name));
        Assert.Equal(["red", "blue"], glossy.swatches);
        Assert.Same(glossy, _rig.Catalogue.LoadResource<Palette>("Glossy"));
        Assert.Equal("Dialog", _rig.Catalogue.LoadResource<SceneObject>("Dialog")!.Name);

        Assert.Null(_rig.Catalogue.LoadResource<string>("Matte"));
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, "is a Palette, not a String"));
        Assert.Null(_rig.Catalogue.LoadResource<Palette>("Bad"));
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, "resources/Bad.json: expected a float, not the string \"shiny\" at $.fields.gloss (line 1)"));
        // A key that climbs out of its folder yields null, even though the Glossy it seems to lead
        // to is loaded by now.
        Assert.Null(_rig.Catalogue.LoadResource<Palette>("../Glossy"));
        Assert.Null(_rig.Catalogue.LoadResource<Palette>("Nowhere"));
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, "no resource \"Nowhere\""));

        var proto = Prototype("{ 'components': [ { 'type': 'Probe', 'fields': { 'palette': { 'asset': 'Glossy' } } } ] }");
        var a = _rig.Host.Instantiate(proto);
        // Copying an object does not copy the resources it holds: the instance shares the palette,
        // unlike the lists and nested objects of a Probe.
        Assert.Same(glossy, a.GetComponent<Probe>()!.palette);
    }

    /// <summary>
    /// Engine assets are filled through properties, and the first letter's case may differ: 'color'
    /// reaches Color and 'Transparent' is taken as written. BurnMat gives no name and falls back to
    /// its key, while Arrow names itself ArrowSprite.
    /// </summary>
    [Fact]
    public void Resource_files_set_public_properties_of_engine_assets()
    {
        _rig.Content.Write("resources", "BurnMat", "{ 'type': 'Material', 'fields': { 'color': '#FF000080', 'Transparent': true, 'textureName': 'burn' } }");
        _rig.Content.Write("resources", "Arrow", "{ 'type': 'Sprite', 'fields': { 'name': 'ArrowSprite', 'iconName': 'arrow' } }");
        _rig.Content.Write("resources", "Typo", "{ 'type': 'Sprite', 'fields': { 'colour': [1, 0, 0] } }");

        var mat = _rig.Catalogue.LoadResource<Material>("BurnMat")!;
        Assert.Equal(("BurnMat", new Color(1, 0, 0, 128 / 255f), true, "burn"), (mat.Name, mat.Color, mat.Transparent, mat.TextureName));
        var arrow = _rig.Catalogue.LoadResource<Sprite>("Arrow")!;
        Assert.Equal(("ArrowSprite", "arrow"), (arrow.Name, arrow.IconName));
        Assert.Null(_rig.Catalogue.LoadResource<Sprite>("Typo"));
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, "resources/Typo.json: Sprite has no field \"colour\""));
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, "at $.fields.colour (line 1)"));
    }
}
