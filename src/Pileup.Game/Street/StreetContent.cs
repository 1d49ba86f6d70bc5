using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Game.Round;
using Pileup.Game.Content;

namespace Pileup.Game.Street;

/// <summary>
/// Interface templates of the street: the floating cash text and the speech bubble a startled driver shows.
/// Both live under the "Canvas".
/// </summary>
public static class StreetContent
{
    public const string MoneyPopUpPath = "UI/MoneyPopUp";
    public const string SpeechBubblePath = "UI/SpeechBubble";

    /// <summary>
    /// What a driver shouts when something slams into the parked car. Bubbles are made in turn through these
    /// lines, so a pool of one bubble a line holds each line once: a line is never on screen twice.
    /// </summary>
    internal static readonly string[] DriverLines =
    {
        "MY CAR!", "HEY!", "NOT AGAIN!", "I JUST PARKED!", "WHAT THE...?!", "MY INSURANCE!",
        "ARE YOU CRAZY?!", "OH NO!", "I WAS IN THAT!", "CALL THE COPS!", "SERIOUSLY?!", "MY COFFEE!",
        "IT WAS NEW!", "MY PAINT JOB!", "WATCH IT!", "NOT THE VAN!", "I'M LATE!", "WHO DOES THAT?!",
        "MY GROCERIES!", "LEARN TO DRIVE!", "THAT'S A RENTAL!", "MY DOG'S IN THERE!", "UNBELIEVABLE!",
        "I'LL SUE!", "MY NEW TYRES!", "WHY ME?!", "ROAD HOG!", "MY MORTGAGE!", "HONK HONK?!",
        "IS THAT LEGAL?!", "MY MUM'S CAR!", "WHAT A DAY!",
    };

    /// <summary>Counters of one host: which driver line the next bubble gets.</summary>
    private sealed class Stagger
    {
        public int NextLine;
    }

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(MoneyPopUpPath, BuildMoneyPopUp);
        templates.Register(SpeechBubblePath, BuildSpeechBubble);
    }

    /// <summary>The ring round a floating cash text: a green so dark it reads as black beside the text's green.</summary>
    internal static readonly Color CashOutline = Color.Hex(0x06160A);

    // Placed and moved by the text itself: it rises from the car that paid (see ScreenLabels).
    private static SceneObject BuildMoneyPopUp(GameHost host)
    {
        var obj = new SceneObject(host, "MoneyPopUp");
        obj.Add(new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.Centre, Size = new(146, ScreenLabels.TextHeight) });
        // A dark ring and a drop shadow round the green, so it reads over lawns, trees, smoke and fire alike.
        var label = obj.Add(new Label
        {
            Text = "+ $0",
            FontSize = Theme.ButtonText,
            Color = Theme.Cash,
            Shadow = true,
            OutlineColor = CashOutline,
            OutlineWidth = 3f,
        });
        var text = obj.AddComponent<PropCarFloatingText>();
        text.moneyText = label;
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
        var label = box.Element("Line",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Size = new(210, 56),
            },
            new Label
            {
                Text = line,
                FontSize = Theme.Body,
                Color = Color.Hex(0x1B1B1B),
                Wrap = true,
            });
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
