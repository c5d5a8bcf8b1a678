/*
 * Checks that remote data entries and their listeners are filled in from a template, and that each
 * instantiated copy owns its entries. The first test makes two copies, changes and fires an entry
 * on one, and looks for side effects on the other. The second builds the same types in code to
 * show the defaults that template data replaces.
 */
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Game;

public sealed class RemoteEntryTests
{
    [Fact]
    public void EntriesAndTheirListenersComeFromDataAndEachCopyHasItsOwn()
    {
        using var game = GameSceneFixture.Boot(o => o.LoadScene = false);
        var template = game.Catalogue.LoadTemplate("FixtureRemoteEntries")!;

        var a = game.Host.Instantiate(template);
        var b = game.Host.Instantiate(template);
        var first = a.GetComponent<YarvAnalysisManager>()!;
        var copy = b.GetComponent<YarvAnalysisManager>()!;

        Assert.Equal(YarvAnalysisManager.FirebaseRemoteData.DataType.JSON, first.remote_Data[0].type);
        Assert.Equal("{\"gap\": 30}", first.remote_Data[0].DefaultValue_Json);
        Assert.Equal("Hello", first.remote_Data[1].DefaultValue_String);
        // An entry for which no listener is set up has a null event, so code that raises it must
        // allow for that.
        Assert.Null(first.remote_Data[1].onFetched);
        Assert.Equal(0.25, first.roasThreshold);
        Assert.True(first.enableRoasExperiment);
        Assert.False(first.sendAnalytics);
        Assert.False(first.isRemoteDataLoaded);
        Assert.NotSame(first.remote_Data[0], copy.remote_Data[0]);

        // Only the first copy is touched from here on; a shared entry or listener would show up in
        // the second.
        first.remote_Data[0].DefaultValue_Json = "{}";
        first.remote_Data[0].onFetched!.Invoke(first.remote_Data[0]);

        Assert.Equal("{\"gap\": 30}", copy.remote_Data[0].DefaultValue_Json);
        var probe = a.Transform.GetChild(0).SceneObject.GetComponent<RemoteEntryProbe>()!;
        // The probe sits on the copy's own first child and must receive the very entry passed in,
        // once.
        Assert.Same(first.remote_Data[0], Assert.Single(probe.received));
        Assert.Empty(b.Transform.GetChild(0).SceneObject.GetComponent<RemoteEntryProbe>()!.received);
    }

    [Fact]
    public void AnEntryBuiltInCodeStartsEmptyWithNoListeners()
    {
        var entry = new YarvAnalysisManager.FirebaseRemoteData();
        var manager = new YarvAnalysisManager();

        Assert.Equal(YarvAnalysisManager.FirebaseRemoteData.DataType.NUMBER, entry.type);
        Assert.Equal("", entry.name);
        Assert.Null(entry.onFetched);
        Assert.Empty(manager.remote_Data);
        // The code default is 0.1, so the 0.25 read in the test above must come from the template.
        Assert.Equal(0.1, manager.roasThreshold);
        Assert.True(manager.enableRoasExperiment);
    }
}
