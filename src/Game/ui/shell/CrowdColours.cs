using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.Rendering;

namespace Phalanx.Game.Shell;

/// <summary>
/// With colour-blind colours chosen the two crowds wear a blue and an orange that stay apart for every common kind
/// of colour blindness, over whatever colour the level gives them; turned off, they wear the level's colours again.
/// </summary>
public sealed class CrowdColours : Behaviour
{
    public Material? playerMaterial;
    public Material? enemyMaterial;
    public Color32 safePlayer = new(0, 114, 178, 255);
    public Color32 safeEnemy = new(230, 159, 0, 255);

    [Inject] private Controllers.ColorsController _levelColours = null!;

    private Color _enemyOwn;
    private bool _applied;

    protected override void Awake()
    {
        if (enemyMaterial is not null)
        {
            _enemyOwn = enemyMaterial.color;
        }
    }

    protected override void LateUpdate()
    {
        var safe = PlayerSettings.Of(GameObject.World ?? World.Current).ColourBlindColours;
        if (safe)
        {
            // The level's colours are set again at every level load: put the safe pair back over them.
            Set(playerMaterial, safePlayer);
            Set(enemyMaterial, safeEnemy);
            _applied = true;
        }
        else if (_applied)
        {
            _applied = false;
            if (playerMaterial is not null && _levelColours?.Current is { } level)
            {
                playerMaterial.color = level.defaultSegment;
            }
            Set(enemyMaterial, _enemyOwn);
        }
    }

    private static void Set(Material? material, Color color)
    {
        if (material is not null && material.color != color)
        {
            material.color = color;
        }
    }
}
