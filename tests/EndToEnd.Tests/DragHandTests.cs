/*
 * Checks when the drag hint shows, using pairs of sessions on one data folder. The first session
 * is disposed before the second opens, so whatever the second knows of the first comes from saved
 * data. Autoplay is off except in the last case, which leaves the scripted pointer as the source
 * of drags.
 */
using Phalanx.EndToEnd.Tests.Shell;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.UI;
using Phalanx.Testing;
using States;
using Ui.Hud;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The hand that shows the first drag on level 1 of a fresh save.</summary>
public sealed class DragHandTests
{
    private const string GameScene = "scenes/game.scene.json";

    /// <summary>
    /// Inactive objects are included so that a hidden hand is still found and its Showing can be
    /// read.
    /// </summary>
    private static DragHand HandOf(PlaySession s) => s.Host.World.FindObjectOfType<DragHand>(includeInactive: true)!;

    /// <summary>
    /// Expects a session waiting in the menu without autoplay; Enter starts the run, and the
    /// settling time lets the screen change finish before the hand is looked at.
    /// </summary>
    private static void StartRun(PlaySession s)
    {
        s.Host.StepSeconds(0.2f);
        s.Tap(Key.Enter, settleSeconds: 0.8f);
        Assert.Equal(State.Game, s.Top);
    }

    [Fact]
    public void A_fresh_level_1_shows_the_hand_moving_until_the_first_drag_and_never_again()
    {
        using var data = new TempFolder("draghand");
        using (var s = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            StartRun(s);
            var hand = HandOf(s);
            Assert.True(hand.Showing);
            // The hand strokes down and back up over the crowd.
            var glyph = hand.hand!;
            var heights = new List<float>();
            // Covers one stroke's worth of frames, reading the height after each.
            for (var i = 0; i < s.Host.Frames(hand.strokeSeconds); i++)
            {
                s.Host.Step();
                heights.Add(glyph.AnchoredPosition.Y);
            }
            // Samples can fall beside the turning points, so 80% of the travel is enough: a travel
            // of 100 must show more than 80.
            Assert.True(heights.Max() - heights.Min() > hand.travel * 0.8f, $"the hand travels {heights.Max() - heights.Min()} px");
            Assert.Contains("drag DOWN", string.Concat(hand.GameObject.GetComponentsInChildren<Text>(false).Select(t => t.text)), StringComparison.Ordinal);

            // The player's first drag puts it away.
            s.Input.Press(640f, 400f);
            // The press gets a frame of its own before the pointer moves. The ten moves then carry
            // y from 400 to 520, one frame each.
            s.Host.Step();
            for (var i = 1; i <= 10; i++)
            {
                s.Input.MoveTo(640f, 400f + i * 12f);
                s.Host.Step();
            }
            s.Input.Release();
            s.Host.Step();
            Assert.False(hand.Showing);
        }
        // A later session on level 1 does not teach it again.
        using (var s = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            StartRun(s);
            Assert.False(HandOf(s).Showing);
        }
    }

    [Fact]
    public void Without_a_drag_the_hand_goes_after_a_few_seconds_and_comes_back_on_the_next_try()
    {
        using var data = new TempFolder("draghand-wait");
        using (var s = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            StartRun(s);
            var hand = HandOf(s);
            Assert.True(hand.Showing);
            s.Host.StepSeconds(hand.showSeconds + 0.2f);
            Assert.False(hand.Showing);
        }
        // Same folder again: a hand that merely timed out must not count as a drag learned.
        using (var s = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            StartRun(s);
            Assert.True(HandOf(s).Showing);
        }
    }

    [Fact]
    public void Level_2_and_the_built_in_player_get_no_hand()
    {
        using var data = new TempFolder("draghand-l2");
        // Written before the session opens, so that it starts on level 2.
        SavedProgress.SaveLevel(data.Path, 2);
        using (var s = new PlaySession(scene: GameScene, dataFolder: data.Path, autoplay: false))
        {
            StartRun(s);
            Assert.False(HandOf(s).Showing);
        }
        using (var s = new PlaySession(scene: GameScene))
        {
            s.RunUntil(() => s.Top == State.Game, 10f, "the built-in player starts the run");
            // A few more frames give the hand the chance to appear, so a false reading is not
            // merely an early one.
            s.Host.Step(5);
            Assert.False(HandOf(s).Showing);
        }
    }
}
