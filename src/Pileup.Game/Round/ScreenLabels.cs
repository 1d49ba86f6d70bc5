using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Game.Street;
using Pileup.Engine.UI;

namespace Pileup.Game.Round;

/// <summary>
/// The round's layer of labels that stand on the street: floating cash texts and speech bubbles. It lies
/// under every other element of the round (the counter, the callout, the end screen) and under every panel.
/// Cash texts start at the screen point of the car that paid and all rise at one speed, so a text placed
/// clear of the texts on screen stays clear of them; each is placed clear of the reserved boxes (the cash
/// counter, the chain counter, the callout, the badges) for the whole of its rise. Speech bubbles follow their
/// cars and are pushed apart from each other, from the cash texts and below the top bar every frame. Works in canvas units
/// (720 to the window's height); no allocation after the lists have grown to the busiest round.
/// At most <see cref="MaxTexts"/> cash texts show at once: an amount that lands within a moment of a text and
/// near the point it came from is added to that text, and when the screen holds the most, a new amount takes
/// the place of the smallest text only if it is larger (the largest stay). Texts are drawn over the bubbles
/// and placed clear of them.
/// </summary>
public sealed class ScreenLabels : Component
{

    /// <summary>Canvas units a cash text rises over its life.</summary>
    internal const float Rise = 46f;

    internal const float TextHeight = 34f;
    private const float Gap = 4f;

    /// <summary>Most cash texts on screen at once.</summary>
    internal const int MaxTexts = 8;

    /// <summary>An amount is added to a text whose last amount came at most this long ago (game seconds)...</summary>
    internal const float MergeSeconds = 0.45f;

    /// <summary>...and whose first came from at most this far from the new amount's point (canvas units).</summary>
    internal const float MergeReach = 120f;

    /// <summary>How much a text swells when it pops; the counters are kept clear of the swollen box.</summary>
    internal const float PopScale = 1.22f;

    /// <summary>Nothing of the layer goes above this line (the counter's bar).</summary>
    internal const float TopBar = 104f;

    /// <summary>Elements whose boxes no cash text may cross (anchored at a point of the canvas).</summary>
    public readonly List<UiRect> Reserved = new();

    // Sized for a big pile-up, so they do not grow in play.
    private readonly List<PropCarFloatingText> _texts = new(256);
    private readonly List<Bubble> _bubbles = new(64);

    private struct Bubble
    {
        public UiRect Rect;
        public Transform Car;
        public Vector2 Offset;
        public int Slot;
    }

    // Grid steps tried around the wanted point, nearest first (x in text widths, y in text heights).
    private static readonly Vector2[] Steps = MakeSteps();

    protected override void OnCreate()
    {
        Host.RegisterService(this);
    }

    /// <summary>The canvas's size in canvas units.</summary>
    internal static Vector2 CanvasSize(GameHost host)
    {
        var input = host.Input;
        float h = 720f;
        return new Vector2(input.ScreenWidth * h / MathF.Max(1, input.ScreenHeight), h);
    }

    /// <summary>A world point in canvas units (from the top-left), or null behind the camera.</summary>
    internal static Vector2? ToCanvas(GameHost host, Vector3 world)
    {
        var cam = host.MainCamera;
        if (cam == null)
            return null;
        var s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0.1f)
            return null;
        float k = 720f / MathF.Max(1, host.Input.ScreenHeight);
        return new Vector2(s.X * k, s.Y * k);
    }

    /// <summary>
    /// Finds a place for a new cash text of the given size near a point (canvas units, the text's centre):
    /// clear of every text on screen now and as they move, clear of the bubbles, and clear of the reserved boxes and the top bar over its whole rise.
    /// Returns false when the screen has no free place near the point (the text is then not shown).
    /// </summary>
    internal bool PlaceText(Vector2 wanted, Vector2 size, out Vector2 centre) => PlaceText(wanted, size, null, out centre);

    private bool PlaceText(Vector2 wanted, Vector2 size, PropCarFloatingText? ignored, out Vector2 centre)
    {
        var canvas = CanvasSize(Host);
        wanted.X = Math.Clamp(wanted.X, size.X / 2 + 8, canvas.X - size.X / 2 - 8);
        wanted.Y = Math.Clamp(wanted.Y, TopBar + Rise + size.Y / 2, canvas.Y - size.Y / 2 - 8);
        for (int i = 0; i < Steps.Length; i++)
        {
            var c = wanted + Steps[i] * (size + new Vector2(Gap, Gap));
            var box = Box.Centred(c, size);
            var swept = new Box(box.Left, box.Top - Rise, box.Width, box.Height + Rise);
            if (swept.Top < TopBar || box.Bottom > canvas.Y || box.Left < 0 || box.Right > canvas.X)
                continue;
            if (HitsReserved(Swollen(swept), canvas) || HitsBubble(swept) || HitsRisingText(box, ignored))
                continue;
            centre = c;
            return true;
        }
        centre = default;
        return false;
    }

    /// <summary>
    /// Shows an amount that came from a canvas point: added to a text on screen that came from near it a moment
    /// ago, or in <paramref name="fresh"/> at a free place near the point. Returns the text it shows in, or null
    /// when it shows nowhere (no free place, or the most texts are on screen and each shows at least as much).
    /// </summary>
    internal PropCarFloatingText? ShowCash(PropCarFloatingText fresh, int dollars, Vector2 wanted)
    {
        PropCarFloatingText? near = null;
        float nearest = MergeReach * MergeReach;
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            float d = Vector2.DistanceSquared(t.Origin, wanted);
            if (t != fresh && t.SinceAdded <= MergeSeconds && d <= nearest)
            {
                near = t;
                nearest = d;
            }
        }
        if (near != null)
        {
            near.Add(dollars);
            return near;
        }
        PropCarFloatingText? smallest = null;
        if (_texts.Count >= MaxTexts)
        {
            for (int i = 0; i < _texts.Count; i++)
                if (smallest == null || _texts[i].Dollars < smallest.Dollars)
                    smallest = _texts[i];
            if (smallest != null && smallest.Dollars >= dollars)
                return null;
        }
        if (!PlaceText(wanted, fresh.Size, smallest, out var centre))
            return null;
        // The smallest text gives its place to the larger amount.
        smallest?.SceneObject.SetActive(false);
        fresh.Begin(centre, wanted);
        AddText(fresh);
        return fresh;
    }

    internal void AddText(PropCarFloatingText text)
    {
        if (!_texts.Contains(text))
            _texts.Add(text);
    }

    internal void RemoveText(PropCarFloatingText text) => _texts.Remove(text);

    /// <summary>The boxes of the cash texts on screen now (tests read them).</summary>
    internal int TextCount => _texts.Count;

    internal Box TextBox(int i) => _texts[i].CurrentBox;

    internal PropCarFloatingText Text(int i) => _texts[i];

    internal Box ReservedBox(int i) => ReservedBoxOf(Reserved[i], CanvasSize(Host));

    /// <summary>Puts a speech bubble on this layer; it follows the car until it goes.</summary>
    internal void AddBubble(SceneObject bubble, Transform car, Vector2 offset)
    {
        bubble.Transform.SetParent(Transform, false);
        // Bubbles come first on the layer, so the cash texts are drawn over them.
        bubble.Transform.SetAsFirstSibling();
        var rect = bubble.GetComponent<UiRect>();
        if (rect == null)
            return;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        // A pooled bubble hidden and shown again within one frame still has its old car's entry.
        for (int i = _bubbles.Count - 1; i >= 0; i--)
            if (_bubbles[i].Rect == rect)
                _bubbles.RemoveAt(i);
        _bubbles.Add(new Bubble { Rect = rect, Car = car, Offset = offset });
        PlaceBubbles();
    }

    internal int BubbleCount => _bubbles.Count;

    /// <summary>A bubble's box in canvas units (the box, its tail hangs below).</summary>
    internal Box BubbleBox(int i) => BubbleBoxAt(_bubbles[i].Rect, _bubbles[i].Rect.Position);

    protected override void LateTick() => PlaceBubbles();

    private void PlaceBubbles()
    {
        for (int i = _bubbles.Count - 1; i >= 0; i--)
        {
            var b = _bubbles[i];
            if (b.Rect.IsDestroyed || b.Car.SceneObject.IsDestroyed || !b.Rect.SceneObject.ActiveSelf)
                _bubbles.RemoveAt(i);
        }
        var canvas = CanvasSize(Host);
        for (int i = 0; i < _bubbles.Count; i++)
        {
            var b = _bubbles[i];
            var anchor = ToCanvas(Host, b.Car.Position);
            if (anchor == null)
            {
                b.Rect.AnimAlpha = 0f;
                continue;
            }
            var tip = anchor.Value + b.Offset;
            var size = b.Rect.Size;
            tip.X = Math.Clamp(tip.X, size.X / 2 + 6, canvas.X - size.X / 2 - 6);
            tip.Y = Math.Clamp(tip.Y, TopBar + size.Y, canvas.Y - 6);
            // The place this bubble took last frame is tried first, so bubbles do not hop between places.
            bool placed = false;
            for (int k = 0; k < Steps.Length && !placed; k++)
            {
                int slot = (k + b.Slot) % Steps.Length;
                if (k > 0 && slot == b.Slot)
                    continue;
                var at = tip + Steps[slot] * new Vector2(size.X + Gap, size.Y + Gap);
                var box = BubbleBoxAt(b.Rect, at);
                // Clear of the cash texts too, so a text never hides a bubble's words nor sits under one.
                if (box.Top < TopBar || box.Left < 0 || box.Right > canvas.X || box.Bottom > canvas.Y || HitsReserved(box, canvas) || HitsText(box))
                    continue;
                bool clear = true;
                for (int j = 0; j < i && clear; j++)
                    if (_bubbles[j].Rect.AnimAlpha > 0f && BubbleBoxAt(_bubbles[j].Rect, _bubbles[j].Rect.Position).Overlaps(box))
                        clear = false;
                if (!clear)
                    continue;
                b.Rect.Position = at;
                b.Slot = slot;
                placed = true;
            }
            // No free place near the car: the bubble waits out of sight rather than covering another.
            if (!placed)
                b.Rect.AnimAlpha = 0f;
            else if (b.Rect.AnimAlpha == 0f)
                b.Rect.AnimAlpha = 1f;
            _bubbles[i] = b;
        }
    }

    // A bubble is anchored at its tail's tip: pivot (0.5, 1).
    private static Box BubbleBoxAt(UiRect r, Vector2 tip) =>
        new(tip.X - r.Size.X * r.Pivot.X, tip.Y - r.Size.Y * r.Pivot.Y, r.Size.X, r.Size.Y);

    private bool HitsReserved(in Box box, Vector2 canvas)
    {
        for (int i = 0; i < Reserved.Count; i++)
            if (ReservedBoxOf(Reserved[i], canvas).Overlaps(box))
                return true;
        return false;
    }

    private bool HitsText(in Box box)
    {
        for (int i = 0; i < _texts.Count; i++)
            if (_texts[i].CurrentBox.Overlaps(box))
                return true;
        return false;
    }

    // A new text rises as fast as those on screen, but one that has risen its full way holds there while sums
    // land on it: the new text, rising on after it stopped, gains on it by as much as it has risen so far. So the
    // new box is tried swept up by that much against each text's box now.
    private bool HitsRisingText(in Box box, PropCarFloatingText? ignored)
    {
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            if (t == ignored)
                continue;
            float gain = t.Risen;
            if (t.CurrentBox.Overlaps(new Box(box.Left, box.Top - gain, box.Width, box.Height + gain)))
                return true;
        }
        return false;
    }

    private bool HitsBubble(in Box box)
    {
        for (int i = 0; i < _bubbles.Count; i++)
        {
            var r = _bubbles[i].Rect;
            if (r.AnimAlpha > 0f && r.SceneObject.ActiveSelf && BubbleBoxAt(r, r.Position).Overlaps(box))
                return true;
        }
        return false;
    }

    // A box grown about its centre as a text grows when it pops.
    private static Box Swollen(in Box b)
    {
        float dx = b.Width * (PopScale - 1f) * 0.5f, dy = TextHeight * (PopScale - 1f) * 0.5f;
        return new Box(b.Left - dx, b.Top - dy, b.Width + 2 * dx, b.Height + 2 * dy);
    }

    // The box of an element anchored at one point of the canvas, whether it shows or not.
    internal static Box ReservedBoxOf(UiRect r, Vector2 canvas)
    {
        float x = r.AnchorMin.X * canvas.X + r.Position.X - r.Size.X * r.Pivot.X;
        float y = r.AnchorMin.Y * canvas.Y + r.Position.Y - r.Size.Y * r.Pivot.Y;
        return new Box(x, y, r.Size.X, r.Size.Y);
    }

    private static Vector2[] MakeSteps()
    {
        var list = new List<Vector2>();
        for (int y = -4; y <= 4; y++)
            for (int x = -3; x <= 3; x++)
                list.Add(new Vector2(x, y));
        // Nearest first; above before below, so texts keep to the side they rise to.
        list.Sort((a, b) =>
        {
            float da = a.X * a.X * 2.2f + a.Y * a.Y, db = b.X * b.X * 2.2f + b.Y * b.Y;
            return da != db ? da.CompareTo(db) : a.Y.CompareTo(b.Y);
        });
        return list.ToArray();
    }

    /// <summary>A rectangle in canvas units.</summary>
    internal readonly record struct Box(float Left, float Top, float Width, float Height)
    {
        public float Right => Left + Width;

        public float Bottom => Top + Height;

        public static Box Centred(Vector2 c, Vector2 size) => new(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);

        public bool Overlaps(in Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
    }
}
