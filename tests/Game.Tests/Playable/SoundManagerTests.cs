/*
 * Checks how the sound manager registers itself as the shared instance, and which clips it sends
 * to its audio source. Each test builds a manager through NewManager in its own headless game,
 * calls its play methods and reads the source's Played record. Frames are run only where a test
 * waits for a destruction to take effect.
 */
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class SoundManagerTests : IDisposable
{
    private readonly HeadlessGame _play = HeadlessGame.ForTests();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// The tests tell clips apart by name alone, so names must differ within a test.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, 8000, new float[80]);

    private SoundManager NewManager(string name = "Sound")
    {
        var obj = _play.Create(name);
        var source = obj.AddComponent<AudioSource>();
        var manager = obj.AddComponent<SoundManager>();
        // Assigned by hand after both components are added; PlaySound plays nothing while this is
        // null.
        manager.SoundSource = source;
        return manager;
    }

    [Fact]
    public void NewestManagerReplacesTheOldOne()
    {
        var first = NewManager("First");
        // No frame has run yet, so adding the component is enough to register it.
        Assert.Same(first, SoundManager.instance);

        var second = NewManager("Second");
        _play.Runner.Frame();

        Assert.Same(second, SoundManager.instance);
        Assert.True(first.IsDestroyed);
        // Only the old component is destroyed; the object that carried it stays alive.
        Assert.False(first.SceneObject.IsDestroyed);

        second.PlaySound(Clip("a"));
        Assert.Single(second.SoundSource!.Played);
    }

    [Fact]
    public void MissingClipOrSourcePlaysNothing()
    {
        var manager = NewManager();
        manager.PlaySound(null);
        Assert.Empty(manager.SoundSource!.Played);

        // Held in a local because the manager's own reference is cleared next, and the record must
        // still be read.
        var source = manager.SoundSource;
        manager.SoundSource = null;
        manager.PlaySound(Clip("a"));
        Assert.Empty(source.Played);
    }

    [Fact]
    public void EffectsRequestedInOneFrameAllPlay()
    {
        var manager = NewManager();
        manager.WinSound = Clip("win");
        manager.Splash = Clip("splash");

        manager.PlaySound(manager.WinSound);
        manager.PlaySound(manager.Splash);

        var played = manager.SoundSource!.Played;
        Assert.Equal(["win", "splash"], played.Select(p => p.Clip.Name));
        // No frame runs between the two calls, so both entries carry the same frame and the second
        // clip must not replace the first.
        Assert.Equal(played[0].Frame, played[1].Frame);
    }

    public static TheoryData<string> Lists => new() { "Fail", "Throw", "Granny" };

    [Theory]
    [MemberData(nameof(Lists))]
    public void ListSoundsPickEveryClipOfTheirOwnListAndNothingElse(string list)
    {
        var manager = NewManager();
        var fail = new List<AudioClip> { Clip("f0"), Clip("f1"), Clip("f2") };
        var throws = new List<AudioClip> { Clip("t0"), Clip("t1"), Clip("t2") };
        var laughs = new List<AudioClip> { Clip("g0"), Clip("g1") };
        manager.FailSounds = fail;
        manager.ThrowSounds = throws;
        manager.GrannyLaugh = laughs;
        var (play, expected) = list switch
        {
            "Fail" => ((Action)manager.PlayFailSound, fail),
            "Throw" => (manager.PlayThrowSound, throws),
            _ => (manager.PlayGrannyLaugh, laughs),
        };

        // Enough draws to make a missed clip negligible: with even picks from three clips, one
        // given clip is skipped with a chance of (2/3)^200, about 10^-35.
        for (var i = 0; i < 200; i++)
        {
            play();
        }

        var names = manager.SoundSource!.Played.Select(p => p.Clip.Name).ToList();
        Assert.Equal(200, names.Count);
        // Comparing the sorted distinct names fails both when a clip of the list never played and
        // when one from another list did.
        Assert.Equal(expected.Select(c => c.Name).Order(), names.Distinct().Order());
    }

    [Fact]
    public void EmptyOrMissingListsPlayNothing()
    {
        // GrannyLaugh is left unassigned, so the three calls cover an empty list, a null list and
        // the manager's initial value.
        var manager = NewManager();
        manager.FailSounds = [];
        manager.ThrowSounds = null!;
        manager.PlayFailSound();
        manager.PlayThrowSound();
        manager.PlayGrannyLaugh();
        Assert.Empty(manager.SoundSource!.Played);
    }

    [Fact]
    public void NoManagerOnceItsObjectIsGone()
    {
        var manager = NewManager();
        Component.Destroy(manager.SceneObject);
        _play.Runner.Frame();
        Assert.Null(SoundManager.instance);
    }
}
