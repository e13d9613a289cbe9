using System.Collections;
using System.Numerics;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Navigation;
using Phalanx.Platform.Rendering;

namespace Packages.Move.Scripts;

/// <summary>
/// Moves its object over the navigation mesh with the agent on the same object, and reports once per destination
/// when it is reached or cannot be reached. The obstacle on the same object lets a standing object block others:
/// switch to standing with <see cref="DeactivateAgent"/> then <see cref="ActivateObstacle"/>, and back with
/// <see cref="DeactivateObstacle"/> then <see cref="SetDestinationDelayed"/>, which waits two frames for the carved
/// hole to close before planning.
/// </summary>
public sealed class NavMeshMoveController : Behaviour
{
    private const int DelayFrames = 2;

    private static readonly Color s_destinationColor = new(1f, 0f, 1f, 1f);

    /// <summary>Draw the destination in the debug view.</summary>
    public bool showDestination;

    private bool _finished;
    private bool _pathCalled;
    private bool _hasDestination;

    /// <summary>Raised once per destination when it is reached.</summary>
    public event Action? DestinationReached;

    /// <summary>Raised once per destination when no complete path to it exists.</summary>
    public event Action? PathNotAvailable;

    public NavMeshAgent? Agent { get; private set; }

    public NavMeshObstacle? Obstacle { get; private set; }

    /// <summary>The length of the agent's velocity.</summary>
    public float Speed => Agent?.Velocity.Length() ?? 0f;

    /// <summary>True while the enabled agent is strictly within its stopping distance.</summary>
    public bool IsDestinationReached => Agent is { Enabled: true } a && a.RemainingDistance < a.stoppingDistance;

    public NavMeshMoveController Initialize()
    {
        Agent = GetComponent<NavMeshAgent>();
        Obstacle = GetComponent<NavMeshObstacle>();
        return this;
    }

    public void SetDestination(Vector3 destination)
    {
        _hasDestination = true;
        _finished = false;
        _pathCalled = false;
        var agent = Agent!;
        agent.SetDestination(destination);
        agent.IsStopped = false;
    }

    /// <summary>Sends the agent to the nearest mesh point within <paramref name="maxDistance"/>; false (and nothing changed) when the agent is disabled or there is none.</summary>
    public bool TrySetDestination(Vector3 position, float maxDistance)
    {
        if (Agent is not { Enabled: true })
        {
            return false;
        }
        if (!Mesh.SamplePosition(position, maxDistance, out var hit))
        {
            return false;
        }
        SetDestination(hit.position);
        return true;
    }

    /// <summary>Replaces <paramref name="position"/> with the nearest mesh point within <paramref name="maxDistance"/>; false and unchanged when there is none.</summary>
    public bool GetSamplePosition(ref Vector3 position, float maxDistance)
    {
        if (!Mesh.SamplePosition(position, maxDistance, out var hit))
        {
            return false;
        }
        position = hit.position;
        return true;
    }

    /// <summary>Enables the agent (two frames later if it is disabled now) and sends it to <paramref name="destination"/>; does nothing on an inactive object.</summary>
    public void SetDestinationDelayed(Vector3 destination, float maxDistance)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }
        _hasDestination = false;
        _finished = false;
        _pathCalled = false;
        StartCoroutine(DelayedDestination(destination, maxDistance));
    }

    private IEnumerator DelayedDestination(Vector3 destination, float maxDistance)
    {
        if (Agent is not { Enabled: true })
        {
            yield return new WaitForFrames(DelayFrames);
        }
        ActivateAgent();
        TrySetDestination(destination, maxDistance);
    }

    /// <summary>The navigation of this object's world (queries cover every area: the baked mesh has one).</summary>
    private NavMeshSystem Mesh => NavMeshSystem.For(GameObject.World ?? World.Current);

    public void Stop() => Agent!.IsStopped = true;

    public void ActivateAgent() => Agent!.Enabled = true;

    public void DeactivateAgent()
    {
        StopAllCoroutines();
        var agent = Agent!;
        if (agent.Enabled)
        {
            agent.IsStopped = true;
            agent.Enabled = false;
        }
    }

    public void ActivateObstacle()
    {
        StopAllCoroutines();
        Obstacle!.Enabled = true;
    }

    public void DeactivateObstacle() => Obstacle!.Enabled = false;

    protected override void Update()
    {
        var agent = Agent;
        if (agent is null || !agent.Enabled)
        {
            return;
        }
        if (!_finished && agent.RemainingDistance <= agent.stoppingDistance && agent.PathStatus == NavMeshPathStatus.PathComplete)
        {
            _finished = true;
            DestinationReached?.Invoke();
        }
        if (_hasDestination && !_pathCalled && agent.PathStatus is NavMeshPathStatus.PathPartial or NavMeshPathStatus.PathInvalid)
        {
            _pathCalled = true;
            PathNotAvailable?.Invoke();
        }
        if (showDestination && DebugDraw.Of(GameObject.World) is { Enabled: true } draw)
        {
            draw.WireSphere(agent.Destination, 0.5f, s_destinationColor);
        }
    }
}
