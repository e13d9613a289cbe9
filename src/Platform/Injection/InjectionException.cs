namespace Phalanx.Platform.Injection;

/// <summary>A set-up error of the container: a marked field whose type is not bound, a type bound twice, and the like.</summary>
public sealed class InjectionException(string message) : Exception(message);
