/*
 * Checks the asset catalogue from key to live object: finding a template among the content
 * folders, parsing and checking it, building a prototype and copying that into the scene. The rig
 * supplies a temporary content folder, a host and a runner that steps frames by hand. Asynchronous
 * loads do their reading on a worker and report in a later frame on the main thread, so tests must
 * step frames before a result appears. Failures are expected as error text and a log line, not as
 * exceptions.
 */
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Tests.Assets;

public sealed class AssetCatalogueTests : IDisposable
{
    /// <summary>
    /// A Probe whose reference names the child Arm, with an offset of 1 on x. Tests use the
    /// reference to see that copies point at their own child, and the offset to check placement.
    /// </summary>
    private const string Good = """
        { 'name': 'Good', 'transform': { 'position': [1, 0, 0] },
          'components': [ { 'type': 'Probe', 'fields': { 'other': { 'ref': 'Arm' }, 'numbers': [1] } } ],
          'children': [ { 'name': 'Arm', 'components': [ { 'type': 'Helper' } ] } ] }
        """;

    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own content folder,
    /// host and empty cache.
    /// </summary>
    private readonly CatalogueRig _rig = new();

    /// <summary>
    /// Each broken template puts its mistake on a chosen line, so the reported line number can be
    /// checked as well as the message.
    /// </summary>
    public AssetCatalogueTests()
    {
        _rig.Content.Write("levels", "Good", Good);
        // The stray comma after the bracket is on the third line, where the parser must stop.
        _rig.Content.Write("levels", "Malformed", "{\n  'name': 'M',\n  'children': [ ,\n}");
        _rig.Content.Write("levels", "UnknownType", "{ 'components': [\n  { 'type': 'Catapult' } ] }");
        _rig.Content.Write("levels", "UnknownField", "{ 'components': [ { 'type': 'Probe', 'fields': {\n  'weight': 3 } } ] }");
        _rig.Content.Write("levels", "WrongType", "{ 'children': [ {}, {}, { 'components': [ { 'type': 'Probe', 'fields': {\n\n  'mass': true } } ] } ] }");
        _rig.Content.Write("levels", "Dangling", "{ 'components': [ { 'type': 'Probe', 'fields': {\n  'other': { 'ref': 'Nobody/Home' } } } ] }");
        // The same key in two folders is ambiguous. It must be refused with both paths named, not
        // settled by folder order.
        _rig.Content.Write("levels", "Twice", "{}");
        _rig.Content.Write("templates", "Twice", "{}");
        // Files a path-like key would reach if it were used as a path.
        _rig.Content.Write(".", "x", Good);
        _rig.Content.Write("levels/a", "b", Good);
        _rig.Content.Write("levels", ".", Good);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each row is a key and the fragments its error must contain. Content errors need file, path
    /// and line; bad keys need only be refused as keys, even where a matching file exists.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        { "Missing", ["Missing", "no template \"Missing\""] },
        { "Malformed", ["levels/Malformed.json", "malformed JSON at line 3"] },
        { "UnknownType", ["levels/UnknownType.json", "unknown component type \"Catapult\"", "$.components[0].type", "line 2"] },
        { "UnknownField", ["levels/UnknownField.json", "Probe has no field \"weight\"", "$.components[0].fields.weight", "line 2"] },
        { "WrongType", ["levels/WrongType.json", "expected a float, not true", "$.children[2].components[0].fields.mass", "line 3"] },
        { "Dangling", ["levels/Dangling.json", "dangling reference \"Nobody/Home\"", "$.components[0].fields.other.ref", "line 2"] },
        { "Twice", ["levels/Twice.json and templates/Twice.json"] },
        { "../x", ["not a valid asset key"] },
        { "a/b", ["not a valid asset key"] },
        { "a\\b", ["not a valid asset key"] },
        { "/etc/passwd", ["not a valid asset key"] },
        { "C:\\x", ["not a valid asset key"] },
        { "C:x", ["not a valid asset key"] },
        { "", ["empty asset key"] },
        { "..", ["not a valid asset key"] },
        { ".", ["not a valid asset key"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_reported_to_the_handler_and_logged(string key, string[] fragments)
    {
        var parent = _rig.Host.CreateObject("Parent");
        // A real parent is passed so that a half-built child left behind by a failed load would
        // show.
        var result = _rig.Instantiate(key, parent.Transform);

        Assert.False(result.Succeeded);
        Assert.Null(result.Instance);
        Assert.Equal(key, result.Key);
        foreach (var f in fragments)
        {
            Assert.Contains(f, result.Error);
        }
        // The handler and the log must carry the same text, so a caller that ignores the result
        // still leaves a trace.
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, result.Error!));
        Assert.Empty(parent.Transform.Children);
        Assert.Empty(_rig.Catalogue.Instances);
        Assert.Equal(0, _rig.Catalogue.PendingLoads);
        // The synchronous route must refuse the same key by returning null.
        Assert.Null(_rig.Catalogue.LoadTemplate(key));
    }

    /// <summary>
    /// Covers a cold load, one already cached, a broken file and a key refused before any file is
    /// read. The last three are where an immediate callback would be tempting.
    /// </summary>
    public static TheoryData<string, bool> HandlerCases => new()
    {
        { "Good", false },
        { "Good", true },
        { "Malformed", false },
        { "../x", false },
    };

    [Theory]
    [MemberData(nameof(HandlerCases))]
    public void The_handler_runs_once_on_the_main_thread_in_a_later_frame(string key, bool warm)
    {
        if (warm)
        {
            // Builds the prototype beforehand, so the request below has nothing left to read and
            // must still answer later.
            Assert.NotNull(_rig.Catalogue.LoadTemplate(key));
        }
        _rig.Runner.Frames(2);
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(long Frame, int Thread)>();
        long askedIn = -1;
        // The request is made inside a component's update, so "later frame" is measured from a
        // frame in progress.
        var asker = _rig.Host.CreateObject("Asker").AddComponent<Asker>();
        asker.OnAsk = () =>
        {
            askedIn = _rig.Host.Time.FrameCount;
            _rig.Catalogue.InstantiateAsync(key, null, _ => calls.Add((_rig.Host.Time.FrameCount, Environment.CurrentManagedThreadId)));
            // Checked before the request's own frame goes on: the handler may not run inside the
            // call.
            Assert.Empty(calls);
        };

        Assert.True(_rig.StepUntil(() => calls.Count > 0));
        // Thirty further frames give a wrongly repeated callback time to show up.
        _rig.Runner.Frames(30);

        var (frame, thread) = Assert.Single(calls);
        // Strictly greater: an answer later in the same frame would fail.
        Assert.True(frame > askedIn, $"asked in frame {askedIn}, answered in frame {frame}");
        Assert.Equal(mainThread, thread);
    }

    [Fact]
    public void The_instance_is_placed_in_the_parents_local_space_and_tracked()
    {
        var parent = _rig.Host.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        // A quarter turn about z carries the template's (1, 0, 0) to (0, 1, 0). Adding the
        // parent's (0, 10, 0) gives the world position (0, 11, 0) expected below.
        parent.Transform.LocalRotation = MathX.Euler(0, 0, 90);

        var result = _rig.Instantiate("Good", parent.Transform);

        var inst = result.Instance!;
        Assert.True(result.Succeeded, result.Error);
        Assert.Null(result.Error);
        Assert.Same(parent.Transform, inst.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), inst.Transform.LocalPosition);
        // The rotation goes through floating-point arithmetic, so the world position is compared
        // by distance; the local one is exact.
        Assert.True(Vector3.Distance(new Vector3(0, 11, 0), inst.Transform.Position) < 1e-4f, $"world position {inst.Transform.Position}");
        Assert.True(inst.ActiveInHierarchy);
        Assert.Same(_rig.Host.ActiveScene, inst.Scene);
        Assert.Equal([inst], _rig.Catalogue.Instances);
        Assert.Same(inst.Transform.GetChild(0).SceneObject, inst.GetComponent<Probe>()!.other);
    }

    [Fact]
    public void Instances_of_one_key_are_independent_copies_of_one_cached_prototype()
    {
        var a = _rig.Instantiate("Good").Instance!;
        // With the file gone, the second instance can only come from what the first load cached.
        File.Delete(Path.Combine(_rig.Content.Root, "levels", "Good.json"));
        var b = _rig.Instantiate("Good").Instance!;

        Assert.NotSame(a, b);
        var pa = a.GetComponent<Probe>()!;
        var pb = b.GetComponent<Probe>()!;
        // The collection must be copied too, or a change to one instance's numbers would appear in
        // the other.
        Assert.NotSame(pa.numbers, pb.numbers);
        // References inside the template are redirected to each copy's own child, not to the
        // prototype's or a sibling's.
        Assert.Same(a.Transform.GetChild(0).SceneObject, pa.other);
        Assert.Same(b.Transform.GetChild(0).SceneObject, pb.other);
        Assert.Equal(2, _rig.Catalogue.Instances.Count);
    }

    [Fact]
    public void Release_destroys_the_instance_at_once()
    {
        var parent = _rig.Host.CreateObject("Parent");
        var inst = _rig.Instantiate("Good", parent.Transform).Instance!;
        // Fetched before the release, because the destroyed object can no longer be relied on to
        // find it.
        var helper = inst.GetComponentInChildren<Helper>()!;

        Assert.True(_rig.Catalogue.Release(inst));

        // No frame is stepped after Release, so destruction has to be complete, children included,
        // when the call returns.
        Assert.True(inst.IsDestroyed);
        Assert.True(helper.IsDestroyed);
        Assert.True(helper.destroyMoment);
        Assert.Empty(parent.Transform.Children);
        Assert.Empty(_rig.Catalogue.Instances);
        // A second release, or one of an object the catalogue did not make, returns false. The
        // foreign object stays alive and a warning names it.
        Assert.False(_rig.Catalogue.Release(inst));
        Assert.False(_rig.Catalogue.Release(parent));
        Assert.False(parent.IsDestroyed);
        Assert.True(_rig.Host.Log.Contains(LogLevel.Warning, "'Parent' is not an instance made by the asset catalogue"));
    }

    [Fact]
    public void A_parent_destroyed_before_arrival_fails_the_load()
    {
        var parent = _rig.Host.CreateObject("Parent");
        AssetResult? result = null;
        _rig.Catalogue.InstantiateAsync("Good", parent.Transform, r => result = r);
        // Happens after the request but before any frame is stepped, so the load is still under
        // way when its target goes.
        _rig.Host.DestroyNow(parent);

        Assert.True(_rig.StepUntil(() => result is not null));
        Assert.False(result!.Succeeded);
        Assert.Contains("no longer in a scene", result.Error);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_not_called_again()
    {
        var calls = 0;
        // The exception must stay inside the catalogue: were it to escape the frame, the stepping
        // below would throw instead of returning.
        _rig.Catalogue.InstantiateAsync("Good", null, _ =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        });
        Assert.True(_rig.StepUntil(() => calls > 0));
        // Extra frames would reveal a retry of the handler that threw.
        _rig.Runner.Frames(5);

        Assert.Equal(1, calls);
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, "Completion handler for \"Good\" threw"));
    }

    [Fact]
    public void Shared_templates_named_by_a_level_are_read_off_the_main_thread()
    {
        _rig.Content.Write("templates", "Cat", "{ 'name': 'Cat', 'components': [ { 'type': 'Helper' } ] }");
        // The level names the template in a component field, not as a child, so the worker has to
        // follow such references as well to read all it needs.
        _rig.Content.Write("levels", "WithCat", "{ 'components': [ { 'type': 'Probe', 'fields': { 'prefab': { 'template': 'Cat' } } } ] }");
        AssetResult? result = null;
        _rig.Catalogue.InstantiateAsync("WithCat", null, r => result = r);
        // Wait until the worker has posted its work, then take the files away: building must not need them.
        Assert.True(SpinWait.SpinUntil(() => _rig.Host.Dispatcher.HasWork, TimeSpan.FromSeconds(20)));
        Directory.Delete(Path.Combine(_rig.Content.Root, "templates"), recursive: true);
        // One frame is enough, as the worker's result is already queued.
        _rig.Runner.Frame();

        Assert.NotNull(result);
        Assert.True(result!.Succeeded, result.Error);
        var cat = result.Instance!.GetComponent<Probe>()!.prefab!;
        Assert.Equal("Cat", cat.Name);
        // The field holds the template object itself, which belongs to no scene; only instances
        // are placed in one.
        Assert.Null(cat.Scene);
    }

    [Fact]
    public void Keys_lists_the_templates_of_all_folders()
    {
        _rig.Content.Write("scenes", "MainMenu", "{}");
        var keys = _rig.Catalogue.Keys();
        Assert.Contains("Good", keys);
        Assert.Contains("MainMenu", keys);
        // The file x lies in the content root, outside the template folders, and "." is no valid
        // key, so neither is listed though both files exist.
        Assert.DoesNotContain("x", keys);
        Assert.DoesNotContain(".", keys);
        // The order is ordinal, so it does not vary with the machine's culture.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
    }

    [Fact]
    public void The_catalogue_is_a_host_service()
    {
        Assert.Same(_rig.Catalogue, _rig.Host.Services.Get<AssetCatalogue>());
    }

    /// <summary>Asks for a load from inside a frame, the way game code does.</summary>
    private sealed class Asker : Component
    {
        /// <summary>
        /// Set by the test after the component is created and cleared after it has run, so the
        /// request is made once, not every frame.
        /// </summary>
        public Action? OnAsk;

        protected internal override void OnUpdate()
        {
            OnAsk?.Invoke();
            OnAsk = null;
        }
    }

    /// <summary>
    /// Lets templates be written with single quotes inside C# strings. Every apostrophe becomes a
    /// double quote, so the text itself cannot contain one.
    /// </summary>
    private static byte[] Json(string text) => System.Text.Encoding.UTF8.GetBytes(text.Replace('\'', '"'));

    [Fact]
    public void A_template_given_as_text_loads_by_its_key_with_the_checks_of_a_file()
    {
        // A dot inside a key is allowed; only "." and ".." as whole keys are refused. The child
        // refers to Good, so supplied text can use templates from files.
        Assert.True(_rig.Catalogue.SupplyTemplate("Player.One", "levels/Player.One.json", Json("{ 'name': 'One', 'children': [ { 'template': 'Good' } ] }"), out var error), error);

        var result = _rig.Instantiate("Player.One");

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal("Good", result.Instance!.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void Giving_a_key_new_text_replaces_what_was_built_from_the_old()
    {
        _rig.Catalogue.SupplyTemplate("Player.One", "levels/Player.One.json", Json("{ 'name': 'Before' }"), out _);
        // This load matters: it builds and caches the old prototype, so the replacement has
        // something stale to drop.
        Assert.Equal("Before", _rig.Catalogue.LoadTemplate("Player.One")!.Name);

        _rig.Catalogue.SupplyTemplate("Player.One", "levels/Player.One.json", Json("{ 'name': 'After' }"), out _);

        Assert.Equal("After", _rig.Catalogue.LoadTemplate("Player.One")!.Name);
        Assert.True(_rig.Catalogue.ForgetTemplate("Player.One"));
        // No file stands behind this key, so once forgotten it cannot be found at all.
        Assert.False(_rig.Catalogue.TryLoadTemplate("Player.One", out _, out _));
    }

    /// <summary>
    /// Each row breaks one rule only: the first has sound text under a taken key, the second a bad
    /// key, the third a good key with cut-off JSON.
    /// </summary>
    [Theory]
    [InlineData("Good", "{}", "taken by levels/Good.json")]
    [InlineData("../Good", "{}", "not a valid asset key")]
    [InlineData("Player.Bad", "{ 'name': ", "malformed JSON")]
    public void Text_under_a_key_taken_by_a_file_an_unsafe_key_or_text_that_is_not_JSON_is_refused(string key, string text, string problem)
    {
        Assert.False(_rig.Catalogue.SupplyTemplate(key, "levels/x.json", Json(text), out var error));
        Assert.Contains(problem, error);
        // Whatever was refused, the template from the file must still load unchanged.
        Assert.Equal("Good", _rig.Catalogue.LoadTemplate("Good")!.Name);
    }

    [Fact]
    public void A_template_built_from_text_is_checked_like_a_file_and_kept_under_no_key()
    {
        Assert.False(_rig.Catalogue.TryBuildTemplate("Piece", "levels/Piece.json", Json("{ 'components': [ { 'type': 'Probe', 'fields': {\n 'weight': 3 } } ] }"), out _, out var error));
        Assert.Contains("levels/Piece.json: Probe has no field \"weight\"", error);
        Assert.Contains("line 2", error);

        Assert.True(_rig.Catalogue.TryBuildTemplate("Piece", "levels/Piece.json", Json("{ 'children': [ { 'template': 'Good' } ] }"), out var built, out error), error);
        // The text gives no name, so the object takes the key's.
        Assert.Equal("Piece", built!.Name);
        // Building leaves nothing registered, unlike SupplyTemplate: the key is still unknown
        // afterwards.
        Assert.False(_rig.Catalogue.TryLoadTemplate("Piece", out _, out _));
    }
}
