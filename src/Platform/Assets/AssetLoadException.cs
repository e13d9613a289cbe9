namespace Phalanx.Platform.Assets;

/// <summary>
/// Loading an asset failed. The message is meant for the player's console as it stands: the file, the place
/// inside it (<c>objects[3].components[1].maxColumns</c>) and the problem.
/// </summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string place, string problem, Exception? inner = null)
        : base(Format(file, place, problem), inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file's path below the asset folder (or as given when it was refused).</summary>
    public string File { get; }

    /// <summary>Where in the file, empty for the file as a whole.</summary>
    public string Place { get; }

    public string Problem { get; }

    private static string Format(string file, string place, string problem) =>
        string.IsNullOrEmpty(place) ? $"{file}: {problem}" : $"{file}: {place}: {problem}";
}
