/*
 * Sets up a fresh host for each test and asks the static accessors which of several managers is
 * registered, and what became of the object that lost. Those accessors answer for the current
 * host: building a host makes it current, and MakeCurrent switches back to an earlier one. The
 * tests run a frame after adding a duplicate, before they check that its object is gone. Loading
 * the scene "Second" is the scene change that separates managers kept among the survivors from
 * those that go with their scene.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Analytics;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Prompts;

namespace Whiskerfling.Game.Tests.Game;

/// <summary>How the long-lived managers register: newest or oldest wins, surviving scene changes, missing-manager logs.</summary>
public sealed class ManagerRegistrationTests : IDisposable
{
    private readonly GameHost _host;
    private readonly HeadlessRunner _runner;

    public ManagerRegistrationTests()
    {
        _host = new GameHost(new GameHostOptions { RethrowExceptions = true });
        _host.Log.WriteToConsole = false;
        _runner = new HeadlessRunner(_host);
        // Both scenes have to be registered before a test loads them by name. Their content is a
        // bare marker object, so a manager found in a test was put there by the test or by an
        // accessor.
        _host.Scenes.Register(new SceneDefinition("First", s => s.CreateObject("Marker")));
        _host.Scenes.Register(new SceneDefinition("Second", s => s.CreateObject("Marker")));
        _host.Scenes.LoadNow("First");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheSingletonGetterCreatesItsObjectOnFirstUse()
    {
        // Nothing has placed a checker yet, so this read has to create the object, name it after
        // the type and put it among the survivors.
        var checker = GenericSingletonClass<InternetCheckScript>.Instance;

        Assert.NotNull(checker);
        Assert.Equal("InternetCheckScript", checker.SceneObject.Name);
        Assert.Same(_host.Scenes.Survivors, checker.SceneObject.Scene);
        Assert.Same(checker, InternetCheckScript.Instance);
        // Two accessors have been read by now; a single carrier shows that they share one instance
        // instead of creating one each.
        Assert.Single(_host.AllObjects(), o => o.GetComponent<InternetCheckScript>() is not null);
    }

    [Fact]
    public void TheSingletonGetterFindsAnExistingInstanceAndItSurvivesSceneChanges()
    {
        // The object's own name differs from the type's name, so an accessor that created a new
        // object instead of adopting this one would fail the identity check.
        var placed = _host.CreateObject("Checker").AddComponent<InternetCheckScript>();

        Assert.Same(placed, InternetCheckScript.Instance);
        _host.Scenes.LoadNow("Second");
        _runner.Frame();

        Assert.False(placed.IsDestroyed);
        Assert.Same(placed, InternetCheckScript.Instance);
    }

    [Fact]
    public void TheOldestSingletonWinsAndALaterDuplicateRemovesItsOwnObject()
    {
        // Reading the accessor is what creates the first checker, which makes it older than the
        // duplicate added next.
        var first = InternetCheckScript.Instance!;
        var duplicateObject = _host.CreateObject("Duplicate");
        var duplicate = duplicateObject.AddComponent<InternetCheckScript>();
        _runner.Frame();

        Assert.True(duplicateObject.IsDestroyed);
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, InternetCheckScript.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void ASingletonWhoseObjectWasDestroyedIsReplacedOnTheNextUse()
    {
        var first = InternetCheckScript.Instance!;
        // The destroyed component is still referenced by the variable, so the next read must
        // recognise it as destroyed and create another instead of handing it out again.
        _host.DestroyNow(first.SceneObject);

        var second = InternetCheckScript.Instance;

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>
    /// The rule here is the reverse of the singleton's: the later manager takes over the
    /// registration and the earlier one loses its whole object.
    /// </summary>
    [Fact]
    public void TheNewestGameManagerWinsAndRemovesTheOlderOnesObject()
    {
        var oldObject = _host.CreateObject("Old");
        var old = oldObject.AddComponent<GameManager>();
        // Confirms that the old manager really was registered, so that the later check shows a
        // takeover and not a first registration.
        Assert.Same(old, GameManager.Instance);

        var newer = _host.CreateObject("New").AddComponent<GameManager>();
        _runner.Frame();

        Assert.Same(newer, GameManager.Instance);
        Assert.True(oldObject.IsDestroyed);
    }

    [Fact]
    public void TheFirstAnalyticsManagerStaysRegisteredAndASecondRemovesItself()
    {
        var first = _host.CreateObject("Analytics").AddComponent<YarvAnalysisManager>();
        // The entry names mark whose data is read: if the second manager took over, or merged its
        // list in front, entry 0 would no longer be "first".
        first.remote_Data.Add(new YarvAnalysisManager.FirebaseRemoteData { name = "first", DefaultValue_Number = 1 });
        var secondObject = _host.CreateObject("Analytics 2");
        var second = secondObject.AddComponent<YarvAnalysisManager>();
        second.remote_Data.Add(new YarvAnalysisManager.FirebaseRemoteData { name = "second", DefaultValue_Number = 2 });
        _runner.Frame();

        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, YarvAnalysisManager.instance);
        Assert.Equal("first", YarvAnalysisManager.instance!.remote_Data[0].name);
        // Winning the registration does not move this manager among the survivors, unlike the
        // internet checker, so it is lost on a scene change.
        Assert.NotSame(_host.Scenes.Survivors, first.SceneObject.Scene);
    }

    [Fact]
    public void ReadingAMissingAnalyticsManagerLogsTheErrorAndGivesNone()
    {
        // For analytics the lower-case accessor is the one that logs a missing manager. For ads it
        // is the capitalised one, so the two spellings cannot be swapped between the classes.
        Assert.Null(YarvAnalysisManager.instance);

        Assert.Equal(1, _host.Log.Count(LogLevel.Error,
            "YarvAnalysisManager instance is null. Make sure the instance is initialized before accessing it."));
    }

    [Fact]
    public void AnAnalyticsManagerIsGoneWithItsScene()
    {
        _host.CreateObject("Analytics").AddComponent<YarvAnalysisManager>();
        Assert.NotNull(YarvAnalysisManager.Instance);

        _host.Scenes.LoadNow("Second");

        Assert.Null(YarvAnalysisManager.Instance);
    }

    [Fact]
    public void TheFirstAdControllerWinsAndSurvivesSceneChanges()
    {
        var first = _host.CreateObject("Ads").AddComponent<AdController>();
        var secondObject = _host.CreateObject("Ads 2");
        secondObject.AddComponent<AdController>();
        _runner.Frame();
        // The scene change comes after the frame that removes the duplicate, so the checks below
        // cover both the contest and the survival of its winner.
        _host.Scenes.LoadNow("Second");

        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, AdController.instance);
        Assert.Same(first, AdController.Instance);
        Assert.False(_host.Log.Contains(LogLevel.Error, "AdController instance is null."));
    }

    [Fact]
    public void AnAdControllerThatStaysWithItsSceneGoesWithIt()
    {
        var obj = _host.CreateObject("Ads");
        // Adding the component to an inactive object holds back its start-up until the object is
        // activated, so dontDestroyOnLoad is already false when the controller acts on it. On an
        // active object the flag would be set too late.
        obj.SetActive(false);
        var controller = obj.AddComponent<AdController>();
        controller.dontDestroyOnLoad = false;
        obj.SetActive(true);
        Assert.Same(controller, AdController.instance);

        _host.Scenes.LoadNow("Second");

        Assert.True(controller.IsDestroyed);
        Assert.Null(AdController.instance);
    }

    [Fact]
    public void AMissingAdControllerLogsOnlyThroughItsCheckedAccessor()
    {
        // The unchecked accessor has to be read first: once the checked one has logged its error,
        // the log could no longer show that this read stays silent.
        Assert.Null(AdController.instance);
        Assert.False(_host.Log.Contains(LogLevel.Error, "AdController instance is null."));

        Assert.Null(AdController.Instance);
        Assert.True(_host.Log.Contains(LogLevel.Error,
            "AdController instance is null. Make sure the instance is initialized before accessing it."));
    }

    [Theory]
    [InlineData(AdController.AdType.STATIC, 0, "STATIC")]
    [InlineData(AdController.AdType.INTERSTITIAL, 1, "INTERSTITIAL")]
    [InlineData(AdController.AdType.REWARDED, 2, "REWARDED")]
    [InlineData(AdController.AdType.LP_INTERSTITIAL_REWARDED, 3, "LP_INTERSTITIAL_REWARDED")]
    [InlineData(AdController.AdType.OPEN_AD, 4, "OPEN_AD")]
    [InlineData(AdController.AdType.SECOND_INTERSTITIAL, 5, "SECOND_INTERSTITIAL")]
    [InlineData(AdController.AdType.INTERSTITIAL_ADMOB, 6, "INTERSTITIAL_ADMOB")]
    [InlineData(AdController.AdType.REWARDED_INTERSTITIAL_ADMOB, 7, "REWARDED_INTERSTITIAL_ADMOB")]
    [InlineData(AdController.AdType.STATIC_ADMOB, 8, "STATIC_ADMOB")]
    [InlineData(AdController.AdType.REWARD_ADMOB, 9, "REWARD_ADMOB")]
    public void AdKindsKeepTheirNumbersAndRenderAsTheirNames(AdController.AdType kind, int number, string name)
    {
        Assert.Equal(number, (int)kind);
        // Rejects a member numbered above 9. Appending a kind at 10 therefore fails every row
        // until this bound and the rows are extended.
        Assert.Equal(9, Enum.GetValues<AdController.AdType>().Max(k => (int)k));
        Assert.Equal(name, kind.ToString());
    }

    [Theory]
    [InlineData(AdController.BannerAdTypes.BANNER, 0, "BANNER")]
    [InlineData(AdController.BannerAdTypes.ADAPTIVE, 1, "ADAPTIVE")]
    [InlineData(AdController.BannerAdTypes.Mrec, 2, "Mrec")]
    [InlineData(AdController.BannerAdTypes.IDLE_NATIVE, 3, "IDLE_NATIVE")]
    [InlineData(AdController.BannerAdTypes.BANNER_ADMOB, 4, "BANNER_ADMOB")]
    [InlineData(AdController.BannerAdTypes.MREC_ADMOB, 5, "MREC_ADMOB")]
    [InlineData(AdController.BannerAdTypes.ADAPTIVE_ADMOB, 6, "ADAPTIVE_ADMOB")]
    public void BannerKindsKeepTheirNumbersAndRenderAsTheirNames(AdController.BannerAdTypes kind, int number, string name)
    {
        Assert.Equal(number, (int)kind);
        // The same upper bound for banners: a kind added at 7 fails here even if no row names it.
        Assert.Equal(6, Enum.GetValues<AdController.BannerAdTypes>().Max(k => (int)k));
        Assert.Equal(name, kind.ToString());
    }

    [Fact]
    public void TwoHostsInOneProcessNeverSeeEachOthersManagersOrTunables()
    {
        var ads = _host.CreateObject("Ads").AddComponent<AdController>();
        var sound = _host.CreateObject("Sound").AddComponent<SoundManager>();
        // 9 differs from the default of 4 and from the 6 written under the second host, so each
        // later read shows whose value it got.
        GameManager.StartingAdNumber = 9;
        PluginCallbackManager.reward = PluginCallbackManager.SkipLevelReward;

        // Building the second host makes it current, so the static reads and writes that follow go
        // to it and must find no managers and default values.
        using var other = new GameHost(new GameHostOptions { RethrowExceptions = true });
        other.Log.WriteToConsole = false;
        Assert.Null(AdController.instance);
        Assert.Null(SoundManager.instance);
        Assert.Equal(4, GameManager.StartingAdNumber);
        Assert.Null(PluginCallbackManager.reward);
        // Were registration shared by the process, this controller would count as a duplicate of
        // the first host's and be removed by the step below.
        var otherAds = other.CreateObject("Ads").AddComponent<AdController>();
        GameManager.StartingAdNumber = 6;
        other.Step(1 / 60f);

        Assert.False(otherAds.IsDestroyed);
        Assert.Same(otherAds, AdController.instance);
        // Only the current host changes here; the first host's managers and its value 9 must come
        // back untouched by the 6 written meanwhile.
        _host.MakeCurrent();
        Assert.Same(ads, AdController.instance);
        Assert.Same(sound, SoundManager.instance);
        Assert.Equal(9, GameManager.StartingAdNumber);
        Assert.NotNull(PluginCallbackManager.reward);
    }

    [Fact]
    public void HostsSteppedOnTwoThreadsAtOnceEachFindTheirOwnManager()
    {
        // The barrier holds each thread until both have a host and a controller, so the stepping
        // overlaps instead of running one after the other.
        using var start = new Barrier(2);
        // Each thread counts in its own slot, so no lock is needed. Mismatches are counted and not
        // asserted in place, because an exception escaping a thread would end the test process.
        var mismatches = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // The host is built inside the thread so that it becomes current there.
            using var host = new GameHost(new GameHostOptions { RethrowExceptions = true });
            host.Log.WriteToConsole = false;
            var own = host.CreateObject("Ads " + i).AddComponent<AdController>();
            start.SignalAndWait();
            for (var frame = 0; frame < 200; frame++)
            {
                host.Step(1 / 60f);
                if (!ReferenceEquals(own, AdController.instance))
                {
                    mismatches[i]++;
                }
                // The two threads write separate ranges, 0 to 199 and 1000 to 1199, so a value
                // leaking across can never equal the expected one. The yield gives the other
                // thread a chance to write between this write and its check.
                GameManager.StartingAdNumber = i * 1000 + frame;
                Thread.Yield();
                if (GameManager.StartingAdNumber != i * 1000 + frame)
                {
                    mismatches[i]++;
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Both threads have to finish before the counts are read.
        threads.ForEach(t => t.Join());

        Assert.Equal([0, 0], mismatches);
    }
}
