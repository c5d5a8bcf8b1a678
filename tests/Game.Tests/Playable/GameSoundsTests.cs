/*
 * Checks the set of game sounds: the signal quality of the clips, that no two hold the same
 * samples, and the two ways they reach the game. The clips come from the shared GameSounds.All
 * dictionary, which the tests only read. ClipNames feeds names to the theory, while the other
 * tests walk the dictionary or let GameSounds fill a headless SoundManager or an AssetCatalogue.
 */
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class GameSoundsTests
{
    /// <summary>
    /// Yields 22 single names, three fail sounds, three throw sounds and two laughs: 30 in total,
    /// the count ClipsDifferFromEachOther expects of the dictionary. The names are listed by hand,
    /// so a new clip is not measured until it is added here.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        string[] single =
        [
            GameSounds.WinSound, GameSounds.Splash, GameSounds.Trampoline, GameSounds.Punch, GameSounds.SlimeStuck,
            GameSounds.Burnt, GameSounds.Bark, GameSounds.Canon, GameSounds.Zap, GameSounds.PortalSound, GameSounds.Chomp,
            GameSounds.Chomping, GameSounds.Purr, GameSounds.SnowBullet, GameSounds.Freeze, GameSounds.ReverseGravity, GameSounds.Vacuumm,
            GameSounds.GlassBroken, GameSounds.Explosion, GameSounds.CannonLoad, GameSounds.CannonLaunch, GameSounds.Locked,
        ];
        foreach (var n in single)
        {
            data.Add(n);
        }
        for (var i = 1; i <= 3; i++)
        {
            data.Add(GameSounds.Numbered(GameSounds.FailSound, i));
            data.Add(GameSounds.Numbered(GameSounds.ThrowSound, i));
        }
        data.Add(GameSounds.Numbered(GameSounds.GrannyLaugh, 1));
        data.Add(GameSounds.Numbered(GameSounds.GrannyLaugh, 2));
        return data;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EveryClipIsShortAudibleAndSoftEdged(string name)
    {
        var clip = GameSounds.All[name];
        var s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.08f, 1.5f);
        Assert.InRange(clip.Peak, 0.3f, 0.8f);
        // No click at either end.
        Assert.True(MathF.Abs(s[0]) < 0.02f, $"starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.02f, $"ends at {s[^1]}");
        var rms = MathF.Sqrt(s.Sum(x => x * x) / s.Length);
        Assert.True(rms > 0.03f, $"rms {rms}");
        // Not harsh: the sample-to-sample change carries less energy than the signal itself (white noise: about 2).
        var diff = 0.0;
        for (var i = 1; i < s.Length; i++)
        {
            diff += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
        }
        // The energy of the differences divided by the energy of the signal. For a pure tone this
        // is 4·sin²(π·f/rate), so the limit of 0.8 is reached at about 0.148 of the sample rate.
        var brightness = diff / s.Sum(x => (double)x * x);
        Assert.True(brightness < 0.8, $"brightness {brightness:F2}");
    }

    [Fact]
    public void ClipsDifferFromEachOther()
    {
        var all = GameSounds.All.Values.ToList();
        Assert.Equal(30, all.Count);
        for (var i = 0; i < all.Count; i++)
        {
            for (var j = i + 1; j < all.Count; j++)
            {
                // Compares sample values, not references, so two separately built but identical
                // clips fail; clips of different length count as different.
                Assert.False(all[i].Samples.AsSpan().SequenceEqual(all[j].Samples), $"{all[i].Name} equals {all[j].Name}");
            }
        }
    }

    [Fact]
    public void ApplyToFillsEveryEmptyFieldAndKeepsTheSetOnes()
    {
        using var play = HeadlessGame.ForTests();
        var manager = play.Add<SoundManager>("Sound");
        var own = new AudioClip("own", 8000, new float[10]);
        manager.Bark = own;

        GameSounds.ApplyTo(manager);

        Assert.Same(own, manager.Bark);
        // Reflection picks up a newly added AudioClip field, and the fixed count of 20 then forces
        // a look at this test. The numbered groups are not of type AudioClip, so they are checked
        // separately below, in order.
        var clipFields = typeof(SoundManager).GetFields().Where(f => f.FieldType == typeof(AudioClip)).ToList();
        Assert.Equal(20, clipFields.Count);
        // Bark is left out because it still holds the clip named "own", which would fail the
        // comparison of field name and clip name.
        foreach (var f in clipFields.Where(f => f.Name != nameof(SoundManager.Bark)))
        {
            var clip = (AudioClip?)f.GetValue(manager);
            Assert.NotNull(clip);
            Assert.Equal(f.Name, clip!.Name);
        }
        Assert.Equal(["FailSound1", "FailSound2", "FailSound3"], manager.FailSounds.Select(c => c.Name));
        Assert.Equal(["ThrowSound1", "ThrowSound2", "ThrowSound3"], manager.ThrowSounds.Select(c => c.Name));
        Assert.Equal(["GrannyLaugh1", "GrannyLaugh2"], manager.GrannyLaugh.Select(c => c.Name));
    }

    [Fact]
    public void RegisteredClipsLoadByName()
    {
        using var play = HeadlessGame.ForTests();
        var catalogue = new AssetCatalogue(Path.GetTempPath(), play.Host);
        GameSounds.RegisterResources(catalogue);
        Assert.Same(GameSounds.All["Zap"], catalogue.LoadResource<AudioClip>("Zap"));
    }
}
