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
        public int NextText;
        public int NextLine;
    }

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(MoneyPopUpPath, BuildMoneyPopUp);
        templates.Register(SpeechBubblePath, BuildSpeechBubble);
    }

    // Sits under the round's cash counter at the top; rises and fades while it shows.
    private static SceneObject BuildMoneyPopUp(GameHost host)
    {
        var obj = new SceneObject(host, "MoneyPopUp");
        // Copies stand at staggered places below the counter so a chain's many texts stay readable.
        int k = host.GetOrAdd(static _ => new Stagger()).NextText++;
        // Five columns a text wide and four rows a line high, so texts shown together do not overlap.
        obj.Add(new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Position = new((k % 5 - 2) * 150, 112 + (k / 5 % 4) * 36), Size = new(146, 34) });
        var label = obj.Add(new Label { Text = "+ $0", FontSize = Theme.ButtonText, Color = Theme.Cash, Shadow = true });
        var anim = obj.AddComponent<Animator>();
        var intro = obj.AddComponent<PlayClipOnEnable>();
        intro.Clip = new UiClip
        {
            Duration = PropCarFloatingText.ShowSeconds,
            FromOffset = new(0, 18), ToOffset = new(0, -22),
            FromScale = 1.25f, ToScale = 0.9f,
            FromAlpha = 1f, ToAlpha = 0.1f,
        };
        var text = obj.AddComponent<PropCarFloatingText>();
        text.moneyText = label;
        text.animation = anim;
        return obj;
    }

    // A white rounded box with a tail, anchored at its tail's tip (the car's screen point).
    private static SceneObject BuildSpeechBubble(GameHost host)
    {
        var obj = new SceneObject(host, "SpeechBubble");
        obj.Add(new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.BottomCentre, Size = new(220, 74) });
        var box = obj.Element("Box", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Size = new(220, 60) });
        box.Add(new UiImage { Color = Color.White, CornerRadius = 18, BlocksPointer = false, BorderColor = Color.Hex(0x1B1B1B, 0.6f), BorderWidth = 2 });
        var tail = obj.Element("Tail", new UiRect { Anchor = Anchor.BottomCentre, Pivot = Pivot.BottomCentre, Position = new(-18, 0), Size = new(18, 18) });
        tail.Add(new UiImage { Color = Color.White, CornerRadius = 3, BlocksPointer = false });
        string line = DriverLines[host.GetOrAdd(static _ => new Stagger()).NextLine++ % DriverLines.Length];
        var label = box.Element("Line", new UiRect { Anchor = Anchor.Centre, Size = new(210, 56) }, new Label { Text = line, FontSize = Theme.Body, Color = Color.Hex(0x1B1B1B), Wrap = true });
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
