namespace Phalanx.Platform.Injection;

/// <summary>
/// A bound service's <see cref="IInitializable.Initialize"/> threw: the game can't start. The message names the
/// service (and its object, for a component) and the fault in one line; the original is the inner exception.
/// </summary>
public sealed class ServiceInitializationException(object service, Exception inner)
    : Exception($"{Describe(service)} failed to initialise: {inner.GetType().Name}: {FirstLine(inner.Message)}", inner)
{
    private static string Describe(object service)
    {
        if (service is not Component component)
        {
            return service.GetType().Name;
        }
        try
        {
            return $"{service.GetType().Name} on '{component.Name}'";
        }
        catch (InvalidOperationException)
        {
            return service.GetType().Name;
        }
    }

    private static string FirstLine(string message)
    {
        var newline = message.IndexOfAny(['\r', '\n']);
        return newline < 0 ? message : message[..newline];
    }
}
