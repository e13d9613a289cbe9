namespace Phalanx.Platform.Injection;

/// <summary>
/// Drives the scene's container. Its editor field <c>installers</c> lists installer components
/// (<c>{"ref": "id"}</c>) and installer assets (asset paths) in the order they run. The scene loader calls
/// <see cref="Install"/> after building the scene and before any Awake (installers run, services are created,
/// every component of the scene is injected), then <see cref="InitializeServices"/> after the Awakes and before the
/// first Start. Built in code instead, the context does both in its own Awake: place it first in the scene then.
/// </summary>
public sealed class SceneContext : Behaviour
{
    public List<IInstaller> installers = new();

    private bool _installed;

    /// <summary>The scene's container (attached to the context's world once installed).</summary>
    public DiContainer Container { get; } = new();

    public bool IsInstalled => _installed;

    /// <summary>Runs the installers, closes the bindings and fills every marked field of the scene's components.</summary>
    public void Install()
    {
        if (_installed)
        {
            return;
        }
        _installed = true;
        var world = GameObject.World ?? World.Current;
        foreach (var installer in installers)
        {
            if (installer is null || installer is EngineObject obj && !obj.IsAlive())
            {
                throw new InjectionException($"SceneContext '{GameObject.Name}' lists a missing installer.");
            }
            installer.InstallBindings(Container);
        }
        Container.ResolveServices();
        foreach (var root in world.Roots)
        {
            Container.InjectGameObject(root);
        }
        Container.AttachTo(world);
    }

    /// <summary>Calls the bound services' Initialize once, in binding order.</summary>
    public void InitializeServices()
    {
        Install();
        Container.InitializeServices();
    }

    protected internal override void Awake()
    {
        // Driven by the scene loader, the services are initialised after every Awake of the scene instead.
        if (!_installed)
        {
            InitializeServices();
        }
    }
}
