using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.UI;

/// <summary>
/// Where an element hangs in its parent: the anchor rectangle as fractions of the parent's box (0,0 top-left,
/// 1,1 bottom-right). Equal corners pin the element to one point; spread corners stretch it along that span.
/// </summary>
public readonly record struct Anchor(Vector2 Min, Vector2 Max)
{
    public static readonly Anchor TopLeft = At(0, 0);
    public static readonly Anchor TopCentre = At(0.5f, 0);
    public static readonly Anchor TopRight = At(1, 0);
    public static readonly Anchor MiddleLeft = At(0, 0.5f);
    public static readonly Anchor Centre = At(0.5f, 0.5f);
    public static readonly Anchor MiddleRight = At(1, 0.5f);
    public static readonly Anchor BottomLeft = At(0, 1);
    public static readonly Anchor BottomCentre = At(0.5f, 1);
    public static readonly Anchor BottomRight = At(1, 1);

    /// <summary>Along the parent's whole top edge (a bar as wide as the parent).</summary>
    public static readonly Anchor TopStretch = new(new Vector2(0, 0), new Vector2(1, 0));

    /// <summary>Along the parent's whole bottom edge.</summary>
    public static readonly Anchor BottomStretch = new(new Vector2(0, 1), new Vector2(1, 1));

    /// <summary>Over the whole parent.</summary>
    public static readonly Anchor Stretch = new(Vector2.Zero, Vector2.One);

    /// <summary>Pinned to one point of the parent, given as fractions of its width and height.</summary>
    public static Anchor At(float x, float y) => new(new Vector2(x, y), new Vector2(x, y));
}

/// <summary>Named points of an element's own box for <see cref="UiRect.Pivot"/> (the point placed at the anchor).</summary>
public static class Pivot
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopCentre = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 MiddleLeft = new(0, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomCentre = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}

/// <summary>
/// Builders for interface objects. Each element is described by object initialisers of its parts, e.g.
/// <c>bar.Element("Title", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 14), Size = new(460, 22) },
/// new Label { Text = "CASH LEVEL", FontSize = 16 })</c>, so a panel reads as its layout.
/// </summary>
public static class UiFactory
{
    /// <summary>A root canvas object named as given (the game's interface root is named "Canvas").</summary>
    public static SceneObject Canvas(GameHost host, string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(host, name);
        obj.Add(new UiRect { Anchor = Anchor.Stretch, Size = Vector2.Zero });
        obj.Add(new Canvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>A child element laid out by <paramref name="rect"/> (an empty group until parts are added).</summary>
    public static SceneObject Element(this SceneObject parent, string name, UiRect rect)
    {
        var obj = new SceneObject(name, parent);
        obj.Add(rect);
        return obj;
    }

    /// <summary>A child element laid out by <paramref name="rect"/> carrying one part; returns the part.</summary>
    public static T Element<T>(this SceneObject parent, string name, UiRect rect, T part) where T : Component
    {
        var obj = parent.Element(name, rect);
        return obj.Add(part);
    }

    /// <summary>A child element that fills its parent, inset by a margin on every side.</summary>
    public static SceneObject Fill(this SceneObject parent, string name, float inset = 0) =>
        parent.Element(name, new UiRect { Anchor = Anchor.Stretch, Inset = inset });

    /// <summary>A label filling an element (a button's caption), named after the element.</summary>
    public static Label Caption(this SceneObject parent, Label label) => parent.Fill(parent.Name + " Text").Add(label);

    /// <summary>
    /// A button: an element with its <paramref name="image"/> (the face that takes the pointer) and, when given,
    /// a <paramref name="caption"/> filling it.
    /// </summary>
    public static Button Button(this SceneObject parent, string name, UiRect rect, UiImage image, Label? caption = null)
    {
        var obj = parent.Element(name, rect);
        obj.Add(image);
        var button = obj.Add(new Button());
        if (caption != null)
            obj.Caption(caption);
        return button;
    }
}
