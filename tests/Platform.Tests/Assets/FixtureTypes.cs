using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Injection;

namespace Phalanx.Platform.Tests.Assets;

public enum FxMode
{
    Calm,
    Angry,
}

/// <summary>A settings asset with one field of every kind the files write.</summary>
public sealed class FxTuning : Asset
{
    public float speed;
    public int count;
    public FxMode mode;
    public Color32 tint;
    public List<Vector3> offsets = new();
    public FxRange range = new();
    public FxTuning? fallback;
    public int? limit = 1;

    [RuntimeOnly] public bool loaded;

    public override void OnLoaded() => loaded = true;
}

[Serializable]
public sealed class FxRange
{
    public float min;
    public float max;
}

/// <summary>Shared journal of what happened, in order (tests using it run in one collection).</summary>
public static class FxJournal
{
    public static readonly List<string> Entries = new();
}

public interface IFxScore
{
    int Score { get; }
}

/// <summary>A plain service the container creates.</summary>
public sealed class FxScoreService : IFxScore, IInitializable, IDisposable
{
    [Inject] private FxTuning _tuning = null!;
    [Inject] private FxCrowd _crowd = null!;

    public int Score => _tuning.count;

    public FxTuning Tuning => _tuning;

    public void Initialize() =>
        FxJournal.Entries.Add($"Score.Initialize filled={_tuning is not null && _crowd is not null && _crowd.ScoreField is not null}");

    public void Dispose() => FxJournal.Entries.Add("Score.Dispose");
}

/// <summary>A scene component bound as a service.</summary>
public sealed class FxCrowd : Behaviour, IInitializable
{
    public int maxColumns;
    public Quaternion facing;
    public FxMode mode;
    public Color32 tint;
    public int[] steps = [];
    public GameObject? unitPrefab;
    public Prefab? unitAsset;
    public FxUnit? unitComponent;
    public FxTuning? tuning;
    public Transform? leader;
    public FxUnit? leaderUnit;
    public List<FxUnit> members = new();
    public FxRange range = new();

    [Inject] private IFxScore _score = null!;

    public IFxScore ScoreField => _score;

    public void Initialize() => FxJournal.Entries.Add($"Crowd.Initialize filled={_score is not null}");

    protected internal override void Awake() => FxJournal.Entries.Add($"Crowd.Awake maxColumns={maxColumns} score={_score is not null}");

    protected internal override void Start() => FxJournal.Entries.Add("Crowd.Start");
}

/// <summary>A prefab's component that refers inside its prefab and to an injected service.</summary>
public sealed class FxUnit : Behaviour
{
    public int hp;
    public Transform? head;

    [Inject] private IFxScore _score = null!;

    public IFxScore? Score => _score;

    protected internal override void Awake() => FxJournal.Entries.Add($"{GameObject.Name}.Awake hp={hp} score={_score is not null}");

    protected internal override void Start() => FxJournal.Entries.Add($"{GameObject.Name}.Start");
}

/// <summary>A component whose injected field is never bound.</summary>
public sealed class FxNeedsMissing : Behaviour
{
    [Inject] private FxRange _missing = null!;

    public FxRange Missing => _missing;
}

public sealed class FxInstaller : InstallerComponent
{
    public FxCrowd? crowd;

    public override void InstallBindings()
    {
        Container.Bind<FxScoreService>().FromNew();
        Container.Bind<FxCrowd>().FromInstance(crowd!);
    }
}

public sealed class FxSettingsInstaller : InstallerAsset
{
    public FxTuning? tuning;

    public override void InstallBindings() => Container.BindInstanceIfNotBound(tuning!);
}

/// <summary>Shares its simple name with <see cref="Other.FxTwin"/>: files must name it in full.</summary>
public sealed class FxTwin : Component
{
    public int value;
}
