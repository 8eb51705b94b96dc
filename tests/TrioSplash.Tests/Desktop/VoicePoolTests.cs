using TrioSplash.Desktop;

namespace TrioSplash.Tests.Desktop;

public sealed class VoicePoolTests
{
    [Fact]
    public void A_sound_played_again_while_it_plays_takes_a_free_voice_then_the_oldest()
    {
        var playing = new HashSet<string>();
        var pool = new VoicePool<string>(["a", "b", "c", "d"]);
        string Play()
        {
            var voice = pool.Next(playing.Contains);
            playing.Add(voice);
            return voice;
        }

        // Four landings within a tenth of a second: four voices, none cut.
        Assert.Equal(["a", "b", "c", "d"], new[] { Play(), Play(), Play(), Play() });
        // A fifth takes over the one that started first.
        Assert.Equal("a", Play());

        // A voice that ended is used again before any still playing is cut.
        playing.Remove("c");
        Assert.Equal("c", Play());
        Assert.Equal("b", Play());
    }

    [Fact]
    public void One_voice_restarts_itself()
    {
        var pool = new VoicePool<int>([7]);
        Assert.Equal(7, pool.Next(_ => true));
        Assert.Equal(7, pool.Next(_ => false));
    }
}
