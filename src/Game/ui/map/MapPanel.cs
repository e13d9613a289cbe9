using System.Globalization;
using System.Numerics;
using Level;
using Packages.UI.Button.Scripts;
using Packages.UI.Core.Panel;
using Phalanx.Platform;
using Phalanx.Platform.Injection;
using Phalanx.Platform.UI;
using States;
using Ui.Panels;

namespace Ui.Map;

/// <summary>
/// The map of the catalogue, opened from the menu: a row of every set (however many the catalogue holds), a cell of
/// every level with its number and stars; a level played before (up to the furthest one reached) is a button that
/// builds it and returns to the menu, the others are dimmed. Laid out from the catalogue the first time it shows.
/// </summary>
public sealed class MapPanel : APanel
{
    /// <summary>The element the rows are laid out in (the panel itself when unset).</summary>
    public RectTransform? area;

    [Inject] private LevelsManager _levels = null!;
    [Inject] private LevelResults _results = null!;
    [Inject] private LevelsLoader _loader = null!;
    [Inject] private GameStatesManager _states = null!;
    [Inject] private MenuPanel _menu = null!;
    [Inject] private SharedPanel _caption = null!;

    private readonly List<Cell> _cells = new();

    private sealed record Cell(int Level, Button Button, Image Box, Text Number, Text Stars);

    /// <summary>The cells, level 1 first: for tests and the autoplay.</summary>
    public int CellCount => _cells.Count;

    public override void Show()
    {
        if (_cells.Count == 0)
        {
            Build();
        }
        Refresh();
        _menu.Hide();
        _caption.Hide();
        // Not a bound panel: nothing initialises it, so it shows and hides its own object.
        GameObject.SetActive(true);
    }

    public override void Hide() => GameObject.SetActive(false);

    /// <summary>Back to the menu without choosing.</summary>
    public void Close()
    {
        Hide();
        _caption.Show();
        _menu.Show();
    }

    /// <summary>
    /// Builds level <paramref name="level"/> of the catalogue (its number as text) in the round being played and returns
    /// to the menu to start it: a player in a later round replays that round's level and keeps the round.
    /// </summary>
    public void PlayLevel(string level)
    {
        if (!int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || !Selectable(n))
        {
            return;
        }
        Hide();
        _caption.Show();
        _levels.SetLevel(InRound(n));
        _loader.LoadLevel();
        _states.ToMenu();
    }

    /// <summary>The stars text of level <paramref name="level"/>'s cell ("" without such a cell).</summary>
    public string StarsText(int level) => level >= 1 && level <= _cells.Count ? _cells[level - 1].Stars.text : string.Empty;

    /// <summary>True when level <paramref name="level"/> can be chosen: played before, or the one to play now.</summary>
    public bool Selectable(int level) => level >= 1 && level <= _levels.TotalLevels && level <= Furthest;

    // Catalogue level n as a level number of the round being played (the last level number at most).
    private int InRound(int n) => (int)Math.Min((long)(_levels.Round - 1) * _levels.TotalLevels + n, int.MaxValue);

    // The furthest level of the catalogue reached: every level of it once a round is through.
    private int Furthest => _levels.Round > 1 ? _levels.TotalLevels : Math.Max(_levels.Level, _results.FurthestPlayed);

    private void Build()
    {
        var parent = (area ?? RectTransform()).Transform;
        var sets = _levels.Sets;
        var rowHeight = 1f / Math.Max(sets.Count, 1);
        var level = 1;
        for (var s = 0; s < sets.Count; s++)
        {
            var row = PanelParts.Element("Set" + (s + 1).ToString(CultureInfo.InvariantCulture), parent, new Vector2(0.5f, 1f - rowHeight * (s + 0.5f)), new Vector2(1000f, 250f));
            PanelParts.Label("Name", row.Transform, new Vector2(0.5f, 0.88f), new Vector2(1000f, 60f), "SET " + (s + 1).ToString(CultureInfo.InvariantCulture), 44f, PanelParts.White);
            var count = sets[s].levels.Length;
            var step = Math.Min(160f, 1000f / Math.Max(count, 1));
            for (var i = 0; i < count; i++, level++)
            {
                var x = (i - (count - 1) * 0.5f) * step;
                var text = level.ToString(CultureInfo.InvariantCulture);
                var button = PanelParts.Press("Level" + text, row.Transform, new Vector2(0.5f, 0.4f), new Vector2(step - 16f, 150f), PanelParts.Green, this, nameof(PlayLevel), text, new Vector2(x, 0f));
                var number = PanelParts.Label("Number", button.Transform, new Vector2(0.5f, 0.64f), new Vector2(step, 80f), text, 56f, PanelParts.White);
                var stars = PanelParts.Label("Stars", button.Transform, new Vector2(0.5f, 0.24f), new Vector2(step, 60f), string.Empty, 38f, PanelParts.Gold);
                _cells.Add(new Cell(level, button, button.GetComponent<Image>()!, number, stars));
            }
        }
    }

    private RectTransform RectTransform() => GetComponent<RectTransform>()!;

    private void Refresh()
    {
        foreach (var cell in _cells)
        {
            var earned = _results.StarsOf(cell.Level);
            var open = Selectable(cell.Level);
            cell.Stars.text = new string('\u2605', earned) + new string('\u2606', LevelResults.MaxStars - earned);
            cell.Button.interactable = open;
            cell.Box.color = open ? PanelParts.Green : new Vector4(0.22f, 0.24f, 0.3f, 0.9f);
            cell.Number.color = open ? PanelParts.White : PanelParts.Dim;
        }
    }
}
