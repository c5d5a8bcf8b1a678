/*
 * Synthesises the game's sound effects in code and hands them out by name. The first read of All
 * runs Create, which calls the Make methods and stores their clips in one dictionary keyed by clip
 * name; later reads return that same dictionary. Each Make method layers sweeps, tones or noise at
 * chosen start times on a ToneSynth of its own, then calls Build with the clip's name and peak
 * level. ApplyTo copies clips from All into the empty fields of a SoundManager, while
 * RegisterResources publishes the whole set to an asset catalogue, so both hand out the same clip
 * instances.
 */
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Audio;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// The game's sound effects, synthesised at start-up: short, soft-edged clips named after the
/// <see cref="SoundManager"/> fields they fill (list entries get a number: "FailSound1" ... "FailSound3").
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// These strings are dictionary keys, clip names and the resource names that data files use, so
    /// changing a value breaks any data file that mentions it. As public constants they are also
    /// copied into other assemblies when those are compiled, which then need a rebuild.
    /// </summary>
    public const string WinSound = "WinSound";
    public const string Splash = "Splash";
    public const string FailSound = "FailSound";
    public const string ThrowSound = "ThrowSound";
    public const string Trampoline = "Trampoline";
    public const string Punch = "Punch";
    public const string GrannyLaugh = "GrannyLaugh";
    public const string SlimeStuck = "SlimeStuck";
    public const string Burnt = "Burnt";
    public const string Bark = "Bark";
    public const string Canon = "Canon";
    public const string Zap = "Zap";
    public const string PortalSound = "PortalSound";
    public const string Chomp = "Chomp";
    public const string Chomping = "Chomping";
    public const string Purr = "Purr";
    public const string SnowBullet = "SnowBullet";
    public const string Freeze = "Freeze";
    public const string ReverseGravity = "ReverseGravity";
    public const string Vacuumm = "Vacuumm";
    public const string GlassBroken = "GlassBroken";
    public const string Explosion = "Explosion";
    public const string CannonLoad = "CannonLoad";
    public const string CannonLaunch = "CannonLaunch";

    /// <summary>Two short low knocks: a press on something still locked.</summary>
    public const string Locked = "Locked";

    /// <summary>
    /// Each count must match the numbered clips added in Create. Too high a count makes FillList
    /// look up a missing key and throw; too low a count leaves the extra clips in All but out of
    /// the manager's list.
    /// </summary>
    public const int FailSoundCount = 3;
    public const int ThrowSoundCount = 3;
    public const int GrannyLaughCount = 2;

    /// <summary>
    /// Lazy runs Create on first use, and its default mode lets only one thread do so while others
    /// wait. If Create throws, the exception is kept and thrown again on every later read.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> s_all = new(Create);

    /// <summary>Every clip by name; built once and shared.</summary>
    public static IReadOnlyDictionary<string, AudioClip> All => s_all.Value;

    /// <summary>The numbered name of a list entry, counting from 1.</summary>
    public static string Numbered(string list, int number) => list + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Fills every clip field of the manager that is empty; clips already set stay.</summary>
    public static void ApplyTo(SoundManager manager)
    {
        // Reading All here builds the clips if nothing has done so yet. Each ??= below looks its
        // key up only when the field is null, so a second call changes nothing that is already
        // set. Purr and Locked are not assigned here; they are reached by name through All or the
        // catalogue.
        var c = All;
        manager.WinSound ??= c[WinSound];
        manager.Splash ??= c[Splash];
        // A null list is first replaced by a new empty one stored on the manager, so FillList adds
        // to the list the manager keeps.
        FillList(manager.FailSounds ??= [], FailSound, FailSoundCount);
        FillList(manager.ThrowSounds ??= [], ThrowSound, ThrowSoundCount);
        manager.Trampoline ??= c[Trampoline];
        manager.Punch ??= c[Punch];
        FillList(manager.GrannyLaugh ??= [], GrannyLaugh, GrannyLaughCount);
        manager.SlimeStuck ??= c[SlimeStuck];
        manager.Burnt ??= c[Burnt];
        manager.Bark ??= c[Bark];
        manager.Canon ??= c[Canon];
        manager.Zap ??= c[Zap];
        manager.PortalSound ??= c[PortalSound];
        manager.Chomp ??= c[Chomp];
        manager.Chomping ??= c[Chomping];
        manager.SnowBullet ??= c[SnowBullet];
        manager.Freeze ??= c[Freeze];
        manager.ReverseGravity ??= c[ReverseGravity];
        manager.Vacuumm ??= c[Vacuumm];
        manager.GlassBroken ??= c[GlassBroken];
        manager.Explosion ??= c[Explosion];
        manager.CannonLoad ??= c[CannonLoad];
        manager.CannonLaunch ??= c[CannonLaunch];
    }

    /// <summary>Makes every clip loadable by name from data files ({"asset": "WinSound"}).</summary>
    public static void RegisterResources(AssetCatalogue catalogue)
    {
        // Goes through the whole dictionary, so a clip added in Create becomes loadable without a
        // change here.
        foreach (var (name, clip) in All)
        {
            catalogue.RegisterResource(name, clip);
        }
    }

    /// <summary>
    /// Adds to the caller's list in place and takes its clips from All, so it can run only once
    /// Create has finished.
    /// </summary>
    private static void FillList(List<AudioClip> list, string name, int count)
    {
        // A list with even one clip counts as set and is left alone; it is not topped up to count.
        if (list.Count > 0)
        {
            return;
        }
        // Numbers start at 1 and include count: FailSound with a count of 3 gives FailSound1,
        // FailSound2 and FailSound3, in that order.
        for (var i = 1; i <= count; i++)
        {
            list.Add(All[Numbered(name, i)]);
        }
    }

    /// <summary>
    /// Nothing called from here may read All, because a Lazy that is asked for its value while
    /// still creating it throws. New clips must be added here to be found by name.
    /// </summary>
    private static Dictionary<string, AudioClip> Create()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // The key is the name carried by the clip itself, compared by exact character. Two clips
        // with the same name make Add throw, and that failure then surfaces at every use of All.
        void Add(AudioClip clip) => clips.Add(clip.Name, clip);

        Add(MakeWin());
        Add(MakeSplash());
        Add(MakeFail1());
        Add(MakeFail2());
        Add(MakeFail3());
        Add(MakeThrow(1, 1400f, 320f, 720f, 0.28f));
        Add(MakeThrow(2, 2200f, 380f, 900f, 0.24f));
        Add(MakeThrow(3, 1000f, 260f, 600f, 0.32f));
        Add(MakeTrampoline());
        Add(MakePunch());
        Add(MakeLaugh(1, 880f, 0.12f, 4));
        Add(MakeLaugh(2, 520f, 0.16f, 3));
        Add(MakeSlime());
        Add(MakeBurnt());
        Add(MakeBark());
        Add(MakeBoom(Canon, 0.55f, 0.7f));
        Add(MakeZap());
        Add(MakePortal());
        Add(MakeChomp(Chomp, 1));
        Add(MakeChomp(Chomping, 3));
        Add(MakePurr());
        Add(MakeSnowBullet());
        Add(MakeFreeze());
        Add(MakeReverseGravity());
        Add(MakeVacuum());
        Add(MakeGlass());
        Add(MakeBoom(Explosion, 0.9f, 0.8f));
        Add(MakeCannonLoad());
        Add(MakeCannonLaunch());
        Add(MakeLocked());
        return clips;
    }

    private static float Note(string name) => ToneSynth.NoteFrequency(name);

    // Two short low knocks, the second lower: still shut.
    private static AudioClip MakeLocked()
    {
        // The first two sweeps start together, the quieter one an octave above (440 to 360 over
        // 220 to 180). The last knock waits until 0.13 s, leaving 0.03 s of silence after the
        // first one's 0.1 s.
        var s = new ToneSynth(seed: 51);
        s.Sweep(Waveform.Triangle, 220f, 180f, 0.1f, Envelope.Pluck, 0.6f);
        s.Sweep(Waveform.Sine, 440f, 360f, 0.08f, Envelope.Pluck, 0.15f);
        s.Sweep(Waveform.Triangle, 175f, 140f, 0.14f, Envelope.Pluck, 0.6f, at: 0.13f);
        return s.Build(Locked, 0.6f);
    }

    // A rising major arpeggio with a held top note.
    private static AudioClip MakeWin()
    {
        var s = new ToneSynth(seed: 11);
        string[] notes = ["C5", "E5", "G5"];
        for (var i = 0; i < notes.Length; i++)
        {
            // Notes start every 0.1 s but last 0.16 s, so each overlaps the next by 0.06 s. The
            // sine at twice the frequency adds a quiet octave on top.
            s.Tone(Waveform.Triangle, Note(notes[i]), 0.16f, Envelope.Pluck, 0.5f, at: i * 0.1f);
            s.Tone(Waveform.Sine, Note(notes[i]) * 2f, 0.16f, Envelope.Pluck, 0.15f, at: i * 0.1f);
        }
        // Starts at 0.3 s, the next step after the three notes at 0, 0.1 and 0.2 s; adding a note
        // above means moving this start too.
        s.Tone(Waveform.Triangle, Note("C6"), 0.45f, new Envelope(0.01f, 0.1f, 0.6f, 0.25f), 0.5f, at: 0.3f);
        s.Tone(Waveform.Sine, Note("E6"), 0.45f, new Envelope(0.01f, 0.1f, 0.5f, 0.25f), 0.2f, at: 0.3f);
        return s.Build(WinSound, 0.7f);
    }

    // A "wah-wah" of falling notes.
    private static AudioClip MakeFail1()
    {
        var s = new ToneSynth(seed: 21);
        string[] notes = ["G4", "F#4", "F4"];
        for (var i = 0; i < notes.Length; i++)
        {
            // Each note sags by 3 percent while it sounds. Steps of 0.22 s with notes of 0.2 s
            // leave a 0.02 s gap between them.
            s.Sweep(Waveform.Triangle, Note(notes[i]), Note(notes[i]) * 0.97f, 0.2f, Envelope.Soft, 0.5f, at: i * 0.22f);
        }
        // The final slide begins at 0.66 s, which is three steps of 0.22 s, so it follows directly
        // in the same rhythm.
        s.Sweep(Waveform.Triangle, Note("E4"), Note("C4"), 0.45f, new Envelope(0.02f, 0.1f, 0.7f, 0.25f), 0.5f, at: 0.66f);
        return s.Build(Numbered(FailSound, 1), 0.6f);
    }

    // Two soft falling notes, a minor third apart.
    private static AudioClip MakeFail2()
    {
        var s = new ToneSynth(seed: 22);
        s.Sweep(Waveform.Sine, Note("E4"), Note("D#4"), 0.25f, Envelope.Soft, 0.5f);
        s.Sweep(Waveform.Sine, Note("C4"), Note("A3"), 0.4f, new Envelope(0.02f, 0.1f, 0.7f, 0.25f), 0.5f, at: 0.27f);
        // Doubles the second note an octave lower, with the same start and length, so the two must
        // be changed together.
        s.Sweep(Waveform.Triangle, Note("C3"), Note("A2"), 0.4f, new Envelope(0.02f, 0.1f, 0.6f, 0.25f), 0.2f, at: 0.27f);
        return s.Build(Numbered(FailSound, 2), 0.6f);
    }

    // A low falling "bwomp".
    private static AudioClip MakeFail3()
    {
        var s = new ToneSynth(seed: 23);
        s.Sweep(Waveform.Triangle, 320f, 110f, 0.55f, new Envelope(0.01f, 0.2f, 0.6f, 0.25f), 0.55f);
        s.Sweep(Waveform.Sine, 640f, 220f, 0.4f, Envelope.Soft, 0.15f);
        return s.Build(Numbered(FailSound, 3), 0.6f);
    }

    // Air rushing past with a rising tone under it.
    private static AudioClip MakeThrow(int number, float airHz, float fromHz, float toHz, float seconds)
    {
        // The number is part of both the seed and the name, so the three variants get seeds 31, 32
        // and 33 and the keys ThrowSound1 to ThrowSound3.
        var s = new ToneSynth(seed: 30 + number);
        // The envelope times are fractions of the length, so the swell keeps its shape in every
        // variant: for 0.28 s they are 0.098 s and 0.168 s, together 95 percent of the clip.
        s.Noise(seconds, new Envelope(seconds * 0.35f, 0f, 1f, seconds * 0.6f), 0.5f, lowPassHz: airHz);
        s.Sweep(Waveform.Sine, fromHz, toHz, seconds, new Envelope(0.02f, 0.05f, 0.7f, seconds * 0.5f), 0.25f);
        return s.Build(Numbered(ThrowSound, number), 0.55f);
    }

    // Water thrown up: a wash of noise and a few bubbles.
    private static AudioClip MakeSplash()
    {
        var s = new ToneSynth(seed: 41);
        s.Noise(0.5f, new Envelope(0.005f, 0.08f, 0.45f, 0.35f), 0.6f, lowPassHz: 1800f);
        s.Noise(0.35f, Envelope.Percussive, 0.5f, at: 0.02f, lowPassHz: 700f);
        float[] bubbles = [0.12f, 0.2f, 0.27f, 0.36f];
        for (var i = 0; i < bubbles.Length; i++)
        {
            // Later bubbles are higher: the first goes from 500 to 1100 Hz, the fourth from 860 to
            // 1550 Hz. That last one ends at 0.41 s, still inside the 0.5 s wash.
            s.Sweep(Waveform.Sine, 500f + 120f * i, 1100f + 150f * i, 0.05f, Envelope.Pluck, 0.2f, at: bubbles[i]);
        }
        return s.Build(Splash, 0.6f);
    }

    // A spring: a pitch that shoots up and settles.
    private static AudioClip MakeTrampoline()
    {
        var s = new ToneSynth(seed: 51);
        s.Sweep(Waveform.Triangle, 160f, 540f, 0.22f, new Envelope(0.005f, 0.05f, 0.9f, 0.02f), 0.5f);
        // Picks up at 0.22 s and 540 Hz, exactly where the first sweep stops, so the two sound
        // like one spring. Change the end of one and the start of the other together.
        s.Sweep(Waveform.Triangle, 540f, 420f, 0.25f, new Envelope(0.01f, 0.05f, 0.7f, 0.18f), 0.5f, at: 0.22f);
        s.Sweep(Waveform.Sine, 320f, 1080f, 0.22f, Envelope.Soft, 0.12f);
        return s.Build(Trampoline, 0.6f);
    }

    // A soft low thump.
    private static AudioClip MakePunch()
    {
        var s = new ToneSynth(seed: 61);
        s.Sweep(Waveform.Sine, 170f, 55f, 0.18f, Envelope.Percussive, 0.8f);
        s.Noise(0.08f, Envelope.Percussive, 0.35f, lowPassHz: 1300f);
        return s.Build(Punch, 0.75f);
    }

    // A few falling syllables: "he-he-he" or "ho-ho-ho".
    private static AudioClip MakeLaugh(int number, float pitch, float gap, int syllables)
    {
        var s = new ToneSynth(seed: 70 + number);
        for (var i = 0; i < syllables; i++)
        {
            // Each syllable starts 4 percent of the base pitch lower: 880, 844.8, 809.6 and 774.4
            // Hz for the first laugh. The pitch would reach zero at the 26th syllable, so the
            // count must stay well below that.
            var p = pitch * (1f - 0.04f * i);
            var at = i * gap;
            // A syllable fills three quarters of its gap, leaving a short silence before the next:
            // 0.09 s of sound in a gap of 0.12 s.
            s.Sweep(Waveform.Triangle, p, p * 0.8f, gap * 0.75f, new Envelope(0.01f, 0.03f, 0.7f, gap * 0.3f), 0.45f, at: at);
            s.Noise(gap * 0.5f, Envelope.Percussive, 0.12f, at: at, lowPassHz: 2500f);
        }
        return s.Build(Numbered(GrannyLaugh, number), 0.55f);
    }

    // A wet squelch.
    private static AudioClip MakeSlime()
    {
        var s = new ToneSynth(seed: 81);
        s.Sweep(Waveform.Sine, 420f, 110f, 0.28f, new Envelope(0.01f, 0.1f, 0.6f, 0.15f), 0.55f);
        s.Noise(0.28f, Envelope.Soft, 0.3f, lowPassHz: 600f);
        // Turns upward 0.04 s before the falling sweep ends, so the two overlap and the squelch
        // closes with a small pop.
        s.Sweep(Waveform.Sine, 180f, 360f, 0.08f, Envelope.Pluck, 0.25f, at: 0.24f);
        return s.Build(SlimeStuck, 0.6f);
    }

    // A sizzle with a falling tone.
    private static AudioClip MakeBurnt()
    {
        var s = new ToneSynth(seed: 91);
        // This layer lasts 0.75 s and the other two 0.5 s, so the clip ends on hiss alone.
        s.Noise(0.75f, new Envelope(0.02f, 0.15f, 0.5f, 0.4f), 0.35f, lowPassHz: 5000f);
        s.Noise(0.5f, Envelope.Percussive, 0.35f, lowPassHz: 900f);
        s.Sweep(Waveform.Sine, 520f, 180f, 0.5f, Envelope.Soft, 0.3f);
        return s.Build(Burnt, 0.5f);
    }

    // "Woof woof".
    private static AudioClip MakeBark()
    {
        var s = new ToneSynth(seed: 101);
        for (var i = 0; i < 2; i++)
        {
            // The second bark starts at 0.22 s, after a pause of 0.09 s, since each bark lasts
            // 0.13 s.
            var at = i * 0.22f;
            s.Sweep(Waveform.Triangle, 480f, 230f, 0.13f, new Envelope(0.005f, 0.04f, 0.6f, 0.06f), 0.55f, at: at);
            s.Noise(0.11f, Envelope.Percussive, 0.3f, at: at, lowPassHz: 1600f);
        }
        return s.Build(Bark, 0.65f);
    }

    // A deep boom; longer and louder for an explosion.
    private static AudioClip MakeBoom(string name, float seconds, float peak)
    {
        // The seed comes from the length of the name, so renaming a boom can change it: Canon
        // gives 35 and Explosion 63.
        var s = new ToneSynth(seed: name.Length * 7);
        s.Noise(seconds, Envelope.Percussive, 0.8f, lowPassHz: 450f);
        // The brighter layer covers only the first 40 percent and the sine below it 80 percent, so
        // the low rumble lasts longest. For the 0.9 s explosion that is 0.36 s and 0.72 s.
        s.Noise(seconds * 0.4f, Envelope.Percussive, 0.25f, lowPassHz: 1800f);
        s.Sweep(Waveform.Sine, 95f, 35f, seconds * 0.8f, Envelope.Percussive, 0.6f);
        return s.Build(name, peak);
    }

    // A falling electric buzz.
    private static AudioClip MakeZap()
    {
        var s = new ToneSynth(seed: 111);
        s.Sweep(Waveform.Triangle, 1400f, 300f, 0.22f, Envelope.Percussive, 0.45f);
        s.Sweep(Waveform.Triangle, 1900f, 420f, 0.18f, Envelope.Percussive, 0.2f, at: 0.05f);
        s.Noise(0.12f, Envelope.Percussive, 0.15f, lowPassHz: 4500f);
        return s.Build(Zap, 0.55f);
    }

    // A rising shimmer.
    private static AudioClip MakePortal()
    {
        var s = new ToneSynth(seed: 121);
        s.Sweep(Waveform.Sine, 300f, 1200f, 0.5f, Envelope.Soft, 0.45f);
        // Stays at 1.5 times the first voice all the way, a fifth above it, while both climb two
        // octaves.
        s.Sweep(Waveform.Sine, 450f, 1800f, 0.5f, Envelope.Soft, 0.2f);
        s.Noise(0.5f, Envelope.Soft, 0.08f, lowPassHz: 3000f);
        return s.Build(PortalSound, 0.55f);
    }

    // One bite, or a run of them.
    private static AudioClip MakeChomp(string name, int bites)
    {
        var s = new ToneSynth(seed: 131 + bites);
        for (var i = 0; i < bites; i++)
        {
            // Bites start 0.16 s apart and last 0.09 s, so a run of three starts at 0, 0.16 and
            // 0.32 s and ends at 0.41 s.
            var at = i * 0.16f;
            s.Sweep(Waveform.Sine, 230f, 100f, 0.09f, Envelope.Percussive, 0.6f, at: at);
            s.Noise(0.07f, Envelope.Percussive, 0.35f, at: at, lowPassHz: 1000f);
        }
        return s.Build(name, 0.65f);
    }

    // A contented purr: soft low rumbles about 25 times a second, breathing in and out once.
    private static AudioClip MakePurr()
    {
        var s = new ToneSynth(seed: 137);
        const float Seconds = 1.1f;
        const float Beat = 0.04f;
        // Only whole beats are placed: 27 fit into 1.1 s, the last from 1.04 to 1.08 s. A 28th
        // would end at 1.12 s and is left out.
        for (var at = 0f; at + Beat <= Seconds; at += Beat)
        {
            // Louder in the middle of each breath, quieter at the turn.
            var breath = 0.55f + 0.45f * MathF.Sin(MathF.PI * at / Seconds);
            // The breath factor is 0.55 at the first beat and about 1 halfway, so this level rises
            // from 0.275 to nearly 0.5. The hum below uses the same factor and keeps in balance
            // with it.
            s.Noise(Beat, Envelope.Soft, 0.5f * breath, at: at, lowPassHz: 260f);
            s.Tone(Waveform.Sine, 52f, Beat, Envelope.Soft, 0.35f * breath, at: at);
        }
        return s.Build(Purr, 0.5f);
    }

    // A light "pew".
    private static AudioClip MakeSnowBullet()
    {
        var s = new ToneSynth(seed: 141);
        s.Sweep(Waveform.Sine, 1500f, 600f, 0.16f, Envelope.Percussive, 0.5f);
        s.Noise(0.1f, Envelope.Percussive, 0.12f, lowPassHz: 4000f);
        return s.Build(SnowBullet, 0.5f);
    }

    // Crystals forming: high bell notes and a soft crackle.
    private static AudioClip MakeFreeze()
    {
        var s = new ToneSynth(seed: 151);
        string[] notes = ["E6", "B6", "G#6", "E7"];
        for (var i = 0; i < notes.Length; i++)
        {
            // Starts are 0.06 s apart and each note lasts 0.3 s, so all four ring together from
            // 0.18 to 0.3 s.
            s.Tone(Waveform.Sine, Note(notes[i]), 0.3f, Envelope.Pluck, 0.3f, at: i * 0.06f);
        }
        s.Noise(0.35f, Envelope.Percussive, 0.1f, lowPassHz: 7000f);
        return s.Build(Freeze, 0.5f);
    }

    // "Woo-oop": two voices gliding up.
    private static AudioClip MakeReverseGravity()
    {
        var s = new ToneSynth(seed: 161);
        s.Sweep(Waveform.Sine, 200f, 800f, 0.45f, Envelope.Soft, 0.45f);
        // A quieter voice a fifth above the first; both rise two octaves in the same time, so the
        // interval holds.
        s.Sweep(Waveform.Triangle, 300f, 1200f, 0.45f, Envelope.Soft, 0.15f);
        return s.Build(ReverseGravity, 0.55f);
    }

    // A soft rushing hum.
    private static AudioClip MakeVacuum()
    {
        var s = new ToneSynth(seed: 171);
        s.Noise(0.9f, new Envelope(0.15f, 0.1f, 0.8f, 0.3f), 0.5f, lowPassHz: 1200f);
        // Uses the same length and envelope as the noise, so hum and rush swell and fade as one.
        s.Sweep(Waveform.Triangle, 120f, 180f, 0.9f, new Envelope(0.15f, 0.1f, 0.8f, 0.3f), 0.2f);
        return s.Build(Vacuumm, 0.5f);
    }

    // Shards: short high pings over a bright crash.
    private static AudioClip MakeGlass()
    {
        var s = new ToneSynth(seed: 181);
        s.Noise(0.25f, Envelope.Percussive, 0.25f, lowPassHz: 3000f);
        float[] pings = [1900f, 2500f, 2200f, 2900f, 2350f];
        for (var i = 0; i < pings.Length; i++)
        {
            // Pings start every 0.055 s and last 0.12 s, so neighbours overlap. The last starts at
            // 0.24 s and ends at 0.36 s, after the 0.25 s crash is over.
            s.Tone(Waveform.Sine, pings[i], 0.12f, Envelope.Pluck, 0.25f, at: 0.02f + i * 0.055f);
        }
        return s.Build(GlassBroken, 0.5f);
    }

    // A hollow thunk and a click: the cat drops into the barrel.
    private static AudioClip MakeCannonLoad()
    {
        var s = new ToneSynth(seed: 191);
        s.Sweep(Waveform.Sine, 190f, 110f, 0.14f, Envelope.Percussive, 0.6f);
        s.Noise(0.05f, Envelope.Percussive, 0.2f, lowPassHz: 2500f);
        // The click comes 0.02 s after the 0.14 s thunk ends, so it is heard as a separate sound.
        s.Tone(Waveform.Triangle, 820f, 0.04f, Envelope.Percussive, 0.25f, at: 0.16f);
        return s.Build(CannonLoad, 0.6f);
    }

    // A boom with the rush of the cat leaving the barrel.
    private static AudioClip MakeCannonLaunch()
    {
        var s = new ToneSynth(seed: 201);
        // The boom is built as a finished clip and mixed in at 0.8. It never passes through Add,
        // so the name "boom" does not become a key in All.
        s.Mix(MakeBoom("boom", 0.45f, 0.7f), 0.8f);
        // The rush starts 0.05 s after the boom and ends with it at 0.45 s.
        s.Noise(0.4f, new Envelope(0.05f, 0f, 1f, 0.3f), 0.3f, at: 0.05f, lowPassHz: 2000f);
        s.Sweep(Waveform.Sine, 300f, 700f, 0.35f, Envelope.Soft, 0.15f, at: 0.05f);
        return s.Build(CannonLaunch, 0.7f);
    }
}
