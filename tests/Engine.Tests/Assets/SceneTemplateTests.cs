/*
 * Checks how a template in the scenes folder becomes a loaded scene. The constructor writes one
 * menu template; tests register it with the catalogue and then load it through the host's scene
 * manager, looking at roots, references between objects, reloading and a template that fails.
 */
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Tests.Assets;

public sealed class SceneTemplateTests : IDisposable
{
    private readonly CatalogueRig _rig = new();

    public SceneTemplateTests()
    {
        // Manager comes before Canvas, so its references point forward to objects that are listed
        // later. Looker gets no fields at all.
        _rig.Content.Write("scenes", "MainMenu", """
            { 'name': 'MainMenu', 'children': [
                { 'name': 'Manager', 'components': [
                    { 'type': 'Looker' },
                    { 'type': 'Probe', 'fields': { 'other': { 'ref': 'Canvas/Button' }, 'helper': { 'ref': 'Canvas/Button', 'component': 'Helper' } } } ] },
                { 'name': 'Canvas', 'children': [ { 'name': 'Button', 'components': [ { 'type': 'Helper' } ] } ] } ] }
            """);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Top_level_children_become_scene_roots_with_references_between_them()
    {
        _rig.Catalogue.RegisterScene("MainMenu");
        var scene = _rig.Host.Scenes.LoadNow("MainMenu");

        Assert.Equal("MainMenu", scene.Name);
        // The template's own top object does not appear among the roots; only its children do, in
        // file order.
        Assert.Equal(["Manager", "Canvas"], scene.Roots.Select(r => r.Name));
        var manager = scene.Roots[0];
        var button = scene.Roots[1].Transform.GetChild(0).SceneObject;
        Assert.Same(scene, button.Scene);
        Assert.True(button.ActiveInHierarchy);
        var probe = manager.GetComponent<Probe>()!;
        Assert.Same(button, probe.other);
        Assert.Same(button.GetComponent<Helper>(), probe.helper);
        // The file sets no reference for Looker, so found must be filled by the time LoadNow
        // returns, with Button already in place.
        Assert.Same(button.GetComponent<Helper>(), manager.GetComponent<Looker>()!.found);
    }

    [Fact]
    public void Loading_a_scene_again_gives_fresh_objects()
    {
        // The second argument is the name the scene is loaded by, here different from the
        // template's key.
        _rig.Catalogue.RegisterScene("MainMenu", "Menu");
        var first = _rig.Host.Scenes.LoadNow("Menu");
        var firstButton = first.Roots[1].Transform.GetChild(0).SceneObject;
        // Marks the first copy, so that a reload handing back the old object or its state would
        // show 9 instead of 0.
        firstButton.GetComponent<Helper>()!.hits = 9;

        var second = _rig.Host.Scenes.LoadNow("Menu");

        Assert.True(firstButton.IsDestroyed);
        var button = second.Roots[1].Transform.GetChild(0).SceneObject;
        Assert.False(button.IsDestroyed);
        Assert.Equal(0, button.GetComponent<Helper>()!.hits);
        // References must lead to the new Button, not to the destroyed one from the first load.
        Assert.Same(button, second.Roots[0].GetComponent<Probe>()!.other);
    }

    [Fact]
    public void A_scene_whose_template_fails_loads_empty_and_logs_the_reason()
    {
        // Spinner is not a known component type, which makes the whole template fail.
        _rig.Content.Write("scenes", "Loading", "{ 'children': [ { 'components': [ { 'type': 'Spinner' } ] } ] }");
        _rig.Catalogue.RegisterScene("Loading");

        var scene = _rig.Host.Scenes.LoadNow("Loading");

        Assert.Equal("Loading", scene.Name);
        // LoadNow does not throw: the caller gets a scene with the right name and no objects, and
        // the reason is found only in the log.
        Assert.Empty(scene.Roots);
        Assert.True(_rig.Host.Log.Contains(LogLevel.Error, "scenes/Loading.json: unknown component type \"Spinner\" at $.children[0].components[0].type"));
    }
}
