namespace Phalanx.Platform;

/// <summary>An exception thrown by a behaviour callback, rethrown because the world was asked to.</summary>
public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);
