using System.Numerics;
using Controllers;
using Phalanx.Platform;
using Phalanx.Platform.Input;
using Phalanx.Platform.Physics;
using Phalanx.Platform.Rendering;

namespace Packages.Move.Scripts;

/// <summary>
/// Drives a few nav-mesh characters from the pointer and keyboard: a press on the ground sends the selected one
/// there over the navigation mesh, <see cref="selectKey"/> selects the next, and <see cref="toggleKey"/> switches the
/// selected one between walking agent and standing obstacle (so the others path round it).
/// </summary>
public sealed class NavMeshPointerDriver : Behaviour
{
    private static readonly Color s_selectedColor = new(1f, 0.85f, 0.2f, 1f);

    public NavMeshMoveController[] characters = [];

    public Key selectKey = Key.Tab;

    public Key toggleKey = Key.O;

    /// <summary>How far from the point pressed the mesh may be.</summary>
    public float sampleDistance = 2f;

    /// <summary>Layers the pointer's ray hits.</summary>
    public LayerMask groundMask = LayerMask.All;

    /// <summary>Start with the debug view (mesh, paths, destinations) shown.</summary>
    public bool debugView;

    /// <summary>Where the first character walks at start, if <see cref="walkOnStart"/>.</summary>
    public Vector3 startDestination;

    public bool walkOnStart;

    private IPointerSource? _pointer;

    public int Selected { get; private set; }

    public IPointerSource Pointer
    {
        get => _pointer ??= EnginePointer.Instance;
        set => _pointer = value;
    }

    public NavMeshMoveController? Current => characters.Length > 0 ? characters[Selected] : null;

    protected override void Start()
    {
        foreach (var c in characters)
        {
            c.Initialize();
        }
        if (debugView)
        {
            DebugDraw.For(GameObject.World!).Enabled = true;
        }
        if (walkOnStart && Current is { } first)
        {
            first.TrySetDestination(startDestination, sampleDistance);
        }
    }

    protected override void Update()
    {
        if (characters.Length == 0)
        {
            return;
        }
        if (Input.GetKeyDown(selectKey))
        {
            Selected = (Selected + 1) % characters.Length;
        }
        if (Input.GetKeyDown(toggleKey))
        {
            Toggle(characters[Selected]);
        }
        if (Pointer.WentDown && PointedGround(out var point))
        {
            Send(characters[Selected], point);
        }
        if (DebugDraw.Of(GameObject.World) is { Enabled: true } draw)
        {
            draw.WireSphere(characters[Selected].Transform.Position + new Vector3(0f, 2.4f, 0f), 0.25f, s_selectedColor);
        }
    }

    /// <summary>Sends <paramref name="character"/> to <paramref name="point"/>; a standing one stops carving and walks two frames later.</summary>
    public void Send(NavMeshMoveController character, Vector3 point)
    {
        if (character.Agent is { Enabled: true })
        {
            character.TrySetDestination(point, sampleDistance);
            return;
        }
        character.DeactivateObstacle();
        character.SetDestinationDelayed(point, sampleDistance);
    }

    /// <summary>Walking becomes standing (an obstacle), standing walks on to where it was going.</summary>
    public void Toggle(NavMeshMoveController character)
    {
        if (character.Agent is { Enabled: true })
        {
            character.DeactivateAgent();
            character.ActivateObstacle();
            return;
        }
        var agent = character.Agent!;
        character.DeactivateObstacle();
        character.SetDestinationDelayed(agent.Destination, sampleDistance);
    }

    private bool PointedGround(out Vector3 point)
    {
        point = default;
        if (Camera.Main is not { } camera)
        {
            return false;
        }
        var ray = camera.ScreenPointToRay(Pointer.Position);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, camera.farClipPlane, groundMask, QueryTriggerInteraction.Ignore))
        {
            return false;
        }
        point = hit.Point;
        return true;
    }
}
