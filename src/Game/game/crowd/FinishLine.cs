using System.Numerics;
using _3_Scripts.Gameplay.Units.Controllers;
using Phalanx.Platform;
using Phalanx.Platform.Physics;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay;

/// <summary>
/// The end of the run: raises <see cref="Entered"/> once, when the first unit of either side crosses it. Its banner
/// (the child named Banner, on the posts PostL and PostR) rises as the player's wall comes near, to clear the
/// wall's top however tall it stands, and comes back down once the crowd is through.
/// </summary>
public sealed class FinishLine : Behaviour
{
    /// <summary>Metres kept between the wall's top and the banner's underside.</summary>
    public float clearance = 0.8f;

    /// <summary>Metres before the line from which the banner makes room for the wall.</summary>
    public float reach = 45f;

    /// <summary>Metres a second the banner rises and falls.</summary>
    public float riseSpeed = 30f;

    /// <summary>A unit's height over its position.</summary>
    private const float UnitHeight = 1.8f;

    private bool _isActive = true;
    private Transform? _banner;
    private Transform? _postLeft;
    private Transform? _postRight;
    private float _restY;
    private float _halfThickness;
    private PlayerUnitsController? _player;
    private bool _lookedForPlayer;

    public event Action? Entered;

    /// <summary>The banner's underside in world height (NaN without a banner).</summary>
    public float BannerBottom => _banner is null ? float.NaN : _banner.Position.Y - _halfThickness;

    public void Reset() => _isActive = true;

    protected override void Awake()
    {
        foreach (var child in Transform.Children)
        {
            switch (child.GameObject.Name)
            {
                case "Banner":
                    _banner = child;
                    break;
                case "PostL":
                    _postLeft = child;
                    break;
                case "PostR":
                    _postRight = child;
                    break;
            }
        }
        if (_banner is not null)
        {
            _restY = _banner.LocalPosition.Y;
            _halfThickness = _banner.LocalScale.Y * 0.5f;
        }
    }

    protected override void LateUpdate()
    {
        if (_banner is null)
        {
            return;
        }
        if (!_lookedForPlayer)
        {
            // Looked up once, as the level is built: the line knows no crowd of its own.
            _lookedForPlayer = true;
            _player = GameObject.World?.FindObjectOfType<PlayerUnitsController>();
        }
        var wanted = _restY;
        if (_player is not null && _player.Count > 0)
        {
            var ahead = Transform.Position.Z - _player.Position.Z;
            if (ahead > -2f && ahead < reach)
            {
                var top = float.NegativeInfinity;
                var units = _player.Units;
                for (var i = 0; i < units.Count; i++)
                {
                    top = MathF.Max(top, units[i].CachedTransform.Position.Y);
                }
                wanted = MathF.Max(wanted, top - Transform.Position.Y + UnitHeight + clearance + _halfThickness);
            }
        }
        var p = _banner.LocalPosition;
        if (p.Y == wanted)
        {
            return;
        }
        var y = Mathx.MoveTowards(p.Y, wanted, riseSpeed * Time.DeltaTime);
        _banner.LocalPosition = p with { Y = y };
        Stretch(_postLeft, y);
        Stretch(_postRight, y);
    }

    private static void Stretch(Transform? post, float bannerY)
    {
        if (post is null)
        {
            return;
        }
        var height = MathF.Max(bannerY - 0.2f, 0.1f);
        post.LocalScale = post.LocalScale with { Y = height };
        post.LocalPosition = post.LocalPosition with { Y = height * 0.5f };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isActive || other.AttachedRigidbody?.GetComponent<Unit>() is null)
        {
            return;
        }
        _isActive = false;
        Entered?.Invoke();
    }
}
