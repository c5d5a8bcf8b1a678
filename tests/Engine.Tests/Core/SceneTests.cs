/*
 * Checks scene loading, survival across loads and the searches for objects by tag or type. LoadNow
 * switches at once, while LoadScene only accepts the request and the switch comes with the next
 * frame, so tests of the latter must run a frame before looking at the result. Recorder components
 * write their callbacks to a shared list, which shows what was destroyed and when. Registration
 * order matters, as it sets the build index.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;

namespace Whiskerfling.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Registers Loading first (build index 0) and MainMenu second (1). The recorders spawned by
    /// both scenes write to the caller's list, and nothing is spawned until a scene is loaded.
    /// </summary>
    private static GameHost HostWithScenes(List<string> trace)
    {
        var host = TestHosts.Create(rethrow: true);
        host.Scenes.Register(new SceneDefinition("Loading", s =>
        {
            TestHosts.Spawn<Recorder>(host, "keeper", trace).SceneObject.SurviveSceneChanges();
            TestHosts.Spawn<Recorder>(host, "loadingOnly", trace);
        }));
        host.Scenes.Register(new SceneDefinition("MainMenu", s => TestHosts.Spawn<Recorder>(host, "menu", trace)));
        return host;
    }

    [Fact]
    public void LoadingASceneReplacesItsObjectsAndKeepsSurvivors()
    {
        var trace = new List<string>();
        using var host = HostWithScenes(trace);
        host.Scenes.LoadNow("Loading");
        var keeper = host.Find("keeper")!;
        // The child never asks to survive; it must be kept because its parent is.
        var keeperChild = host.CreateObject("keeperChild", keeper.Transform);
        var loadingOnly = host.Find("loadingOnly")!;
        var runner = new HeadlessRunner(host);
        runner.Frame();

        Assert.True(host.Scenes.LoadScene("MainMenu"));
        // LoadScene has returned true, yet the old scene stays active until the next frame.
        Assert.Equal("Loading", host.ActiveScene.Name);
        // Drops the earlier entries, so what follows can only come from the frame that switches
        // scenes.
        trace.Clear();
        runner.Frame();

        Assert.Equal("MainMenu", host.ActiveScene.Name);
        Assert.Equal(1, host.ActiveScene.BuildIndex);
        Assert.True(loadingOnly.IsDestroyed);
        Assert.Contains("loadingOnly.OnDestroy", trace);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.DoesNotContain("keeper.OnDestroy", trace);
        // Survivors live in a scene of their own, which is why unloading the active scene passes
        // them by.
        Assert.Same(host.Scenes.Survivors, keeper.Scene);
        Assert.NotNull(host.Find("menu"));

        var keeperUpdates = keeper.GetComponent<Recorder>()!.Updates;
        runner.Frames(2);
        Assert.Equal(keeperUpdates + 2, keeper.GetComponent<Recorder>()!.Updates);
        // The menu has 2 updates after two further frames, so it got none in the frame that loaded
        // it. The keeper is compared with a count taken after the switch.
        Assert.Equal(2, host.Find("menu")!.GetComponent<Recorder>()!.Updates);
    }

    [Fact]
    public void ObjectsSpawnedWhileASceneUnloadsGoWithIt()
    {
        var trace = new List<string>();
        using var host = HostWithScenes(trace);
        host.Scenes.LoadNow("MainMenu");
        Recorder? spark = null;
        TestHosts.Spawn<Recorder>(host, "bomb", setup: b => b.OnMoment = (self, m) =>
        {
            if (m == "OnDestroy")
            {
                // Spawns an object in the middle of the unload, after the scene's objects have
                // begun to be destroyed. Unless the unload also takes in such late arrivals, spark
                // would leak into the next scene.
                spark = TestHosts.Spawn<Recorder>(self.Host, "spark", trace);
            }
        });
        host.Scenes.LoadNow("Loading");
        Assert.NotNull(spark);
        Assert.True(spark!.SceneObject.IsDestroyed);
        Assert.Contains("spark.OnDestroy", trace);
        // A frame gives spark the chance to update by mistake; the count must stay 0.
        host.Step(0.02f);
        Assert.Equal(0, spark.Updates);
    }

    [Fact]
    public void SurvivingFromAChildKeepsTheWholeRoot()
    {
        var trace = new List<string>();
        using var host = HostWithScenes(trace);
        host.Scenes.LoadNow("MainMenu");
        var root = host.CreateObject("root");
        var child = host.CreateObject("child", root.Transform);
        // Asked of the child only, but a tree cannot be split between scenes, so the root must be
        // kept along with it.
        child.SurviveSceneChanges();
        // Loading the scene that is already active still unloads it first, so this puts survival
        // to the test.
        host.Scenes.LoadNow("MainMenu");
        Assert.False(root.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(child.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void UnknownSceneIsALoggedErrorAndNothingChanges(string? name, int index)
    {
        var trace = new List<string>();
        using var host = HostWithScenes(trace);
        host.Scenes.LoadNow("MainMenu");
        // A null name selects the index overload: with two scenes registered, 7 is past the end
        // and -1 lies before the start.
        var ok = name is null ? host.Scenes.LoadScene(index) : host.Scenes.LoadScene(name);
        // A load that had been queued in spite of the error would take effect in this frame.
        host.Step(0.02f);
        Assert.False(ok);
        Assert.Equal("MainMenu", host.ActiveScene.Name);
        Assert.NotNull(host.Find("menu"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Scene ", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadByBuildIndexUsesRegistrationOrder()
    {
        var trace = new List<string>();
        using var host = HostWithScenes(trace);
        Assert.True(host.Scenes.LoadScene(1));
        host.Step(0.02f);
        Assert.Equal("MainMenu", host.ActiveScene.Name);
        Assert.Equal(0, host.Scenes.IndexOf("Loading"));
    }

    [Fact]
    public void FindingByTagAndTypeSkipsInactiveObjects()
    {
        using var host = TestHosts.Create(rethrow: true);
        var food = host.CreateObject("food");
        food.Tag = "Food";
        var hidden = host.CreateObject("hiddenFood");
        hidden.Tag = "Food";
        hidden.AddComponent<Runner>();
        // This object is older than holder and also carries the tag and a Runner, so both searches
        // must pass over it and not just take the first match.
        hidden.SetActive(false);
        var shown = host.CreateObject("holder", food.Transform).AddComponent<Runner>();

        Assert.Same(food, host.FindWithTag("Food"));
        Assert.Equal([food], host.FindAllWithTag("Food"));
        Assert.Same(shown, host.FindObjectOfType<Runner>());
        Assert.Null(host.FindWithTag("Nothing"));
    }

    [Fact]
    public void FindingByTagIntoAListClearsItAndGoesThroughBothScenesParentsFirstSkippingInactiveBranches()
    {
        using var host = TestHosts.Create(rethrow: true);
        var parent = host.CreateObject("parent");
        parent.Tag = "Food";
        var child = host.CreateObject("child", parent.Transform);
        child.Tag = "Food";
        var untagged = host.CreateObject("untagged");
        // Neither untagged nor between has the tag, so the search must go on below objects that do
        // not match.
        var grandchild = host.CreateObject("grandchild", host.CreateObject("between", untagged.Transform).Transform);
        grandchild.Tag = "Food";
        var hidden = host.CreateObject("hidden");
        var underHidden = host.CreateObject("underHidden", hidden.Transform);
        underHidden.Tag = "Food";
        // Only the parent is switched off; underHidden is still active itself and must be skipped
        // because of its branch.
        hidden.SetActive(false);
        var kept = host.CreateObject("kept");
        kept.Tag = "Food";
        // Moves kept to the survivors' scene, which is searched after the active one and so puts
        // it last in the expected list.
        kept.SurviveSceneChanges();
        // Starts with an object that does not match, to show that the list is cleared and not
        // appended to.
        var found = new List<SceneObject> { untagged };

        host.FindAllWithTag("Food", found);

        Assert.Equal([parent, child, grandchild, kept], found);
        Assert.Equal(found, host.FindAllWithTag("Food"));
        host.FindAllWithTag("Nothing", found);
        // A search without a match must also clear the list, or the four earlier results would
        // remain.
        Assert.Empty(found);
    }
}
