using System.Numerics;

namespace Pileup.Engine;

/// <summary>Short builders for interface objects, so panels read as a layout rather than as plumbing.</summary>
public static class UiFactory
{
    /// <summary>A root canvas object named as given (the game's interface root is named "Canvas").</summary>
    public static SceneObject Canvas(GameHost host, string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(host, name);
        obj.AddComponent<UiRect>().Stretch();
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An empty element (a group) anchored at a point of its parent.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent);
        var r = obj.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.Position = position;
        r.Size = size;
        return obj;
    }

    /// <summary>An element that fills its parent, inset by a margin.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>().Stretch(inset);
        return obj;
    }

    public static UiImage Image(SceneObject obj, Color color, float cornerRadius = 0, bool blocksPointer = true)
    {
        var img = obj.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.BlocksPointer = blocksPointer;
        return img;
    }

    public static Label Text(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAlign align = TextAlign.Center)
    {
        var obj = Element(parent, name, anchor, position, box);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>A label filling an existing element (a button's caption).</summary>
    public static Label Caption(SceneObject parent, string text, float size, Color color)
    {
        var obj = Fill(parent, parent.Name + " Text");
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Color textColor, float fontSize = 28, float cornerRadius = 14)
    {
        var obj = Element(parent, name, anchor, position, size);
        Image(obj, fill, cornerRadius);
        var b = obj.AddComponent<Button>();
        if (caption.Length > 0)
            Caption(obj, caption, fontSize, textColor);
        return b;
    }
}
