using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Interface templates of the street: the floating cash text and the speech bubble a startled driver shows.
/// Both live under the "Canvas".
/// </summary>
public static class StreetContent
{
    public const string MoneyPopUpPath = "UI/MoneyPopUp";
    public const string SpeechBubblePath = "UI/SpeechBubble";

    /// <summary>What a driver shouts when something slams into the parked car.</summary>
    internal static readonly string[] DriverLines =
    {
        "MY CAR!", "HEY!", "NOT AGAIN!", "I JUST PARKED!", "WHAT THE...?!", "MY INSURANCE!",
        "ARE YOU CRAZY?!", "OH NO!", "I WAS IN THAT!", "CALL THE COPS!", "SERIOUSLY?!", "MY COFFEE!",
    };

    /// <summary>Counters of one host: which cash-text place and which driver line come next.</summary>
    private sealed class Stagger
    {
        public int NextLine;
    }

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(MoneyPopUpPath, BuildMoneyPopUp);
        templates.Register(SpeechBubblePath, BuildSpeechBubble);
    }

    // Placed and moved by the text itself: it rises from the car that paid (see ScreenLabels).
    private static SceneObject BuildMoneyPopUp(GameHost host)
    {
        var obj = new SceneObject(host, "MoneyPopUp");
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor(0f, 0f, 0.5f, 0.5f, Vector2.Zero, new Vector2(146, ScreenLabels.TextHeight));
        var label = obj.AddComponent<Label>();
        label.Text = "+ $0";
        label.FontSize = Theme.ButtonText;
        label.Color = Theme.Cash;
        label.Shadow = true;
        var text = obj.AddComponent<PropCarFloatingText>();
        text.moneyText = label;
        return obj;
    }

    // A white rounded box with a tail, anchored at its tail's tip (the car's screen point).
    private static SceneObject BuildSpeechBubble(GameHost host)
    {
        var obj = new SceneObject(host, "SpeechBubble");
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor(0f, 0f, 0.5f, 1f, Vector2.Zero, new Vector2(220, 74));
        var box = UiFactory.Element(obj, "Box", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(220, 60), new Vector2(0.5f, 0f));
        var img = UiFactory.Image(box, Color.White, 18, blocksPointer: false);
        img.BorderColor = Color.Hex(0x1B1B1B, 0.6f);
        img.BorderWidth = 2;
        var tail = UiFactory.Element(obj, "Tail", new Vector2(0.5f, 1f), new Vector2(-18, 0), new Vector2(18, 18), new Vector2(0.5f, 1f));
        UiFactory.Image(tail, Color.White, 3, blocksPointer: false);
        string line = DriverLines[host.GetOrAdd(static _ => new Stagger()).NextLine++ % DriverLines.Length];
        var label = UiFactory.Text(box, "Line", line, Theme.Body, Color.Hex(0x1B1B1B), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 56));
        label.Wrap = true;
        obj.AddComponent<Animator>();
        obj.AddComponent<PlayClipOnEnable>().Clip = new UiClip { Duration = 0.22f, FromScale = 0.3f, ToScale = 1f, FromAlpha = 0f, ToAlpha = 1f };
        return obj;
    }
}

/// <summary>Plays a clip on the object's animator each time it is enabled (a pooled pop-up's entrance).</summary>
public sealed class PlayClipOnEnable : Component
{
    public UiClip? Clip;

    protected override void OnEnable()
    {
        if (Clip != null)
            GetComponent<Animator>()?.Play(Clip);
    }
}
