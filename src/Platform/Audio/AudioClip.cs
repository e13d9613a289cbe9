namespace Phalanx.Platform.Audio;

/// <summary>A sound loaded from a WAV asset.</summary>
public sealed class AudioClip : Asset
{
}
