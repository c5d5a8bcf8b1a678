/*
 * Checks what override entries do to the objects of a template placed in a level, and how a bad
 * entry is reported. A test writes JSON through the CatalogueRig, asks its catalogue to load level
 * "L", then walks the loaded objects with Child or compares the error's text, JSON path and line.
 * The constructor writes the Rig template first, so a level can place it by name. xUnit creates
 * and disposes one instance of the class per test case, so each case works with its own
 * CatalogueRig.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Tests.Core;

namespace Whiskerfling.Engine.Tests.Assets;

/// <summary>Overrides that reach the objects of a placed template: names, flags, layers, transforms, components.</summary>
public sealed class TemplateOverrideTests : IDisposable
{
    /// <summary>
    /// The tests lean on these details: Head has a layer of its own, Body has a rotation and scale
    /// that a position-only override must keep, Tail has two Helpers so that the type name alone is
    /// ambiguous, and the root Probe refers to Head's Helper, so removing that Helper also needs
    /// the reference let go.
    /// </summary>
    private const string Rig = """
        { 'name': 'Rig', 'layer': 'Props',
          'components': [ { 'type': 'Probe', 'fields': { 'count': 1, 'helper': { 'ref': 'Body/Head', 'component': 'Helper' } } } ],
          'children': [
            { 'name': 'Body', 'transform': { 'position': [0, 1, 0], 'rotation': [0, 0, 30], 'scale': 2 },
              'components': [ { 'type': 'Helper', 'fields': { 'hits': 1 } }, { 'type': 'Looker' } ],
              'children': [ { 'name': 'Head', 'layer': 'Water', 'components': [ { 'type': 'Helper' } ] } ] },
            { 'name': 'Tail', 'components': [ { 'type': 'Helper' }, { 'type': 'Helper' } ] } ] }
        """;

    private readonly CatalogueRig _rig = new();

    public TemplateOverrideTests() => _rig.Content.Write("templates", "Rig", Rig);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Walks one level of direct children per path segment, so "Body/Head" takes two steps from
    /// obj. Single throws when a name is missing or shared by two siblings, which makes a wrong
    /// hierarchy fail the test at the lookup.
    /// </summary>
    private static SceneObject Child(SceneObject obj, string path) =>
        path.Split('/').Aggregate(obj, (o, name) => o.Transform.Children.Single(c => c.SceneObject.Name == name).SceneObject);

    [Fact]
    public void Overrides_rename_move_hide_relayer_and_change_the_components_of_a_copy_only()
    {
        // The entries take effect in list order. Body becomes Torso in the second, so later paths
        // must say Torso, and Head's own 'Cat' comes after the subtree layer and wins over it.
        // Head's Helper is removed while Probe.helper still points at it; this loads because the
        // last entry sets that field to null.
        _rig.Content.Write("levels", "L", """
            { 'children': [
                { 'name': 'Marker' },
                { 'template': 'Rig', 'name': 'Ghost', 'overrides': [
                    { 'subtreeLayer': 'UI' },
                    { 'path': 'Body', 'name': 'Torso', 'active': false, 'transform': { 'position': [4, 5, 6] } },
                    { 'path': 'Torso/Head', 'layer': 'Cat', 'removeComponents': ['Helper'],
                      'addComponents': [ { 'type': 'Probe', 'fields': { 'other': { 'ref': 'Marker' }, 'count': 7 } } ] },
                    { 'path': 'Torso', 'removeComponents': ['Looker'], 'type': 'Helper', 'fields': { 'hits': 9 } },
                    { 'type': 'Probe', 'fields': { 'helper': null } } ] } ] }
            """);
        Assert.True(_rig.Catalogue.TryLoadTemplate("L", out var level, out var error), error);
        var ghost = Child(level!, "Ghost");
        var torso = Child(ghost, "Torso");
        var head = Child(torso, "Head");

        Assert.Equal(Layers.UI, ghost.Layer);
        Assert.Equal(Layers.UI, Child(ghost, "Tail").Layer);
        // Torso and Tail take the subtree layer by inheritance from the entry on the root, since
        // no later entry gives them a layer.
        Assert.Equal(Layers.UI, torso.Layer);
        Assert.Equal(TestLayers.Cat, head.Layer);

        Assert.False(torso.ActiveSelf);
        Assert.Equal(new Vector3(4, 5, 6), torso.Transform.LocalPosition);
        // The override's transform holds a position alone, so the scale of 2 and the 30 degree
        // turn about Z must survive from the template.
        Assert.Equal(new Vector3(2), torso.Transform.LocalScale);
        Assert.Equal(30f, MathX.ToEuler(torso.Transform.LocalRotation).Z, 3);

        Assert.Equal([typeof(Helper)], torso.Components.Select(c => c.GetType()));
        Assert.Equal(9, torso.GetComponent<Helper>()!.hits);
        var added = Assert.IsType<Probe>(Assert.Single(head.Components));
        Assert.Same(head, added.SceneObject);
        Assert.Equal(7, added.count);
        // The added component's reference is looked up in the level that holds the override:
        // Marker is a sibling of Ghost and does not exist inside Rig.
        Assert.Same(Child(level!, "Marker"), added.other);
        Assert.Null(ghost.GetComponent<Probe>()!.helper);

        // The shared template is untouched, and new copies of the level carry the changes.
        var rig = _rig.Catalogue.LoadTemplate("Rig")!;
        Assert.Equal(TestLayers.Props, rig.Layer);
        Assert.True(Child(rig, "Body").ActiveSelf);
        Assert.Equal(2, Child(rig, "Body").Components.Count);
        Assert.IsType<Helper>(Assert.Single(Child(rig, "Body/Head").Components));
        Assert.Equal(1, Child(rig, "Body").GetComponent<Helper>()!.hits);

        // Copying the level must carry its inner references along: the copied Probe has to point
        // at the copy's own Marker, not at the one in the loaded level.
        var copy = _rig.Host.Instantiate(level!);
        var copiedHead = Child(copy, "Ghost/Torso/Head");
        Assert.Same(Child(copy, "Marker"), copiedHead.GetComponent<Probe>()!.other);
        Assert.Null(copiedHead.GetComponent<Helper>());
    }

    [Fact]
    public void Old_field_overrides_still_load_beside_the_new_forms()
    {
        // The placement gives no name, so the object keeps the template's own and is found below
        // as "Rig". The type and fields sit directly in the entry, without any of the other keys.
        _rig.Content.Write("levels", "L", """
            { 'children': [ { 'template': 'Rig', 'overrides': [ { 'path': 'Body/Head', 'type': 'Helper', 'fields': { 'hits': 3 } } ] } ] }
            """);
        Assert.True(_rig.Catalogue.TryLoadTemplate("L", out var level, out var error), error);
        Assert.Equal(3, Child(level!, "Rig/Body/Head").GetComponent<Helper>()!.hits);
    }

    /// <summary>
    /// Each row is an override entry, the JSON path to blame and a fragment of the message. The
    /// path goes as deep as the fault: a list element for a component to remove, the key itself for
    /// an unknown key. The fourth row fixes an order within one entry: the removal comes before the
    /// field override, so the Helper is already gone when 'type' looks for it, and that is the
    /// fault reported.
    /// </summary>
    public static TheoryData<string, string, string> BadOverrides => new()
    {
        { "{ 'path': 'Body/Hand', 'active': false }", "$.children[0].overrides[0].path", "dangling reference \"Body/Hand\": 'L/Rig/Body' has no child \"Hand\"" },
        { "{ 'path': 'Body', 'removeComponents': ['Probe'] }", "$.children[0].overrides[0].removeComponents[0]", "'Body' has no Probe to remove" },
        { "{ 'path': 'Tail', 'removeComponents': ['Helper'] }", "$.children[0].overrides[0].removeComponents[0]", "'Tail' has 2 Helper components" },
        { "{ 'path': 'Body/Head', 'removeComponents': ['Helper'], 'type': 'Helper' }", "$.children[0].overrides[0].type", "'Head' has no Helper to override" },
        { "{ 'removeComponents': ['Nope'] }", "$.children[0].overrides[0].removeComponents[0]", "unknown component type \"Nope\"" },
        { "{ 'layer': 'Lava' }", "$.children[0].overrides[0].layer", "unknown layer name \"Lava\"" },
        { "{ 'path': 'Body', 'subtreeLayer': 'Lava' }", "$.children[0].overrides[0].subtreeLayer", "unknown layer name \"Lava\"" },
        { "{ 'layer': 'Cat', 'subtreeLayer': 'Cat' }", "$.children[0].overrides[0].subtreeLayer", "not both" },
        { "{ 'path': 'Body', 'fields': { 'hits': 2 } }", "$.children[0].overrides[0].fields", "needs the \"type\"" },
        { "{ 'path': 'Body' }", "$.children[0].overrides[0]", "an override changes something" },
        { "{ 'path': 'Body', 'colour': 'red' }", "$.children[0].overrides[0].colour", "unknown key \"colour\"" },
        { "{ 'transform': { 'position': [1, 2] } }", "$.children[0].overrides[0].transform.position", "array of 3 numbers" },
        { "{ 'addComponents': [ { 'type': 'Helper', 'fields': { 'hots': 1 } } ] }", "$.children[0].overrides[0].addComponents[0].fields.hots", "Helper has no field \"hots\"" },
        { "{ 'addComponents': { 'type': 'Helper' } }", "$.children[0].overrides[0].addComponents", "expected an array" },
        { "{ 'name': 3 }", "$.children[0].overrides[0].name", "expected a string" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void A_bad_override_fails_naming_the_file_place_and_line(string entry, string place, string problem)
    {
        // The two line breaks before the entry put it on the third line of the file, which is the
        // line number expected in the error.
        _rig.Content.Write("levels", "L", "{ 'children': [\n  { 'template': 'Rig', 'overrides': [\n    " + entry + "\n  ] }\n] }");
        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out var level, out var error));
        // A failed load must hand back no half-built level.
        Assert.Null(level);
        Assert.Contains("levels/L.json: ", error);
        Assert.Contains($" at {place} (line 3)", error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// Covers four ways to hold a component: a field of its exact type, a field of the base type
    /// Component, an event without an argument and an event with one. The second value is how the
    /// message names the holder.
    /// </summary>
    public static TheoryData<string, string> StillReferred => new()
    {
        { "'helper': { 'ref': 'Head', 'component': 'Helper' }", "Probe.helper on 'Held'" },
        { "'anyComponent': { 'ref': 'Head', 'component': 'Helper' }", "Probe.anyComponent on 'Held'" },
        { "'clicked': [ { 'target': { 'ref': 'Head', 'component': 'Helper' }, 'method': 'Hit' } ]", "Probe.clicked on 'Held'" },
        { "'scored': [ { 'target': { 'ref': 'Head', 'component': 'Helper' }, 'method': 'Add' } ]", "Probe.scored on 'Held'" },
    };

    [Theory]
    [MemberData(nameof(StillReferred))]
    public void A_component_the_copy_still_refers_to_cannot_be_removed(string fields, string holder)
    {
        // The row's fields go into the Probe on Held's root, so the reference comes from the
        // template while the removal comes from the level.
        _rig.Content.Write("templates", "Held", "{ 'components': [ { 'type': 'Probe', 'fields': { " + fields + " } } ], 'children': [ { 'name': 'Head', 'components': [ { 'type': 'Helper' } ] } ] }");
        _rig.Content.Write("levels", "L", "{ 'children': [ { 'template': 'Held', 'overrides': [ { 'path': 'Head', 'removeComponents': ['Helper'] } ] } ] }");
        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out _, out var error));
        Assert.Contains($"cannot remove Helper from 'Head': {holder} still refers to it", error);
        Assert.Contains("$.children[0].overrides[0].removeComponents[0]", error);

        // Letting go of it in the same file makes the removal fine.
        var name = fields[1..fields.IndexOf('\'', 1)];
        // The field name is the text between the first two quotes of the row, so "'clicked': [
        // ..." gives clicked. Events let go of their targets with an empty array, plain references
        // with null.
        var empty = name is "clicked" or "scored" ? "[]" : "null";
        // The removal is listed before the entry that clears the reference, so the check for
        // remaining holders must look at the result of the whole override list. The same level
        // name is written again, so the earlier failure must not stick to it.
        _rig.Content.Write("levels", "L", "{ 'children': [ { 'template': 'Held', 'overrides': [ { 'path': 'Head', 'removeComponents': ['Helper'] }, { 'type': 'Probe', 'fields': { '" + name + "': " + empty + " } } ] } ] }");
        Assert.True(_rig.Catalogue.TryLoadTemplate("L", out var level, out error), error);
        Assert.Empty(Child(level!, "Held/Head").Components);
    }
}
