/*
 * Checks which cards introduce a level's new mechanics, that they block the park until put away,
 * and that a card once read stays away. Tests create a game with NewGame, then call Start, which
 * runs it briefly before looking up the TeachingCards component. What has been read is kept in the
 * preferences, so it survives the scene being loaded again.
 */
using System.Numerics;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Aids;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Aids;

public sealed class TeachingCardsTests
{
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(GameContent.FindContentDirectory()!));

    /// <summary>
    /// Cards are requested explicitly through the session options.
    /// </summary>
    private static TestGame NewGame(int level) =>
        new(new GameSessionOptions { Content = Shipped.Value, Level = level, TeachingCards = true });

    private static TeachingCards Start(TestGame t)
    {
        t.Run(0.5);
        return t.Scene.FindFirst<TeachingCards>()!;
    }

    /// <summary>
    /// The order within a row counts, because the test compares sequences: level 7 must show
    /// RampOrSlide before Float, and level 1 nothing.
    /// </summary>
    public static TheoryData<int, Mechanic[]> FirstCards => new()
    {
        { 1, [] },
        { 5, [Mechanic.JunctionQueue] },
        { 6, [Mechanic.Tube] },
        { 7, [Mechanic.RampOrSlide, Mechanic.Float] },
        { 9, [Mechanic.RampOrSlide, Mechanic.ShortRack] },
    };

    [Theory]
    [MemberData(nameof(FirstCards))]
    public void A_new_mechanic_gets_one_card_each_over_the_loading_screen_until_clicked_away(int level, Mechanic[] cards)
    {
        using var t = NewGame(level);
        var teaching = Start(t);

        var shown = new List<Mechanic>();
        // The cap of 10 ends the loop if a card keeps coming back, and the comparison below then
        // fails.
        while (teaching.Current is { } card && shown.Count < 10)
        {
            shown.Add(card);
            // The card stays past the loading screen and keeps taps from the park until it is clicked.
            t.Run(UIManager.LoadingTime);
            Assert.True(teaching.IsShowing);
            Assert.True(ScreenSpace.IsPointerOverUI(t.Scene, new Vector2(270, 300)));
            Assert.True(ScreenSpace.FindButtonAt(t.Scene, new Vector2(100, 200))!.Click());
        }

        Assert.Equal(cards, shown);
        t.Run(UIManager.LoadingTime);
        Assert.False(ScreenSpace.IsPointerOverUI(t.Scene, new Vector2(270, 300)));
    }

    [Fact]
    public void A_card_read_once_is_not_shown_again_after_a_restart_or_in_a_new_game()
    {
        using var t = NewGame(6);
        var teaching = Start(t);
        Assert.Equal(Mechanic.Tube, teaching.Current);
        // Enter puts it away too.
        Assert.True(PlayAids.Run(t.Scene, Game.Input.GameCommand.Confirm));
        Assert.Null(teaching.Current);

        UIManager.Instance.RestartGame();
        t.Run(0.5);
        // Looked up anew, since the restart may have replaced the component found earlier.
        Assert.Null(t.Scene.FindFirst<TeachingCards>()!.Current);
        Assert.Contains("Tube", t.Runtime.Preferences.GetString(TeachingCards.SeenPreference), StringComparison.Ordinal);
    }

    [Fact]
    public void The_short_rack_card_names_the_racks_size()
    {
        using var t = NewGame(9);
        Start(t);
        // Index 8 is level 9, as the list starts at 0.
        var mechanics = TeachingCards.MechanicsOf(LevelManager.Instance.baseLevelsList[8], out var size);

        Assert.Contains(Mechanic.ShortRack, mechanics);
        Assert.Equal(6, size);
        Assert.Contains("only 6 tiles", TeachingCards.Card(Mechanic.ShortRack, size).Text, StringComparison.Ordinal);
    }
}
