/*
 * Checks that out-of-range or null values in content are refused while a template is read, with an
 * error naming the file, JSON path and line, and that values on the edge of a range are accepted.
 * Most tests write level "L" through the CatalogueRig, load it and compare the whole error text,
 * so a change of wording, number format or path breaks them. The line breaks inside the JSON
 * strings matter, because they decide the line number the error must show. The last two tests
 * follow values through overrides and placed templates, and then through running frames.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Engine.Tests.Assets;

/// <summary>Values that would break the physics world, the colliders or the view are refused when the template is read.</summary>
public sealed class TemplateValueTests : IDisposable
{
    private readonly CatalogueRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A level whose second line holds <paramref name="component"/>.</summary>
    private static string LevelWith(string component) => "{ 'name': 'L', 'components': [\n" + component + "\n] }";

    /// <summary>
    /// Each row pairs a component with the error that follows the file name. The rows show which
    /// ends are open: a field of view of 0 or 180 is refused, while a capsule height is refused
    /// only below 0. For a vector the path ends in the index of the offending part, so [1, 0, 1] is
    /// blamed at size[1]. The keyframe row shows that the check also reaches data nested in lists,
    /// and that the message then names Keyframe rather than the AnimationPlayer holding it.
    /// </summary>
    public static TheoryData<string, string> BadComponentValues => new()
    {
        { "{ 'type': 'RigidBody', 'fields': { 'mass': 0 } }", "RigidBody.mass must be above 0, not 0 at $.components[0].fields.mass (line 2)" },
        { "{ 'type': 'RigidBody', 'fields': { 'mass': -2.5 } }", "RigidBody.mass must be above 0, not -2.5 at $.components[0].fields.mass (line 2)" },
        { "{ 'type': 'BoxCollider', 'fields': { 'size': [1, 0, 1] } }", "BoxCollider.size must be above 0 and at most 100000 in every part, not 0 at $.components[0].fields.size[1] (line 2)" },
        { "{ 'type': 'BoxCollider', 'fields': { 'size': [1, 1, -3] } }", "BoxCollider.size must be above 0 and at most 100000 in every part, not -3 at $.components[0].fields.size[2] (line 2)" },
        { "{ 'type': 'BoxCollider', 'fields': { 'size': [1e30, 1, 1] } }", "BoxCollider.size must be above 0 and at most 100000 in every part, not 1E+30 at $.components[0].fields.size[0] (line 2)" },
        { "{ 'type': 'BoxCollider', 'fields': { 'center': [0, -1e30, 0] } }", "BoxCollider.center must be -100000 to 100000 in every part, not -1E+30 at $.components[0].fields.center[1] (line 2)" },
        { "{ 'type': 'SphereCollider', 'fields': { 'radius': 0 } }", "SphereCollider.radius must be above 0 and at most 100000, not 0 at $.components[0].fields.radius (line 2)" },
        { "{ 'type': 'CapsuleCollider', 'fields': { 'radius': -0.1 } }", "CapsuleCollider.radius must be above 0 and at most 100000, not -0.1 at $.components[0].fields.radius (line 2)" },
        { "{ 'type': 'CapsuleCollider', 'fields': { 'height': -1 } }", "CapsuleCollider.height must be 0 to 100000, not -1 at $.components[0].fields.height (line 2)" },
        { "{ 'type': 'CapsuleCollider', 'fields': { 'direction': 3 } }", "CapsuleCollider.direction must be 0 to 2, not 3 at $.components[0].fields.direction (line 2)" },
        { "{ 'type': 'Camera', 'fields': { 'fieldOfView': 0 } }", "Camera.fieldOfView must be above 0 and below 180, not 0 at $.components[0].fields.fieldOfView (line 2)" },
        { "{ 'type': 'Camera', 'fields': { 'fieldOfView': -40 } }", "Camera.fieldOfView must be above 0 and below 180, not -40 at $.components[0].fields.fieldOfView (line 2)" },
        { "{ 'type': 'Camera', 'fields': { 'fieldOfView': 180 } }", "Camera.fieldOfView must be above 0 and below 180, not 180 at $.components[0].fields.fieldOfView (line 2)" },
        { "{ 'type': 'Camera', 'fields': { 'fieldOfView': 270 } }", "Camera.fieldOfView must be above 0 and below 180, not 270 at $.components[0].fields.fieldOfView (line 2)" },
        { "{ 'type': 'Camera', 'fields': { 'nearClip': 0 } }", "Camera.nearClip must be above 0, not 0 at $.components[0].fields.nearClip (line 2)" },
        { "{ 'type': 'Camera', 'fields': { 'farClip': -5 } }", "Camera.farClip must be above 0, not -5 at $.components[0].fields.farClip (line 2)" },
        { "{ 'type': 'Camera', 'fields': { 'orthographicSize': 0 } }", "Camera.orthographicSize must be above 0, not 0 at $.components[0].fields.orthographicSize (line 2)" },
        { "{ 'type': 'Camera', 'fields': { 'minAspect': -1 } }", "Camera.minAspect must be at least 0, not -1 at $.components[0].fields.minAspect (line 2)" },
        {
            "{ 'type': 'AnimationPlayer', 'fields': { 'states': [ { 'name': 'Grow', 'tracks': [ { 'property': 'Scale', 'keys': [ { 'time': 1, 'value': [1, 1e30, 1] } ] } ] } ] } }",
            "Keyframe.value must be -100000 to 100000 in every part, not 1E+30 at $.components[0].fields.states[0].tracks[0].keys[0].value[1] (line 2)"
        },
    };

    [Theory]
    [MemberData(nameof(BadComponentValues))]
    public void A_component_value_that_breaks_its_component_fails_the_load_with_file_path_and_line(string component, string expected)
    {
        _rig.Content.Write("levels", "L", LevelWith(component));

        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out _, out var error));
        // Equality, unlike a search for a fragment, also proves that nothing is added around the
        // message.
        Assert.Equal("levels/L.json: " + expected, error);
    }

    /// <summary>
    /// Position and scale share the limit of 100000 either way. A scale given as one number is
    /// blamed without an index, one given as an array with the index of its part. 1e39 is above the
    /// largest float, about 3.4e38, so it is refused as a number, with its text as written, before
    /// any range applies.
    /// </summary>
    public static TheoryData<string, string> BadTransforms => new()
    {
        { "'scale': 1e30", "a scale must be -100000 to 100000 in every part, not 1E+30 at $.children[0].transform.scale (line 3)" },
        { "'scale': [1, -1e30, 1]", "a scale must be -100000 to 100000 in every part, not -1E+30 at $.children[0].transform.scale[1] (line 3)" },
        { "'position': [0, 0, 2e5]", "a position must be -100000 to 100000 in every part, not 200000 at $.children[0].transform.position[2] (line 3)" },
        { "'scale': 1e39", "1e39 is out of range for a float at $.children[0].transform.scale (line 3)" },
    };

    [Theory]
    [MemberData(nameof(BadTransforms))]
    public void An_absurd_position_or_scale_fails_the_load_with_file_path_and_line(string transform, string expected)
    {
        _rig.Content.Write("levels", "L", "{ 'children': [\n { 'name': 'Block', 'components': [ { 'type': 'BoxCollider' } ],\n   'transform': { " + transform + " } } ] }");

        var result = _rig.Instantiate("L");

        Assert.Equal("levels/L.json: " + expected, result.Error);
        // The refusal must come before anything is placed, so no instance may be left behind.
        Assert.Empty(_rig.Catalogue.Instances);
    }

    /// <summary>
    /// Three places where null is refused: an element of a list of data records, a whole List and a
    /// whole array. The message names the C# type, and for an element the path carries its index,
    /// here 1 because the first waypoint is good.
    /// </summary>
    [Theory]
    [InlineData("'waypoints': [ { 'label': 'a' }, null ]", "a Waypoint in a list is an object of its fields, not null at $.components[0].fields.waypoints[1] (line 2)")]
    [InlineData("'waypoints': null", "a List<Waypoint> is an array ([] when empty), not null at $.components[0].fields.waypoints (line 2)")]
    [InlineData("'names': null", "a string[] is an array ([] when empty), not null at $.components[0].fields.names (line 2)")]
    public void Lists_and_the_data_records_in_them_are_never_null(string fields, string expected)
    {
        _rig.Content.Write("levels", "L", LevelWith("{ 'type': 'Probe', 'fields': { " + fields + " } }"));

        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out _, out var error));
        Assert.Equal("levels/L.json: " + expected, error);
    }

    [Fact]
    public void Values_set_by_overrides_and_in_placed_templates_are_checked_too()
    {
        _rig.Content.Write("templates", "Crate", "{ 'components': [ { 'type': 'RigidBody' }, { 'type': 'BoxCollider' } ] }");
        _rig.Content.Write("templates", "Lens", "{\n 'components': [ { 'type': 'Camera', 'fields': { 'fieldOfView': 0 } } ] }");
        // Crate itself is valid. The bad mass comes from the override, so the error must point
        // into the level's override list and not into the template.
        _rig.Content.Write("levels", "L", "{ 'children': [ { 'template': 'Crate',\n 'overrides': [ { 'type': 'RigidBody', 'fields': { 'mass': 0 } } ] } ] }");
        _rig.Content.Write("levels", "M", "{ 'children': [ { 'template': 'Lens' } ] }");

        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out _, out var error));
        Assert.Equal("levels/L.json: RigidBody.mass must be above 0, not 0 at $.children[0].overrides[0].fields.mass (line 2)", error);
        Assert.False(_rig.Catalogue.TryLoadTemplate("M", out _, out error));
        // The errors are nested: the template's own file, path and line come first, then the place
        // in the level that asked for it. An author can thus find both the bad value and the
        // placement that brought it in.
        Assert.Equal("levels/M.json: template \"Lens\" cannot be placed here: templates/Lens.json: Camera.fieldOfView must be above 0 and below 180, not 0 "
            + "at $.components[0].fields.fieldOfView (line 2) at $.children[0].template (line 1)", error);
    }

    [Fact]
    public void Values_at_the_edges_of_their_ranges_load_and_play()
    {
        // Values at or just inside the limits: a field of view of 179.5 under the open end at 180,
        // an aspect and a capsule height of exactly 0, direction 2, a position of -100000 and a
        // scale of 100000. The Pebble also has a negative scale, which mirrors it and is allowed,
        // with a body and a box whose sizes are just above 0.
        _rig.Content.Write("levels", "L", """
            { 'children': [
                { 'name': 'Lens', 'components': [ { 'type': 'Camera', 'fields': { 'fieldOfView': 179.5, 'nearClip': 0.001, 'minAspect': 0 } } ] },
                { 'name': 'Pebble', 'transform': { 'position': [0, 5, -100000], 'scale': [-1, 1, 1] },
                  'components': [ { 'type': 'RigidBody', 'fields': { 'mass': 0.001 } }, { 'type': 'BoxCollider', 'fields': { 'size': [0.001, 0.001, 0.001] } } ] },
                { 'name': 'Pill', 'components': [ { 'type': 'CapsuleCollider', 'fields': { 'radius': 0.1, 'height': 0, 'direction': 2 } } ] },
                { 'name': 'Ground', 'transform': { 'scale': [100000, 1, 100000] }, 'components': [ { 'type': 'BoxCollider' } ] } ] }
            """);

        var result = _rig.Instantiate("L");
        Assert.True(result.Succeeded, result.Error);
        // Loading alone would not show whether the engine copes with these values, so the level
        // runs for 30 frames with its bodies, colliders and camera in place.
        _rig.Runner.Frames(30);

        Assert.Equal(179.5f, result.Instance!.Transform.Find("Lens")!.SceneObject.GetComponent<Camera>()!.FieldOfView);
        Assert.False(_rig.Host.Log.Contains(LogLevel.Error, ""));
    }
}
