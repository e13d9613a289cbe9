namespace Phalanx.Platform.Injection;

/// <summary>
/// A bound service the container initialises once, in binding order, after every marked field of the scene is
/// filled and before any component's Start. Teardown uses <see cref="System.IDisposable"/>: the container calls
/// <c>Dispose()</c> on every bound service that implements it when the scene's world is disposed.
/// </summary>
public interface IInitializable
{
    void Initialize();
}
