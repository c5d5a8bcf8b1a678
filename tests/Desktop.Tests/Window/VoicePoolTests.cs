/*
 * Checks how the pool picks a voice for the next sound. Each call to Next gets a predicate saying
 * which voices still sound, backed here by a plain array, so no audio device is needed.
 */
using Whiskerfling.Engine.Raylib.Audio;

namespace Whiskerfling.Desktop.Tests.Window;

public class VoicePoolTests
{
    [Fact]
    public void Overlapping_plays_take_idle_voices_first()
    {
        var pool = new VoicePool(3);
        var playing = new bool[3];

        for (var i = 0; i < 3; i++)
        {
            var v = pool.Next(x => playing[x]);
            // Three idle picks in a row, each marked busy afterwards, can only be three different
            // voices.
            Assert.False(playing[v]);
            playing[v] = true;
        }

        Assert.All(playing, Assert.True);
    }

    [Fact]
    public void When_every_voice_sounds_the_oldest_is_cut()
    {
        var pool = new VoicePool(3);
        // With nothing sounding the pool does not rotate: the first idle voice, 0, is taken each
        // time.
        var order = Enumerable.Range(0, 3).Select(_ => pool.Next(_ => false)).ToList();
        Assert.Equal([0, 0, 0], order);

        // Voice 0 keeps sounding: the next plays take 1 and 2; then, all busy, 0 (started first) is cut, then 1.
        var playing = new[] { true, false, false };
        var second = pool.Next(x => playing[x]);
        playing[second] = true;
        var third = pool.Next(x => playing[x]);
        playing[third] = true;
        var cut = pool.Next(x => playing[x]);
        // Cutting voice 0 counted as a new start, so 1 is now the oldest even though the array has
        // not changed.
        var cutAgain = pool.Next(x => playing[x]);

        Assert.Equal((1, 2), (second, third));
        Assert.Equal(0, cut);
        Assert.Equal(1, cutAgain);
    }

    [Fact]
    public void A_pool_needs_a_voice()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoicePool(0));
    }
}
