/*
 * Feeds the catalogue templates that place or hold one another and compares the refusals word for
 * word, file, path and line included. Chain and Tower generate the deep inputs: the first nests
 * templates, the second nests objects. Two limits are exercised, 32 templates and 256 objects,
 * along with loops closed by placing a template or by a field whose content gets copied. The
 * remaining tests load sound nesting and check that a failed load leaves nothing stale behind.
 * Since the outcome can depend on which prototypes are already held, the order of loads and
 * ClearCache calls matters.
 */
using System.Text;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Tests.Assets;

/// <summary>Templates inside templates: loops and chains too deep are refused with their place; sound nesting loads.</summary>
public sealed class TemplateNestingTests : IDisposable
{
    /// <summary>
    /// Built afresh for each test case by xUnit, so no prototype held by one case can hide a loop
    /// or a depth in another.
    /// </summary>
    private readonly CatalogueRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Files as "folder/Key" and their text, the key loaded, and the error expected (exactly).</summary>
    public static TheoryData<string, string[], string, string> Refused => new()
    {
        {
            "a template placed inside itself, one level down",
            ["templates/Loop", "{\n 'children': [ { 'name': 'Wheel',\n   'children': [ { 'template': 'Loop' } ] } ] }"],
            "Loop",
            "templates/Loop.json: template \"Loop\" contains itself (Loop > Loop) at $.children[0].children[0].template (line 3)"
        },
        {
            "a template placed inside itself through another",
            ["templates/A", "{ 'children': [ { 'template': 'B' } ] }", "templates/B", "{\n 'children': [\n  { 'template': 'A' } ] }"],
            "A",
            "templates/B.json: template \"A\" contains itself (A > B > A) at $.children[0].template (line 3)"
        },
        {
            "a root placed from itself",
            ["levels/Root", "{ 'template': 'Root', 'name': 'X' }"],
            "Root",
            "levels/Root.json: template \"Root\" contains itself (Root > Root) at $.template (line 1)"
        },
        {
            "a copied field holding the file's root",
            ["levels/L", "{ 'components': [\n { 'type': 'Spawner', 'fields': { 'prefab': { 'ref': '' } } } ] }"],
            "L",
            "levels/L.json: Spawner.prefab holds 'L', which contains the Spawner itself: each copy would make another without end; "
                + "give a template with {\"template\": \"Key\"} at $.components[0].fields.prefab.ref (line 2)"
        },
        {
            "a copied field holding an object above its component",
            ["levels/L", "{ 'children': [ { 'name': 'Arm', 'children': [ { 'name': 'Hand',\n 'components': [ { 'type': 'Spawner', 'fields': { 'prefab': { 'ref': 'Arm' } } } ] } ] } ] }"],
            "L",
            "levels/L.json: Spawner.prefab holds 'L/Arm', which contains the Spawner itself: each copy would make another without end; "
                + "give a template with {\"template\": \"Key\"} at $.children[0].children[0].components[0].fields.prefab.ref (line 2)"
        },
        {
            "a copied field holding its own template",
            ["levels/L", "{\n 'components': [ { 'type': 'Spawner', 'fields': { 'prefab': { 'template': 'L' } } } ] }"],
            "L",
            "levels/L.json: Spawner.prefab: copies of template \"L\" would be made inside itself, without end (L > L) at $.components[0].fields.prefab.template (line 2)"
        },
        {
            "a copied field holding a template whose copied field holds the first",
            ["levels/L", "{ 'components': [ { 'type': 'Spawner', 'fields': { 'prefab': { 'template': 'M' } } } ] }",
             "templates/M", "{\n\n 'components': [ { 'type': 'Spawner', 'fields': { 'prefab': { 'template': 'L' } } } ] }"],
            "L",
            "levels/L.json: template \"M\" cannot be loaded: templates/M.json: Spawner.prefab: copies of template \"L\" would be made inside itself, "
                + "without end (L > M > L) at $.components[0].fields.prefab.template (line 3) at $.components[0].fields.prefab.template (line 1)"
        },
        {
            "a copied field inside a placed template holding the template placing it",
            ["levels/L", "{ 'children': [ { 'template': 'M' } ] }",
             "templates/M", "{ 'components': [ { 'type': 'Spawner', 'fields': { 'prefab': { 'template': 'L' } } } ] }"],
            "L",
            "levels/L.json: template \"M\" cannot be placed here: templates/M.json: Spawner.prefab: copies of template \"L\" would be made inside itself, "
                + "without end (L > M > L) at $.components[0].fields.prefab.template (line 1) at $.children[0].template (line 1)"
        },
        {
            "a chain of templates deeper than the cap",
            Chain(40),
            "C0",
            "templates/C31.json: templates are nested more than 32 deep (C0 > C1 > C2 > ... > C30 > C31 > C32) at $.children[0].template (line 1)"
        },
        {
            "objects nested deeper than the cap across templates",
            [.. Tower("D0", "D1"), .. Tower("D1", "D2"), .. Tower("D2", null)],
            "D0",
            "templates/D2.json: objects are nested more than 256 deep at " + string.Concat(Enumerable.Repeat(".children[0]", 57)).Insert(0, "$") + " (line 1)"
        },
    };

    /// <summary>
    /// Spawner.prefab differs from Probe.prefab, which may hold its own template: what a Spawner
    /// holds gets copied, so an object containing that Spawner would multiply without end. Where
    /// two files are involved the message carries two places, the inner file's first and then the
    /// spot in the outer file that led there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Loops_and_nesting_too_deep_are_refused_with_the_file_the_path_and_the_line(string what, string[] files, string key, string expected)
    {
        // The array alternates path and text, hence the step of 2; each path is split at its slash
        // into the folder and key that Write expects.
        for (var i = 0; i < files.Length; i += 2)
        {
            var slash = files[i].IndexOf('/', StringComparison.Ordinal);
            _rig.Content.Write(files[i][..slash], files[i][(slash + 1)..], files[i + 1]);
        }

        // The row's description serves only as the failure message, so a broken case can be told
        // apart by name.
        Assert.False(_rig.Catalogue.TryLoadTemplate(key, out _, out var error), what);
        Assert.Equal(expected, error);
        // The same through the asynchronous load the game uses, which reads the files ahead on a worker thread.
        _rig.Catalogue.ClearCache();
        // The asynchronous route must give the very same text, in the result as well as in the
        // log.
        var result = _rig.Instantiate(key);
        Assert.Equal(expected, result.Error);
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, expected));
    }

    /// <summary>
    /// A loader that followed the whole chain by recursion could exhaust the stack, which ends the
    /// process and cannot be caught by a test. The refusal has to come at the cap: C0 to C31 are 32
    /// templates, so C31 is blamed for placing the 33rd.
    /// </summary>
    [Fact]
    public void A_chain_of_five_thousand_templates_is_refused_at_once_without_overflowing_the_stack()
    {
        var files = Chain(5000);
        for (var i = 0; i < files.Length; i += 2)
        {
            // Drops the ten characters of 'templates/' from the generated path to leave the key.
            _rig.Content.Write("templates", files[i][10..], files[i + 1]);
        }

        var result = _rig.Instantiate("C0");

        Assert.False(result.Succeeded);
        Assert.StartsWith("templates/C31.json: templates are nested more than 32 deep", result.Error);
        // A refused load must leave no half-built instance registered in the catalogue.
        Assert.Empty(_rig.Catalogue.Instances);
    }

    /// <summary>
    /// With D1 already held, its objects are not parsed again, so the depth has to come from the
    /// prototype. D1 is 100 objects plus the 101 of D2, making 201, and it is placed 100 levels
    /// down in D0: 301 in total, beyond 256. The blame therefore falls on the placing line in D0
    /// and not on a spot inside D2, as it does when everything is built in place.
    /// </summary>
    [Fact]
    public void Objects_too_deep_are_found_when_the_inner_template_is_already_kept_as_a_prototype()
    {
        foreach (var (name, next) in new[] { ("D0", "D1"), ("D1", "D2"), ("D2", (string?)null) })
        {
            var tower = Tower(name, next);
            _rig.Content.Write("templates", name, tower[1]);
        }
        Assert.NotNull(_rig.Catalogue.LoadTemplate("D1"));

        Assert.False(_rig.Catalogue.TryLoadTemplate("D0", out _, out var error));
        Assert.Equal("templates/D0.json: objects are nested more than 256 deep: template \"D1\" is 201 objects deep here at "
            + "$" + string.Concat(Enumerable.Repeat(".children[0]", 100)) + ".template (line 1)", error);
        // The failure concerns D0 alone, so D1 must still load afterwards.
        Assert.NotNull(_rig.Catalogue.LoadTemplate("D1"));
    }

    /// <summary>
    /// Shows the limits of the loop check: a Spawner may hold another template, a sibling object or
    /// null, because none of these contains the Spawner.
    /// </summary>
    [Fact]
    public void Copied_fields_may_hold_other_templates_and_objects_that_do_not_contain_their_component()
    {
        _rig.Content.Write("templates", "Coin", "{ 'components': [ { 'type': 'Helper' } ] }");
        _rig.Content.Write("levels", "L", """
            { 'children': [
                { 'name': 'Spawn', 'components': [ { 'type': 'Spawner', 'fields': { 'prefab': { 'template': 'Coin' } } } ] },
                { 'name': 'Copier', 'components': [ { 'type': 'Spawner', 'fields': { 'prefab': { 'ref': 'Spare' } } } ] },
                { 'name': 'Spare', 'active': false, 'components': [ { 'type': 'Helper' } ] },
                { 'name': 'Idle', 'components': [ { 'type': 'Spawner', 'fields': { 'prefab': null } } ] } ] }
            """);

        var result = _rig.Instantiate("L");
        Assert.True(result.Succeeded, result.Error);
        // Copies are made while the game runs, not during the load, so some frames must pass
        // before the children are counted.
        _rig.Runner.Frames(5);

        var level = result.Instance!;
        Assert.Equal(["Coin"], level.Transform.Find("Spawn")!.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["Spare"], level.Transform.Find("Copier")!.Children.Select(c => c.SceneObject.Name));
        // Five objects come from the file, the root and its four children, and two are spawned,
        // Coin and the copy of Spare. The inactive ones count too, and Idle adds nothing.
        Assert.Equal(7, level.SelfAndDescendants().Count());
    }

    /// <summary>
    /// The loader can reach a placed template by two routes, and they must agree on names,
    /// transforms, references, listeners and overrides.
    /// </summary>
    [Fact]
    public void A_placed_template_is_the_same_whether_built_in_place_or_copied_from_its_prototype()
    {
        _rig.Content.Write("templates", "Saw", """
            { 'name': 'Saw', 'transform': { 'scale': 2 },
              'components': [ { 'type': 'Probe', 'fields': { 'count': 1, 'other': { 'ref': 'Blade' }, 'prefab': { 'template': 'Saw' },
                  'clicked': [ { 'target': { 'ref': 'Blade', 'component': 'Helper' }, 'method': 'Hit' } ] } } ],
              'children': [ { 'name': 'Blade', 'components': [ { 'type': 'Helper', 'fields': { 'hits': 2 } } ] } ] }
            """);
        _rig.Content.Write("levels", "L", """
            { 'children': [ { 'template': 'Saw', 'name': 'Saw1', 'overrides': [ { 'path': 'Blade', 'type': 'Helper', 'fields': { 'hits': 7 } } ] } ] }
            """);

        // Nothing is held yet, so Saw is built in place here. After the cache is cleared, Saw is
        // loaded first on purpose, which makes the second load of L copy its prototype.
        Assert.True(_rig.Catalogue.TryLoadTemplate("L", out var builtInPlace, out var error), error);
        _rig.Catalogue.ClearCache();
        Assert.NotNull(_rig.Catalogue.LoadTemplate("Saw"));
        Assert.True(_rig.Catalogue.TryLoadTemplate("L", out var copied, out error), error);

        foreach (var level in new[] { builtInPlace!, copied! })
        {
            var saw = level.Transform.GetChild(0).SceneObject;
            var blade = saw.Transform.GetChild(0).SceneObject;
            var probe = saw.GetComponent<Probe>()!;
            Assert.Equal(("Saw1", new System.Numerics.Vector3(2)), (saw.Name, saw.Transform.LocalScale));
            Assert.Same(blade, probe.other);
            // Saw's field names its own template, and in a placed Saw that means the placed object
            // itself by either route.
            Assert.Same(saw, probe.prefab);
            Assert.Same(blade.GetComponent<Helper>(), probe.clicked.Bound.Single().Target);
            Assert.Equal(7, blade.GetComponent<Helper>()!.hits);
        }
        // The override set 7 on the placed blade; the prototype has to keep the 2 from its file.
        Assert.Equal(2, _rig.Catalogue.LoadTemplate("Saw")!.Transform.GetChild(0).SceneObject.GetComponent<Helper>()!.hits);
    }

    /// <summary>
    /// Only Part is rewritten between the two loads, without clearing the cache, so success shows
    /// that the text or partial result of the failed load is not reused.
    /// </summary>
    [Fact]
    public void A_template_placed_in_a_load_that_fails_is_read_again_next_time()
    {
        _rig.Content.Write("templates", "Part", "{ 'components': [ { 'type': 'Probe', 'fields': { 'count': 'many' } } ] }");
        _rig.Content.Write("levels", "L", "{ 'children': [ { 'template': 'Part' } ] }");
        Assert.False(_rig.Catalogue.TryLoadTemplate("L", out _, out _));

        _rig.Content.Write("templates", "Part", "{ 'components': [ { 'type': 'Probe', 'fields': { 'count': 3 } } ] }");

        Assert.True(_rig.Catalogue.TryLoadTemplate("L", out var level, out var error), error);
        Assert.Equal(3, level!.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!.count);
    }

    /// <summary>Templates C0..C(n-1), each placing the next.</summary>
    private static string[] Chain(int n)
    {
        // Path and text take two slots per template, at 2i and 2i + 1. The last one is an empty
        // object, so the chain ends without a dangling key: Chain(40) runs from C0 to C39.
        var files = new string[n * 2];
        for (var i = 0; i < n; i++)
        {
            files[2 * i] = $"templates/C{i}";
            files[2 * i + 1] = i + 1 < n ? $"{{ 'children': [ {{ 'template': 'C{i + 1}' }} ] }}" : "{ }";
        }
        return files;
    }

    /// <summary>A template of 100 objects one inside the other, the innermost placing <paramref name="next"/>.</summary>
    private static string[] Tower(string name, string? next)
    {
        // Opens 100 objects, puts the innermost entry in the middle and closes them again. That
        // entry lies 100 levels below the root, so in the D0, D1, D2 stack the root of D2 is 200
        // levels down, and 57 more steps give 257, the first level past the cap. With no next
        // template the entry is an empty object, which makes 101 objects in all.
        var text = new StringBuilder();
        for (var i = 0; i < 100; i++)
        {
            text.Append("{ 'children': [ ");
        }
        text.Append(next is null ? "{ }" : $"{{ 'template': '{next}' }}");
        for (var i = 0; i < 100; i++)
        {
            text.Append(" ] }");
        }
        return [$"templates/{name}", text.ToString()];
    }
}
