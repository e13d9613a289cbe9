/*
 * Registers the game-flow services with the container, each as a single instance, so that classes
 * injecting the score or the run's tally share one state.
 */
using Level;
using Phalanx.Platform.Injection;
using States;

namespace Installers;

/// <summary>Binds the level catalogue, the loader and creator, the win/lose checker, the score, the colours and the state manager.</summary>
public sealed class GameInstaller : InstallerComponent
{
    public GameStatesManager? gameStatesManager;
    public LevelsLoader? levelsLoader;

    public override void InstallBindings()
    {
        Container.Bind<LevelsManager>().FromNew().AsSingle();
        Container.Bind<LevelResults>().FromNew().AsSingle();
        Container.Bind<Gameplay.RunTally>().FromNew().AsSingle();
        // The loader is a component already placed in the scene with its own field values, so that
        // instance is bound instead of a new one.
        Container.Bind<LevelsLoader>().FromInstance(Required(levelsLoader, nameof(levelsLoader))).AsSingle();
        Container.Bind<LevelCreator>().FromNew().AsSingle();
        Container.Bind<WinLoseChecker>().FromNew().AsSingle();
        Container.Bind<Services.ScoreManager>().FromNew().AsSingle();
        Container.Bind<Controllers.ColorsController>().FromNew().AsSingle();
        Container.Bind<GameStatesManager>().FromInstance(Required(gameStatesManager, nameof(gameStatesManager))).AsSingle();
    }

    /// <summary>
    /// An unset field stops the installation here with its name, such as 'levelsLoader', instead of
    /// showing up later as a null; AudioInstaller relies on this check too.
    /// </summary>
    internal static T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InjectionException($"The installer field '{field}' is not set in the scene.");
}
