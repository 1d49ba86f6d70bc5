using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Engine.Timing;
using Pileup.Game.Content;

namespace Pileup.Game.Replay;

/// <summary>
/// The chain graph beside a replay: one row per explosion, indented under the explosion that led to it and
/// joined to it by a line, with what set it off and the cash of that link. The longest chain is drawn in gold;
/// rows light up as the replay reaches their explosion.
/// </summary>
public sealed class ChainGraphView : Component
{
    /// <summary>Share of the screen's width the graph covers (the camera is not dragged there).</summary>
    public const float ScreenShare = 0.36f;

    internal const int MaxRows = 17;
    internal const float RowHeight = 30f;
    internal const float Indent = 18f;
    internal const int MaxIndent = 8;
    internal const float Width = 420f;

    internal static readonly Color Lit = Theme.Text;
    internal static readonly Color Unlit = Theme.Muted.WithAlpha(0.45f);
    internal static readonly Color LongestColor = Theme.Gold;

    internal Row[] Rows = [];
    internal Label? MoreText;

    private float[] _rowTime = [];
    private bool[] _rowLit = [];
    private bool[] _rowLongest = [];
    private int _shown;

    /// <summary>The rows' texts as shown (read by tests and screenshots).</summary>
    public IEnumerable<string> RowTexts
    {
        get
        {
            for (int i = 0; i < _shown; i++)
                yield return Rows[i].Text!.Text;
        }
    }

    internal sealed class Row
    {
        public SceneObject Root = null!;
        public UiRect Rect = null!;
        public UiImage Box = null!;
        public Label? Text;
        public UiImage Down = null!;
        public UiImage Across = null!;
    }

    public void Show(ChainGraph graph, RoundRecording recording)
    {
        int n = Math.Min(graph.Nodes.Count, Rows.Length);
        _rowTime = new float[n];
        _rowLit = new bool[n];
        _rowLongest = new bool[n];
        var rowOf = new Dictionary<int, int>();
        for (int i = 0; i < Rows.Length; i++)
            Rows[i].Root.SetActive(i < n);
        for (int i = 0; i < n; i++)
        {
            var node = graph.Nodes[i];
            rowOf[node.Explosion] = i;
            var row = Rows[i];
            int depth = Math.Min(node.Depth, MaxIndent);
            float x = depth * Indent;
            row.Rect.Position = new Vector2(x, i * RowHeight);
            row.Rect.Size = new Vector2(Width - 24 - x, RowHeight - 4);
            string cause = node.Cause switch
            {
                ChainCause.PlayerHit => "YOUR HIT",
                ChainCause.Bomb => "BOMB",
                ChainCause.Explosion => "BLAST",
                _ => "CAR HIT",
            };
            row.Text!.Text = cause + "   $" + Num.Plain(node.Cash) + "   " + Num.Plain(node.Caught) + " thrown";
            _rowTime[i] = (node.Step - recording.FirstStep + 1) * GameClock.FixedDeltaTime;
            _rowLongest[i] = node.OnLongest;

            // The line from the parent's row: down from under its start, then across into this row.
            int pr = -1;
            bool joined = node.Parent >= 0 && rowOf.TryGetValue(node.Parent, out pr);
            row.Down.SceneObject.SetActive(joined);
            row.Across.SceneObject.SetActive(joined);
            if (joined)
            {
                float rise = (i - pr) * RowHeight - RowHeight * 0.5f;
                var down = row.Down.SceneObject.GetComponent<UiRect>()!;
                down.Position = new Vector2(-Indent + 6, -rise);
                down.Size = new Vector2(2, rise + RowHeight * 0.5f - 2);
                var across = row.Across.SceneObject.GetComponent<UiRect>()!;
                across.Position = new Vector2(-Indent + 6, RowHeight * 0.5f - 3);
                across.Size = new Vector2(Indent - 6, 2);
            }
            Paint(i, lit: false);
        }
        _shown = n;
        if (MoreText != null)
        {
            int more = graph.Nodes.Count - n;
            MoreText.SceneObject.SetActive(more > 0);
            MoreText.Text = more > 0 ? "+" + Num.Plain(more) + " more" : "";
        }
    }

    /// <summary>Lights the rows whose explosion the replay has reached; changes colours only when a row's state changes.</summary>
    public void SetTime(float t)
    {
        for (int i = 0; i < _shown; i++)
        {
            bool lit = t >= _rowTime[i];
            if (lit != _rowLit[i])
                Paint(i, lit);
        }
    }

    private void Paint(int i, bool lit)
    {
        _rowLit[i] = lit;
        var row = Rows[i];
        var accent = _rowLongest[i] ? LongestColor : Theme.Danger;
        row.Box.Color = lit ? accent.WithAlpha(0.85f) : Theme.PanelFill;
        row.Box.BorderColor = lit ? Color.White.WithAlpha(0.7f) : accent.WithAlpha(0.7f);
        row.Text!.Color = lit ? Theme.PrimaryText : Unlit;
        var line = _rowLongest[i] ? LongestColor : Theme.Muted;
        row.Down.Color = row.Across.Color = line.WithAlpha(lit ? 1f : 0.5f);
    }
}
