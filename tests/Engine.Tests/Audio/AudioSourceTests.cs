/*
 * Checks how AudioSource treats one-shot sounds: which plays reach the audio backend, at what
 * volume, and which are kept in its Played history. Each test builds a SceneFixture, adds a
 * FakeBackend to the host's services where one is wanted, and then compares the backend's list
 * with the source's own.
 */
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Tests.Rendering;

namespace Whiskerfling.Engine.Tests.Audio;

public class AudioSourceTests
{
    private sealed class FakeBackend : IAudioBackend
    {
        public List<(string Clip, float Volume)> Plays { get; } = [];
        public bool Fail { get; set; }
        public float MasterVolume { get; set; } = 1f;
        public bool Muted { get; set; }

        public void Play(AudioClip clip, float volume)
        {
            // Throws before the play is noted, so a failing backend records nothing.
            if (Fail)
            {
                throw new IOException("device gone");
            }
            Plays.Add((clip.Name, volume));
        }
    }

    /// <summary>
    /// 80 zero samples at 8000 Hz make 10 ms of silence; the tests look at the name alone.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, 8000, new float[80]);

    [Fact]
    public void One_shots_go_to_the_backend_and_overlap()
    {
        using var f = new SceneFixture();
        var backend = new FakeBackend();
        f.Host.Services.Add<IAudioBackend>(backend);
        var source = f.Add<AudioSource>("Sound");
        source.Volume = 0.5f;

        source.PlayOneShot(Clip("Win"));
        source.PlayOneShot(Clip("Splash"), 0.5f);

        // The source's volume multiplies that of the call: 0.5 alone for Win, 0.5 × 0.5 = 0.25 for
        // Splash. These values are exact in binary, so plain equality is enough.
        Assert.Equal([("Win", 0.5f), ("Splash", 0.25f)], backend.Plays);
        Assert.Equal(["Win", "Splash"], source.Played.Select(p => p.Clip.Name));
        Assert.All(source.Played, p => Assert.Equal(f.Host.Time.FrameCount, p.Frame));
    }

    [Fact]
    public void Without_a_backend_plays_are_only_recorded()
    {
        using var f = new SceneFixture();
        var source = f.Add<AudioSource>("Sound");
        source.PlayOneShot(Clip("Bark"));
        Assert.Equal("Bark", Assert.Single(source.Played).Clip.Name);
    }

    [Fact]
    public void A_missing_clip_or_a_muted_source_plays_nothing()
    {
        using var f = new SceneFixture();
        var backend = new FakeBackend();
        f.Host.Services.Add<IAudioBackend>(backend);
        var source = f.Add<AudioSource>("Sound");
        // The null clip is tried before muting, so it is refused for its own sake and not because
        // of Mute.
        source.PlayOneShot(null);
        source.Mute = true;
        source.PlayOneShot(Clip("Zap"));
        Assert.Empty(backend.Plays);
        Assert.Empty(source.Played);
    }

    [Fact]
    public void A_failing_backend_is_logged_not_thrown()
    {
        // With rethrow off, the backend's IOException has to end as a logged error that quotes the
        // clip's name, while PlayOneShot returns normally.
        using var f = new SceneFixture(rethrow: false);
        f.Host.Services.Add<IAudioBackend>(new FakeBackend { Fail = true });
        var source = f.Add<AudioSource>("Sound");
        source.PlayOneShot(Clip("Canon"));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "\"Canon\""));
    }

    [Fact]
    public void The_history_keeps_the_latest_plays()
    {
        using var f = new SceneFixture();
        var source = f.Add<AudioSource>("Sound");
        // Plays c0 to c260, five more than the history holds, so c0 to c4 drop out and c5 is the
        // oldest left.
        for (var i = 0; i < 256 + 5; i++)
        {
            source.PlayOneShot(Clip("c" + i));
        }
        Assert.Equal(256, source.Played.Count);
        Assert.Equal("c5", source.Played[0].Clip.Name);
    }
}
