using System.Globalization;
using _3_Scripts.Gameplay.Units;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Unit = global::Gameplay.Units.UnitController;

namespace _3_Scripts.Gameplay;

/// <summary>
/// A count gate: a trigger zone across part of the track (<see cref="width"/> wide, centred on the object's x) with
/// an operation on the units that pass it. A unit counts once, and only for the gate its centre is inside, so two
/// gates side by side share no unit. Kills happen as the units pass; the units a gate adds join the end of the crowd
/// once the crowd has left the gate, and the crowd then re-forms once.
/// </summary>
public sealed class CountGate : Behaviour, ICheckedOnLoad
{
    /// <summary>The largest value a gate that adds or subtracts may carry.</summary>
    public const int MaxAmount = 500;

    /// <summary>The largest factor a gate that multiplies or divides may carry.</summary>
    public const int MaxFactor = 10;

    public GateOperation operation;

    [ValueRange(1, MaxAmount)]
    public int value = 1;

    /// <summary>Width across the track, centred on the gate's x.</summary>
    [ValueRange(0.5, 20)]
    public float width = 3.6f;

    /// <summary>Depth of the zone along the track; the crowd has left the gate once its wall's last rank is this far past the centre (plus a unit's radius).</summary>
    [ValueRange(0.05, 10)]
    public float depth = 0.6f;

    private readonly HashSet<Unit> _passed = new();
    private UnitsController? _crowd;
    private Transform? _wall;
    private int _toAdd;
    private int _killed;

    /// <summary>Units that counted for this gate.</summary>
    public int Passed { get; private set; }

    /// <summary>True once the crowd has left the gate and its units were added.</summary>
    public bool Done { get; private set; }

    /// <summary>True for a gate that adds units (add, multiply); false for one that removes them.</summary>
    public bool IsGood => operation is GateOperation.Add or GateOperation.Multiply;

    /// <summary>Units this gate added when the crowd left it (after the crowd's cap).</summary>
    public int Added { get; internal set; }

    /// <summary>Units this gate killed.</summary>
    public int Killed => _killed;

    /// <summary>The world x where the gate's span starts and ends.</summary>
    public float MinX => Transform.Position.X - width * 0.5f;

    public float MaxX => Transform.Position.X + width * 0.5f;

    /// <summary>The label a player reads on the gate: +10, x3, -10, /2.</summary>
    public string Label => Describe(operation, value);

    public static string Describe(GateOperation operation, int value) => operation switch
    {
        GateOperation.Add => "+" + value.ToString(CultureInfo.InvariantCulture),
        GateOperation.Multiply => "x" + value.ToString(CultureInfo.InvariantCulture),
        GateOperation.Subtract => "-" + value.ToString(CultureInfo.InvariantCulture),
        _ => "/" + value.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Units the gate turns <paramref name="passing"/> passing units into, before any cap: the crowd's own count
    /// arithmetic, which the autoplay uses to weigh a gate.
    /// </summary>
    public static int Result(GateOperation operation, int value, int passing)
    {
        if (passing <= 0)
        {
            return 0;
        }
        return operation switch
        {
            GateOperation.Add => passing + value,
            GateOperation.Multiply => passing * value,
            GateOperation.Subtract => Math.Max(0, passing - value),
            _ => (passing + value - 1) / value,
        };
    }

    /// <summary>Multiply and divide take a factor of 2 to 10; add and subtract an amount of 1 to 500.</summary>
    public string? CheckLoaded()
    {
        if (operation is GateOperation.Multiply or GateOperation.Divide && value is < 2 or > MaxFactor)
        {
            return FormattableString.Invariant($"a {operation} gate's value {value} must be 2 to {MaxFactor}");
        }
        return null;
    }

    /// <summary>
    /// A unit of <paramref name="crowd"/> entered the zone: it counts once, if its centre is within the gate's span.
    /// A gate that subtracts or divides kills it here as an obstacle would.
    /// </summary>
    public void Pass(UnitsController crowd, Unit unit)
    {
        if (Done)
        {
            return;
        }
        var x = unit.CachedTransform.Position.X;
        if (x < MinX || x >= MaxX || !_passed.Add(unit))
        {
            return;
        }
        Passed++;
        _crowd = crowd;
        _wall ??= unit.CachedTransform.Parent;
        switch (operation)
        {
            case GateOperation.Add:
                _toAdd = value;
                break;
            case GateOperation.Multiply:
                _toAdd += value - 1;
                break;
            case GateOperation.Subtract when _killed < value:
                _killed++;
                crowd.Kill(unit);
                break;
            case GateOperation.Divide when (Passed - 1) % value != 0:
                _killed++;
                crowd.Kill(unit);
                break;
        }
    }

    /// <summary>Makes room for the units of a crowd of <paramref name="units"/>, so passing allocates nothing.</summary>
    public void Reserve(int units) => _passed.EnsureCapacity(units);

    protected override void FixedUpdate()
    {
        if (Done || _crowd is null)
        {
            return;
        }
        // The wall's rearmost rank must be past too: a crowd of hundreds stands in ranks one behind another.
        var wallZ = (_wall.IsAlive() ? _wall!.Position.Z : _crowd.Position.Z) - _crowd.WallDepth;
        if (wallZ - UnitRadius <= Transform.Position.Z + depth * 0.5f)
        {
            return;
        }
        Done = true;
        _crowd.JoinFromGate(this, _toAdd);
        _passed.Clear();
    }

    // A unit's body reaches this far ahead of and behind its place.
    private const float UnitRadius = 0.5f;
}
