/*
 * Plays one scripted win twice: first in process, to learn when the card is fully shown and where
 * it lies, then as a real window run that stops at that time and saves a screenshot. Pixels in
 * confetti hues are then counted inside and outside the card. The two runs must agree in timing
 * and layout, because the rectangle measured in the first is applied to the picture from the
 * second.
 */
using System.Globalization;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Replays;
using TrioSplash.Tests.Replays;
using static TrioSplash.Tests.Desktop.PixelColors;

namespace TrioSplash.Tests.Desktop;

public sealed class ResultScreenWindowTests
{
    /// <summary>
    /// The first line is the header and the second ends the replay; autoplay makes the moves, so no
    /// taps are listed.
    /// </summary>
    private const string Script =
        """
        {"replay": "TrioSplash", "format": 1, "level": 1, "seed": 1, "autoplay": true}
        {"t": 30, "end": true}
        """;

    [WindowFact]
    public void Confetti_falls_behind_the_level_complete_card_and_leaves_its_text_readable()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "win.jsonl");
        File.WriteAllText(script, Script);

        // In process: the frame where the card is fully shown with the confetti in full fall, and where the card is.
        var (game, _) = ReplayGame.Replay(TestSession.NewDataDirectory(), ReplayJson.Read(script), ReplayGame.ShippedContent());
        int frames;
        UIRect card;
        using (game)
        {
            var session = game.Session;
            Assert.True(session.RunUntil(() =>
            {
                var ui = session.Scene.FindFirst<UIManager>();
                return ui?.levelCompletePanel is { Alpha: >= 1f } &&
                       session.Scene.FindAll<ParticleSystem>().Count(p => p.Kind == ParticleKind.Confetti && p.IsPlaying) >= 2;
            }, 25), "no level-complete screen with confetti");
            // Rounding to whole sixtieths removes the drift of summed frame times: 10.5 s becomes
            // 630 frames and goes to the window run as "10.5".
            frames = (int)Math.Round(session.Time * 60);
            // The card is taken to be the panel's first child; another child order would measure
            // the wrong rectangle.
            card = session.Scene.FindFirst<UIManager>()!.levelCompletePanel!.SceneObject.Transform.GetChild(0).SceneObject
                .GetComponent<UIImage>()!.Rect;
        }

        var shot = Path.Combine(dir, "win.png");
        var seconds = (frames / 60.0).ToString("0.######", CultureInfo.InvariantCulture);
        var r = GameProcess.Run(["--replay", script, "--data-dir", Path.Combine(dir, "data"), "--seconds", seconds, "--screenshot", shot],
            underXvfb: true);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + r.Output + r.Error);
        var png = PngImage.Load(shot);

        // Confetti wears the swimmer colours; red, green and purple appear nowhere on the blue card with its yellow button.
        var hues = new[] { "Red", "Green", "Purple" }.Select(n => Hue(ReplayGame.ShippedContent().ColorTable.colorHandlers
            .First(h => h.swimmerColorType.ToString() == n).swimmerMat!.Color)).ToArray();
        int inside = 0, outside = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                if (!hues.Any(h => Matches(png.Pixel(x, y), h, 0.5f)))
                {
                    continue;
                }

                // Inset by the card's rounded corners, where the backdrop shows.
                const float corner = 16;
                // The card's rectangle is compared with pixel positions directly, so the
                // screenshot must have the same scale as the in-process layout.
                var onCard = x >= card.X + corner && x < card.X + card.Width - corner && y >= card.Y + corner && y < card.Y + card.Height - corner;
                inside += onCard ? 1 : 0;
                outside += onCard ? 0 : 1;
            }
        }

        // Without this lower bound, a picture with no confetti at all would pass the check on the
        // card.
        Assert.True(outside > 200, "no confetti to be seen around the card: " + outside + " pixels");
        Assert.True(inside < 20, "confetti over the card: " + inside + " pixels");
    }
}
