namespace Phalanx.Platform.Injection;

/// <summary>Marks a field (usually private) that the container fills with the single instance of its type.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InjectAttribute : Attribute
{
}
