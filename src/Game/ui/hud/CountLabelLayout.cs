using System.Numerics;
using Packages.UI.Core.Count.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Ui.Hud;

/// <summary>
/// Where the two crowd counts and the floating counters may stand on screen once each has been put over its point:
/// the counts never under the progress bar's margin and never on or against each other (they part sideways, each
/// toward its own crowd's side), and a counter never on a count (it rises over it).
/// </summary>
public sealed class CountLabelLayout : Behaviour
{
    /// <summary>The element the counts keep below (the progress bar) while it shows.</summary>
    public RectTransform? bar;

    /// <summary>The floating counters kept clear of the counts.</summary>
    public CounterSpawner? counters;

    /// <summary>Canvas units kept free under <see cref="bar"/>, so a count never covers the bar or the caption.</summary>
    public float topMargin = 60f;

    /// <summary>The gap kept between two labels, as a share of the count's height.</summary>
    public float gapShare = 0.2f;

    /// <summary>
    /// Arranges two counts already placed over their crowds, then the counters up; a hidden one is left alone.
    /// <paramref name="playerOnLeft"/> says on which side the player's count parts to when the two meet.
    /// </summary>
    public void Arrange(RectTransform player, RectTransform enemy, bool playerOnLeft)
    {
        if (bar is not null && bar.GameObject.ActiveInHierarchy)
        {
            // The bar does not move while the counts are placed: its frame is taken once.
            var frame = bar.GetFrame();
            KeepBelowBar(player, frame);
            KeepBelowBar(enemy, frame);
        }
        var playerShown = player.GameObject.ActiveInHierarchy;
        var enemyShown = enemy.GameObject.ActiveInHierarchy;
        if (playerShown && enemyShown)
        {
            KeepApart(player, enemy, playerOnLeft);
        }
        if (counters is not null)
        {
            ClearCounters(playerShown ? player : null, enemyShown ? enemy : null);
        }
    }

    private void KeepBelowBar(RectTransform label, in UiFrame frame)
    {
        if (!label.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var limit = frame.ScreenRect.Y - (topMargin + label.RectSize.Y * 0.5f) * frame.Scale.Y;
        var p = label.Transform.Position;
        if (p.Y > limit)
        {
            label.Transform.Position = p with { Y = limit };
        }
    }

    /// <summary>Two counts closer than the gap part sideways, each half the way, the player's toward its side.</summary>
    private void KeepApart(RectTransform player, RectTransform enemy, bool playerOnLeft)
    {
        var a = player.GetScreenRect();
        var b = enemy.GetScreenRect();
        var gap = a.Height * gapShare;
        if (!Overlap(a, b, gap))
        {
            return;
        }
        var left = playerOnLeft ? a : b;
        var right = playerOnLeft ? b : a;
        // How far the left one's right edge must come to stand a gap from the right one's left edge.
        var need = left.X + left.Width + gap - right.X;
        var shift = need * 0.5f;
        Move(playerOnLeft ? player : enemy, -shift);
        Move(playerOnLeft ? enemy : player, shift);
    }

    private static void Move(RectTransform label, float dx)
    {
        var p = label.Transform.Position;
        label.Transform.Position = p with { X = p.X + dx };
    }

    private void ClearCounters(RectTransform? player, RectTransform? enemy)
    {
        var shown = counters!.Counters;
        for (var i = 0; i < shown.Count; i++)
        {
            if (shown[i].GetComponent<RectTransform>() is not { } rect || !rect.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            // Twice: rising over one count may bring the counter onto the other.
            for (var pass = 0; pass < 2; pass++)
            {
                RiseOver(rect, player);
                RiseOver(rect, enemy);
            }
        }
    }

    private void RiseOver(RectTransform counter, RectTransform? label)
    {
        if (label is null)
        {
            return;
        }
        var c = counter.GetScreenRect();
        var l = label.GetScreenRect();
        var gap = l.Height * gapShare;
        if (!Overlap(c, l, gap))
        {
            return;
        }
        var p = counter.Transform.Position;
        // The counter's pivot is its centre: it stands a gap over the count's top.
        counter.Transform.Position = p with { Y = p.Y + (l.Y + l.Height + gap - c.Y) };
    }

    /// <summary>True when the two rectangles come closer than <paramref name="gap"/> on both axes.</summary>
    public static bool Overlap(in UiRect a, in UiRect b, float gap) =>
        a.X < b.X + b.Width + gap && b.X < a.X + a.Width + gap && a.Y < b.Y + b.Height + gap && b.Y < a.Y + a.Height + gap;
}
