namespace Whiskerfling.Engine.Raylib.Audio;

/// <summary>
/// Chooses which of a clip's voices plays the next one-shot: an idle voice if there is one,
/// otherwise the voice that started longest ago (its sound is cut).
/// </summary>
public sealed class VoicePool
{
    private readonly long[] _startedAt;
    private long _plays;

    public VoicePool(int voices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voices, 1);
        _startedAt = new long[voices];
    }

    public int Count => _startedAt.Length;

    /// <summary>The voice to use now; <paramref name="isPlaying"/> tells whether a voice is still sounding.</summary>
    public int Next(Func<int, bool> isPlaying) => Next(static (f, i) => f(i), isPlaying);

    /// <summary>As <see cref="Next(Func{int, bool})"/>, with the state the check needs passed in (no closure per play).</summary>
    public int Next<TState>(Func<TState, int, bool> isPlaying, TState state)
    {
        var pick = -1;
        for (var i = 0; i < _startedAt.Length; i++)
        {
            if (!isPlaying(state, i))
            {
                pick = i;
                break;
            }
        }
        if (pick < 0)
        {
            pick = 0;
            for (var i = 1; i < _startedAt.Length; i++)
            {
                if (_startedAt[i] < _startedAt[pick])
                {
                    pick = i;
                }
            }
        }
        _startedAt[pick] = ++_plays;
        return pick;
    }
}
