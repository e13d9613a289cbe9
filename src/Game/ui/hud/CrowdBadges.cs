using System.Numerics;
using _3_Scripts.Gameplay.Units;
using _3_Scripts.Gameplay.Units.Controllers;
using Packages.UI.Core.Count.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Rendering;
using Phalanx.Platform.UI;
using Ui.Panels;

namespace Ui.Hud;

/// <summary>
/// Each crowd's count in a badge over the middle of its wall's top row, following it on screen through the run and
/// the fight, arranged by the <see cref="layout"/>. On the badges' object, shown from the run's start to its end; a badge hides while its crowd
/// is empty or behind the camera.
/// </summary>
public sealed class CrowdBadges : RunScreenPart
{
    public RectTransform? playerCount;
    public Text? playerCountText;
    public RectTransform? enemyCount;
    public Text? enemyCountText;
    public CountLabelLayout? layout;

    /// <summary>Metres above the top of a wall where its count floats.</summary>
    public float countHeight = 2.4f;

    [Inject] private PlayerUnitsController _player = null!;
    [Inject] private EnemyUnitsController _enemy = null!;

    private readonly PrefixedNumbers _numbers = new();
    private ElementsOverlayPositionBinder? _binder;
    private Transform? _playerPoint;
    private Transform? _enemyPoint;

    // Which side the player's count parts to when the two meet: its crowd's side on screen, kept while the crowds
    // stand level so the counts do not swap places back and forth.
    private bool _playerOnLeft = true;

    public override void BeginRun()
    {
        if (_binder is null)
        {
            _binder = new ElementsOverlayPositionBinder();
            _playerPoint = MakePoint(_player.Transform);
            _enemyPoint = MakePoint(_enemy.Transform);
            _binder.AddElement(playerCount!.Transform, _playerPoint);
            _binder.AddElement(enemyCount!.Transform, _enemyPoint);
        }
        // The counts this run may show, made as it starts rather than as the crowd grows.
        // Gates can grow the player's crowd up to its cap.
        _numbers.Prepare(string.Empty, Math.Max(_player.MaxUnits, 2 * Math.Max(_player.Units.Count, _enemy.Units.Count)));
        _playerOnLeft = true;
        base.BeginRun();
        // Placed at once: the run's first frame shows the counts where they belong.
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        ShowCount(_player, _playerPoint!, playerCount!, playerCountText!, 1f);
        ShowCount(_enemy, _enemyPoint!, enemyCount!, enemyCountText!, -1f);
        _binder!.UpdatePositions();
        var dx = enemyCount!.Transform.Position.X - playerCount!.Transform.Position.X;
        if (MathF.Abs(dx) > playerCount.RectSize.X * 0.25f)
        {
            _playerOnLeft = dx > 0f;
        }
        layout?.Arrange(playerCount, enemyCount, _playerOnLeft);
    }

    private static Transform MakePoint(Transform parent)
    {
        var point = new GameObject("CountPoint").Transform;
        point.SetParent(parent, false);
        return point;
    }

    /// <summary>Puts a crowd's number over the middle of its wall's top row; hidden for an empty crowd or one behind the camera.</summary>
    /// <summary>Metres behind its front a count may stand at most: over a long fight queue it stays over the front rows.</summary>
    public float frontRoom = 6f;

    private void ShowCount(UnitsController crowd, Transform point, RectTransform label, Text text, float forward)
    {
        var units = crowd.Units;
        var visible = units.Count > 0;
        if (visible)
        {
            var sum = Vector3.Zero;
            var top = float.NegativeInfinity;
            var front = float.NegativeInfinity;
            for (var i = 0; i < units.Count; i++)
            {
                var p = units[i].CachedTransform.Position;
                sum += p;
                top = MathF.Max(top, p.Y);
                front = MathF.Max(front, p.Z * forward);
            }
            var centre = sum / units.Count;
            // A tower taller than the camera's full zoom frames would carry its count out of sight: the count
            // stands no higher than the full-height wall the camera backs off for.
            var t = crowd.Transformation;
            top = MathF.Min(top, crowd.Position.Y + (t.maxHeight - 1) * t.Distance.Y);
            var z = MathF.Max(centre.Z * forward, front - frontRoom) * forward;
            point.Position = new Vector3(centre.X, top + countHeight, z);
            var camera = Camera.Main;
            visible = camera is not null && camera.WorldToScreenPoint(point.Position).Z > 0f;
            text.text = _numbers.Get(string.Empty, units.Count);
        }
        if (label.GameObject.ActiveSelf != visible)
        {
            label.GameObject.SetActive(visible);
        }
    }
}
