namespace TrioSplash.Desktop;

/// <summary>
/// The voices of one sound, as a mixer keeps them: a play takes a voice that is free, else the one that
/// started longest ago, so a sound played again while it still plays is heard twice instead of cut.
/// </summary>
internal sealed class VoicePool<T>
{
    private readonly T[] _voices;
    private readonly long[] _startedAt;
    private long _plays;

    public VoicePool(IReadOnlyList<T> voices)
    {
        ArgumentNullException.ThrowIfNull(voices);
        if (voices.Count == 0)
        {
            throw new ArgumentException("A sound needs at least one voice.", nameof(voices));
        }

        _voices = voices.ToArray();
        _startedAt = new long[_voices.Length];
    }

    public IReadOnlyList<T> Voices => _voices;

    /// <summary>How many voices are sounding.</summary>
    public int Count(Func<T, bool> isPlaying)
    {
        ArgumentNullException.ThrowIfNull(isPlaying);
        var n = 0;
        foreach (var voice in _voices)
        {
            n += isPlaying(voice) ? 1 : 0;
        }

        return n;
    }

    /// <summary>The voice to start now.</summary>
    public T Next(Func<T, bool> isPlaying)
    {
        ArgumentNullException.ThrowIfNull(isPlaying);
        var pick = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!isPlaying(_voices[i]) && (pick < 0 || _startedAt[i] < _startedAt[pick]))
            {
                pick = i;
            }
        }

        if (pick < 0)
        {
            pick = 0;
            for (var i = 1; i < _voices.Length; i++)
            {
                if (_startedAt[i] < _startedAt[pick])
                {
                    pick = i;
                }
            }
        }

        _startedAt[pick] = ++_plays;
        return _voices[pick];
    }
}
