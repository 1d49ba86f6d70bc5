using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Engine.Timing;
using Pileup.Game.Content;

namespace Pileup.Game.Replay;

/// <summary>
/// The chain graph beside a replay, drawn as a tree (<see cref="ChainTreeLayout"/>): the player at the top, each
/// explosion below what set it off, what one explosion set off side by side in the row under it, joined by
/// lines. A box's colour says what set it off (the legend under the tree), the longest chain is outlined and
/// joined in gold, and boxes fill in as the replay reaches them. The boxes and lines are a fixed pool; the tree
/// is laid out when a replay starts and again only when the panel's size changes.
/// </summary>
public sealed class ChainGraphView : Component
{
    /// <summary>Share of the screen's width the graph covers (the camera keeps what it films left of it).</summary>
    public const float ScreenShare = 0.36f;

    /// <summary>Boxes the pool holds (the tree folds until it fits them).</summary>
    internal const int MaxCells = 96;

    // The panel's layout in reference pixels: its inset from the screen's right share, the tree area's top and sides, and the legend's height.
    internal const float PanelInsetX = 30f, PanelInsetY = 40f, AreaTop = 104f, AreaSide = 14f, LegendHeight = 92f;

    internal static readonly Color Unlit = Theme.Muted;
    internal static readonly Color LongestColor = Theme.Gold;
    internal static readonly Color LineColor = Theme.Muted;

    /// <summary>What set an explosion off, by colour (the legend shows the same).</summary>
    internal static Color CauseColor(ChainTreeLayout.Kind kind, ChainCause cause) => kind switch
    {
        ChainTreeLayout.Kind.You => Theme.Primary,
        ChainTreeLayout.Kind.Run or ChainTreeLayout.Kind.Group => Theme.Settings,
        _ => cause switch
        {
            ChainCause.PlayerHit => Theme.Primary,
            ChainCause.Bomb => Theme.Perks,
            ChainCause.Explosion => Theme.Daily,
            _ => Theme.Danger,
        },
    };

    internal Cell[] Cells = [];
    internal UiRect? Area;

    private readonly ChainTreeLayout _layout = new();
    private ChainGraph? _graph;
    private RoundRecording? _recording;
    private Vector2 _laidOut;
    private readonly float[] _cellTime = new float[MaxCells];
    private readonly bool[] _cellLit = new bool[MaxCells];
    private int _shown;

    internal sealed class Cell
    {
        public UiRect Rect = null!;
        public UiImage Box = null!;
        public Label Text = null!;
        public UiRect Up = null!;
        public UiRect Down = null!;
        public UiRect Bar = null!;
    }

    /// <summary>The layout shown (read by tests).</summary>
    public ChainTreeLayout Layout => _layout;

    /// <summary>The boxes' texts as shown, root first, then depth first (read by tests and screenshots).</summary>
    public IEnumerable<string> RowTexts
    {
        get
        {
            for (int i = 0; i < _shown; i++)
                yield return Cells[i].Text.Text;
        }
    }

    /// <summary>The tree area's size in reference pixels for a screen of this size.</summary>
    internal static Vector2 AreaSize(float screenWidth, float screenHeight)
    {
        float refWidth = screenWidth * 720f / MathF.Max(1f, screenHeight);
        return new Vector2(ScreenShare * refWidth - PanelInsetX - 2 * AreaSide, 720f - PanelInsetY - AreaTop - LegendHeight);
    }

    public void Show(ChainGraph graph, RoundRecording recording)
    {
        _graph = graph;
        _recording = recording;
        var input = SceneObject.Host.Input;
        Lay(AreaSize(input.ScreenWidth, input.ScreenHeight));
    }

    private void Lay(Vector2 size)
    {
        var graph = _graph!;
        _laidOut = size;
        _layout.Build(graph, size.X, size.Y, Math.Min(MaxCells, Cells.Length));
        var items = _layout.Items;
        int n = Math.Min(items.Count, Cells.Length);
        float bw = MathF.Max(8f, MathF.Min(_layout.ColumnWidth - 6f, 112f));
        float bh = MathF.Max(8f, MathF.Min(_layout.LevelHeight - 14f, 34f));
        float font = bh >= 24f ? 13f : 11f;
        for (int i = 0; i < Cells.Length; i++)
        {
            bool on = i < n;
            Cells[i].Rect.SceneObject.SetActive(on);
            Cells[i].Up.SceneObject.SetActive(false);
            Cells[i].Down.SceneObject.SetActive(false);
            Cells[i].Bar.SceneObject.SetActive(false);
        }
        for (int i = 0; i < n; i++)
        {
            var item = items[i];
            var cell = Cells[i];
            cell.Rect.Position = new Vector2(item.X, item.Y);
            cell.Rect.Size = new Vector2(bw, bh);
            cell.Text.FontSize = font;
            cell.Text.Text = Caption(item, bw, font);
            _cellTime[i] = item.Kind == ChainTreeLayout.Kind.You ? 0f : (item.Step - _recording!.FirstStep + 1) * GameClock.FixedDeltaTime;
            float half = _layout.LevelHeight * 0.5f;
            float line = item.OnLongest ? 3f : 2f;
            if (item.Parent >= 0)
            {
                // Up from the box's top to the parent's row bar.
                cell.Up.Position = new Vector2(item.X - line * 0.5f, item.Y - half);
                cell.Up.Size = new Vector2(line, half - bh * 0.5f);
                cell.Up.SceneObject.SetActive(true);
            }
            if (item.HasChildren)
            {
                // Down from the box's bottom to the bar its children hang from, and the bar across them.
                cell.Down.Position = new Vector2(item.X - 1f, item.Y + bh * 0.5f);
                cell.Down.Size = new Vector2(2f, half - bh * 0.5f);
                cell.Down.SceneObject.SetActive(true);
                float lo = item.X, hi = item.X;
                for (int c = i + 1; c < items.Count; c++)
                    if (items[c].Parent == i)
                    {
                        lo = MathF.Min(lo, items[c].X);
                        hi = MathF.Max(hi, items[c].X);
                    }
                cell.Bar.Position = new Vector2(lo - 1f, item.Y + half - 1f);
                cell.Bar.Size = new Vector2(hi - lo + 2f, 2f);
                cell.Bar.SceneObject.SetActive(hi > lo);
            }
            _cellLit[i] = false;
            Paint(i, lit: item.Kind == ChainTreeLayout.Kind.You);
        }
        _shown = n;
    }

    /// <summary>What a box says, as much as its width holds: what set it off and its cash, its cash alone, or nothing.</summary>
    internal static string Caption(in ChainTreeLayout.Item item, float width, float font)
    {
        string cash = "$" + Num.Plain(item.Cash);
        string name = item.Kind switch
        {
            ChainTreeLayout.Kind.You => "YOU",
            ChainTreeLayout.Kind.Run or ChainTreeLayout.Kind.Group => "+" + Num.Plain(item.Count),
            _ => item.Cause switch
            {
                ChainCause.PlayerHit => "YOUR HIT",
                ChainCause.Bomb => "BOMB",
                ChainCause.Explosion => "BLAST",
                _ => "CAR HIT",
            },
        };
        float perChar = font * 0.58f;
        string full = name + " " + cash;
        if (full.Length * perChar + 8 <= width)
            return full;
        bool folded = item.Kind is ChainTreeLayout.Kind.Run or ChainTreeLayout.Kind.Group;
        string shortText = folded || item.Kind == ChainTreeLayout.Kind.You ? name : cash;
        return shortText.Length * perChar + 4 <= width ? shortText : "";
    }

    /// <summary>Fills the boxes the replay has reached; changes colours only when a box's state changes. Lays the tree out again when the panel's size changed.</summary>
    public void SetTime(float t)
    {
        if (Area != null && _graph != null && Area.Scale > 0f && Area.Box.Width > 0f)
        {
            var size = new Vector2(Area.Box.Width, Area.Box.Height) / Area.Scale;
            if (MathF.Abs(size.X - _laidOut.X) > 2f || MathF.Abs(size.Y - _laidOut.Y) > 2f)
                Lay(size);
        }
        var items = _layout.Items;
        for (int i = 0; i < _shown; i++)
        {
            bool lit = items[i].Kind == ChainTreeLayout.Kind.You || t >= _cellTime[i];
            if (lit != _cellLit[i])
                Paint(i, lit);
        }
    }

    private void Paint(int i, bool lit)
    {
        _cellLit[i] = lit;
        var item = _layout.Items[i];
        var cell = Cells[i];
        var colour = CauseColor(item.Kind, item.Cause);
        cell.Box.Color = lit ? colour.WithAlpha(0.92f) : Theme.PanelFill;
        cell.Box.BorderColor = item.OnLongest ? LongestColor : colour.WithAlpha(lit ? 1f : 0.75f);
        cell.Box.BorderWidth = item.OnLongest ? 3f : 2f;
        cell.Text.Color = lit ? Theme.PrimaryText : Unlit;
        var line = (item.OnLongest ? LongestColor : LineColor).WithAlpha(lit ? 1f : 0.55f);
        if (cell.Up.SceneObject.GetComponent<UiImage>() is { } up)
            up.Color = line;
        bool onwards = false;
        for (int c = i + 1; c < _layout.Items.Count && c < _shown; c++)
            if (_layout.Items[c].Parent == i && _layout.Items[c].OnLongest)
                onwards = true;
        var down = (onwards ? LongestColor : LineColor).WithAlpha(lit ? 1f : 0.55f);
        if (cell.Down.SceneObject.GetComponent<UiImage>() is { } d)
            d.Color = down;
        if (cell.Bar.SceneObject.GetComponent<UiImage>() is { } bar)
            bar.Color = LineColor.WithAlpha(lit ? 0.9f : 0.5f);
    }
}
