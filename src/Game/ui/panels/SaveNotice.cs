using Phalanx.Platform;
using Phalanx.Platform.Storage;
using Phalanx.Platform.UI;

namespace Ui.Panels;

/// <summary>
/// A short line on the panel it sits in, shown while the saved data can't be written: progress is kept in memory
/// and written again at the next save, and the player knows why it may not survive a restart yet.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string Message = "Progress can't be saved right now.\nIt is kept and saved again at the next level.";

    public Text? text;

    /// <summary>Whether the notice is showing.</summary>
    public bool Showing => text is not null && text.text.Length > 0;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (text is null)
        {
            return;
        }
        var failed = GameObject.World is { } world && KeyValueStore.For(world)?.WriteFailure is not null;
        // Two constant strings: no text is built per frame.
        text.text = failed ? Message : string.Empty;
    }
}
