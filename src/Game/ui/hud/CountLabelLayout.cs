using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.UI;

namespace Ui.Hud;

/// <summary>
/// Where the two crowd counts may stand on screen once each has been put over its crowd: never under the progress
/// bar's margin, side by side over the clash as the crowds meet, and never on top of each other.
/// </summary>
public sealed class CountLabelLayout : Behaviour
{
    /// <summary>The element the counts keep below (the progress bar) while it shows.</summary>
    public RectTransform? bar;

    /// <summary>Canvas units kept free under <see cref="bar"/>, so a count never covers the bar or the caption.</summary>
    public float topMargin = 60f;

    /// <summary>Arranges two counts already placed over their crowds; a hidden one is left alone.</summary>
    public void Arrange(RectTransform player, RectTransform enemy, bool fighting)
    {
        PairOverClash(player, enemy, fighting);
        if (bar is not null && bar.GameObject.ActiveInHierarchy)
        {
            // The bar does not move while the counts are placed: its frame is taken once.
            var frame = bar.GetFrame();
            KeepBelowBar(player, frame);
            KeepBelowBar(enemy, frame);
        }
        KeepApart(player, enemy);
    }

    private void KeepBelowBar(RectTransform label, in UiFrame frame)
    {
        if (!label.GameObject.ActiveSelf)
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

    /// <summary>
    /// As the crowds meet, the enemy's wall goes out of sight behind the player's and its count would sit on the
    /// player's queue: once the enemy's count comes down to within two label heights of the player's, the two
    /// slide into a pair side by side over the clash (the player's on the left, at the height of the higher one),
    /// fully paired from one label height and for the whole fight.
    /// </summary>
    private static void PairOverClash(RectTransform player, RectTransform enemy, bool fighting)
    {
        if (!player.GameObject.ActiveSelf || !enemy.GameObject.ActiveSelf)
        {
            return;
        }
        var a = player.Transform.Position;
        var b = enemy.Transform.Position;
        var playerRect = player.GetScreenRect();
        var height = playerRect.Height;
        var t = fighting ? 1f : Mathx.Clamp01((2f * height - (b.Y - a.Y)) / MathF.Max(height, 1e-3f));
        if (t <= 0f)
        {
            return;
        }
        var gap = height * 0.2f;
        var middle = (a.X + b.X) * 0.5f;
        var y = MathF.Max(a.Y, b.Y);
        var pairedA = new Vector3(middle - (playerRect.Width + gap) * 0.5f, y, a.Z);
        var pairedB = new Vector3(middle + (enemy.GetScreenRect().Width + gap) * 0.5f, y, b.Z);
        player.Transform.Position = Vector3.Lerp(a, pairedA, t);
        enemy.Transform.Position = Vector3.Lerp(b, pairedB, t);
    }

    /// <summary>On a short screen the enemy's count, held under the bar, can meet the player's: it moves aside.</summary>
    private static void KeepApart(RectTransform player, RectTransform enemy)
    {
        if (!player.GameObject.ActiveSelf || !enemy.GameObject.ActiveSelf)
        {
            return;
        }
        var a = player.GetScreenRect();
        var b = enemy.GetScreenRect();
        // Closer than half a label's height counts as meeting: two stacked badges would read as one.
        var gap = a.Height * 0.5f;
        var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y - gap < b.Y + b.Height && b.Y - gap < a.Y + a.Height;
        if (overlap)
        {
            var p = enemy.Transform.Position;
            enemy.Transform.Position = p with { X = a.X + a.Width + b.Width * 0.5f + a.Height * 0.2f };
        }
    }
}
