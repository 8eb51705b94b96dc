using TrioSplash.Engine;

namespace TrioSplash.Game.Swimmers;

// Shell with the members the track calls; the swimmers' owner completes it.
public sealed class SwimmerSpawnerSystem : Component
{
    public List<Swimmer> spawnnedSwimmers = new();

    public List<Swimmer> ReturnSpawnnedSwimmerList() => spawnnedSwimmers;
}
