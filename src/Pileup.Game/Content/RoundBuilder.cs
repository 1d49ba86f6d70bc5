/*
 * Assembles the whole round interface as a tree of scene objects under one "Round HUD" object and
 * hands the pieces to an InGameManager through its public fields. Build makes the manager first,
 * then runs one helper per piece; later helpers read fields that earlier ones set, and pieces
 * added later are drawn over earlier ones. Most pieces are left inactive with an entrance clip
 * attached, so activating one is what makes it appear and animate. Two small components act while
 * the round runs: HideOnEnable switches one object off when another comes on, and StopLightLamps
 * follows the countdown label and colours the lamps to match.
 */
using System.Numerics;
using Pileup.Engine.Audio;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Shell;
using Pileup.Engine.UI;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the round controller and its screens in the main scene: the traffic light and countdown, the
/// tap hint, the cash counter, the power-up badges, the flash, the pop-up texts, the explode prompt,
/// the first-play tutorial and the end screen.
/// </summary>
public static class RoundBuilder
{
    /// <summary>Short exclamations for the pop-up; the last entry is never drawn by the round.</summary>
    public static readonly string[] PopTexts =
        ["BOOM!", "KABOOM!", "WRECKED!", "CARNAGE!", "SMASH!", "PILEUP!", "TOTALED!", "CRUNCH!", "MAYHEM!", "NICE HIT!", ""];

    /// <summary>
    /// The helpers cannot be reordered freely. BuildTapHint must run before BuildExplodePrompt and
    /// BuildEndScreen, which read m.tapText, and BuildPopText and BuildEndScreen must both have run
    /// before their objects are linked below. Moving a call also changes which piece covers which.
    /// </summary>
    public static InGameManager Build(SceneObject canvas)
    {
        // Made from the host and not under the canvas, so the manager is not part of the HUD tree.
        // The three sounds below become its children.
        var managerObj = new SceneObject(canvas.Host, "InGameManager");
        var m = managerObj.AddComponent<InGameManager>();
        m.inGameTexts = PopTexts;
        m.flashDuration = 0.25f;
        m.cashSound = Sound(managerObj, "Cash Sound", Sounds.CashChime);
        m.stopLightCountDown = Sound(managerObj, "Countdown Sound", Sounds.CountdownLow);
        m.CountdownGo = Sound(managerObj, "Countdown Go Sound", Sounds.CountdownHigh);

        var hud = canvas.Fill("Round HUD");

        // The flash lies under everything else and never takes the pointer.
        var flashObj = hud.Fill("Flash");
        // Starts fully transparent, so the full-size image stays unseen until its colour is
        // changed through m.Flash.
        m.Flash = flashObj.Add(new UiImage { Color = Color.Clear, BlocksPointer = false });
        // The blast flash and the layer of cash texts and speech bubbles lie under the rest of the round.
        var drama = RoundDrama.Build(managerObj, hud);

        // From here on the order of calls is the stacking order: each piece covers those built
        // before it where they overlap.
        BuildMoneyHolder(hud, m);
        BuildBadges(hud, m);
        BuildCountdown(hud, m);
        BuildTapHint(hud, m);
        BuildExplodePrompt(hud, m);
        RoundDrama.BuildChainCounter(drama, hud);
        // The callout goes over everything of the round but its end screen and tutorial.
        BuildPopText(hud, m);
        BuildEndScreen(hud, m);
        // The ! relies on BuildEndScreen having just set EndGamePanel.
        RoundDrama.BuildEndScreenChain(drama, m.EndGamePanel!);
        // Opening the end screen switches off a callout that is still showing. This is a second
        // HideOnEnable on the same panel, beside the one for the tap hint, because each component
        // holds a single target.
        m.EndGamePanel!.AddComponent<HideOnEnable>().Target = m.inGamePopText;
        BuildTutorial(hud, m);
        // Runs last because it looks the pieces up by name, and a piece not built yet would be
        // left out without any error.
        ReserveForCashTexts(hud);
        return m;
    }

    // Cash texts keep clear of the counter, the chain counter, the callout and the badges.
    private static void ReserveForCashTexts(SceneObject hud)
    {
        // The label layer is searched for below the HUD; if there is none, there is nothing to
        // keep clear of and the method ends quietly.
        var labels = hud.GetComponentInChildren<ScreenLabels>();
        if (labels == null)
            return;
        // These strings must match the object names given in BuildMoneyHolder, BuildPopText and
        // BuildBadges. A name that is not found, or an object without a UiRect, is skipped, so
        // renaming a piece in one place only would let cash texts run over it with no failure to
        // show why.
        string[] names = ["Money Holder", "Chain Counter", "In Game Pop Text", "TwoxBonusIMG", "ThunferPowerIMG", "BombBonusIMG"];
        foreach (var name in names)
            if (hud.Transform.Find(name)?.SceneObject.GetComponent<UiRect>() is { } rect)
                labels.Reserved.Add(rect);
    }

    /// <summary>
    /// Each sound gets a child object of its own, since a source carries one clip. All three share
    /// the volume of 0.7, and nothing is played here.
    /// </summary>
    private static AudioSource Sound(SceneObject parent, string name, SoundClip clip)
    {
        var obj = new SceneObject(name, parent);
        var src = obj.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = 0.7f;
        return src;
    }

    private static void BuildMoneyHolder(SceneObject hud, InGameManager m)
    {
        // Far enough to clear the top edge: y grows downwards, the holder spans 18 to 116, and
        // moved by -130 its lower edge lies at -14. The starting state and both clips share this
        // value, so the slide in begins, and the slide out ends, exactly where the holder rests
        // while hidden.
        var hidden = new Vector2(0, -130);
        var holder = hud.Element("Money Holder",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 18),
                Size = new(300, 98),
                AnimOffset = hidden,
                AnimAlpha = 0,
            });
        holder.Add(new UiImage
        {
            Color = Theme.PanelFill,
            CornerRadius = 38,
            BlocksPointer = false,
            BorderColor = Theme.Cash.WithAlpha(0.6f),
            BorderWidth = 3,
        });
        // This box covers 4 to 68 of the holder's 98 units, leaving the strip below it for the
        // pending cash line.
        m.moneyText = holder.Element("Money Text",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 4),
                Size = new(280, 64),
            },
            new Label
            {
                Text = "$0",
                FontSize = 46,
                Color = Theme.Cash,
                Shadow = true,
            });
        // The cash on its way under the counter: made, and credited within half a second.
        m.pendingText = holder.Element("Pending Cash Text",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Pivot = Pivot.BottomCentre,
                Position = new(0, -8),
                Size = new(280, 26),
            },
            new Label
            {
                Text = "",
                FontSize = Theme.Body,
                Color = Theme.Primary,
                Shadow = true,
            });
        // Only the pending line is switched off. The holder itself stays active and is hidden by
        // its offset and zero alpha instead.
        m.pendingText.SceneObject.SetActive(false);
        // The two clips mirror each other: "gamePlay" starts at the hidden offset and fades in,
        // "gameDone" returns there and fades out. They are registered by name, so a rename here
        // has to be matched wherever the manager's moneyHolderAnim is told to play them.
        var anim = holder.AddComponent<Animator>();
        anim.AddClip("gamePlay", new UiClip { Duration = 0.35f, FromOffset = hidden, FromAlpha = 0 });
        anim.AddClip("gameDone", new UiClip { Duration = 0.3f, ToOffset = hidden, ToAlpha = 0 });
        m.moneyHolderAnim = anim;
    }

    /// <summary>
    /// The object names equal the manager's field names and are also listed in ReserveForCashTexts.
    /// The last argument is the badge's row, counted from the top.
    /// </summary>
    private static void BuildBadges(SceneObject hud, InGameManager m)
    {
        m.TwoxBonusIMG = Badge(hud, "TwoxBonusIMG", "x2", "CASH", Theme.Cash, 0);
        m.ThunferPowerIMG = Badge(hud, "ThunferPowerIMG", "»", "BOOST", Theme.Primary, 1);
        m.BombBonusIMG = Badge(hud, "BombBonusIMG", "!", "BOMB", Theme.Danger, 2);
    }

    /// <summary>
    /// Builds one badge at the right edge and returns it inactive. The slot sets the height: slots
    /// 0, 1 and 2 start at 20, 112 and 204, and as a badge is 80 high, 12 units stay free between
    /// them. Rows are fixed, so a badge shown alone keeps its place and does not move up.
    /// </summary>
    private static SceneObject Badge(SceneObject hud, string name, string glyph, string caption, Color color, int slot)
    {
        var badge = hud.Element(name,
            new UiRect
            {
                Anchor = Anchor.TopRight,
                Pivot = Pivot.TopRight,
                Position = new(-22, 20 + slot * 92),
                Size = new(150, 80),
            });
        badge.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 18, BlocksPointer = false, BorderColor = color, BorderWidth = 3 });
        var disc = badge.Element(name + " Disc",
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(12, 0),
                Size = new(56, 56),
            });
        // A corner radius of half the 56-unit side turns the square into a circle.
        disc.Add(new UiImage { Color = color, CornerRadius = 28, BlocksPointer = false });
        // Text of two or more characters needs a smaller font to fit the disc: "x2" gets 24, while
        // "»" and "!" get 40.
        disc.Caption(new Label { Text = glyph, FontSize = glyph.Length > 1 ? 24 : 40, Color = Theme.PrimaryText });
        // The caption begins 8 units right of the disc, which ends at 12 + 56 = 68, and stops at
        // 146, just inside the badge's width of 150.
        badge.Element(name + " Caption",
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(76, 0),
                Size = new(70, 40),
            },
            new Label
            {
                Text = caption,
                FontSize = Theme.Caption,
                Color = Theme.Text,
                Align = TextAlign.Left,
            });
        // Here, as for the other pieces with an entrance clip, the Animator is added before the
        // PlayOnEnable that goes with it. Keep the two together when copying this pattern.
        badge.AddComponent<Animator>();
        badge.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.3f, FromScale = 1.6f, FromAlpha = 0 };
        // Left inactive so that showing the badge later triggers the clip, which shrinks it from
        // 1.6 times its size while it fades in.
        badge.SetActive(false);
        return badge;
    }

    private static void BuildCountdown(SceneObject hud, InGameManager m)
    {
        // Light and word are anchored at the same point, a fifth of the way down the screen; the
        // word's offset of 96 puts it beneath the light.
        var light = hud.Element("Stop Light", new UiRect { Anchor = Anchor.At(0.5f, 0.2f), Size = new(300, 104) });
        light.Add(new UiImage
        {
            Color = Color.Hex(0x1A1D24, 0.95f),
            CornerRadius = 30,
            BlocksPointer = false,
            BorderColor = Color.Hex(0x555B66),
            BorderWidth = 3,
        });
        var lamps = light.AddComponent<StopLightLamps>();
        lamps.Lamps = new UiImage[3];
        // The index decides both place and colour: lamp 0 is leftmost and matches the first entry
        // of StopLightLamps.On, so changing the order here would light the wrong lamp for a word.
        for (int i = 0; i < 3; i++)
        {
            // The middle lamp has offset 0 and its neighbours -92 and 92; at 76 wide, that leaves
            // 16 units between lamps.
            var lamp = light.Element("Lamp " + i, new UiRect { Anchor = Anchor.Centre, Position = new((i - 1) * 92, 0), Size = new(76, 76) });
            lamps.Lamps[i] = lamp.Add(new UiImage { Color = StopLightLamps.Off, CornerRadius = 38, BlocksPointer = false });
        }
        light.AddComponent<Animator>();
        // The light drops in from 160 units above its resting place each time it is activated.
        light.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.3f, FromOffset = new Vector2(0, -160), FromAlpha = 0 };
        light.SetActive(false);
        m.stopLight = light;

        var ready = hud.Element("Ready Text",
            new UiRect
            {
                Anchor = Anchor.At(0.5f, 0.2f),
                Position = new(0, 96),
                Size = new(700, 90),
            },
            new Label
            {
                Text = "READY",
                FontSize = Theme.Huge,
                Color = Theme.Text,
                Shadow = true,
            });
        // There is no PlayOnEnable on this label because StopLightLamps plays a clip on this
        // Animator at each new countdown word.
        ready.SceneObject.AddComponent<Animator>();
        // The word is switched off separately from the light, as it is a sibling and not a child
        // of it; the manager receives both and has to show and hide each one.
        ready.SceneObject.SetActive(false);
        // This link is all that drives the lamps: whoever writes a new word into the label changes
        // the light too, with no further call.
        lamps.Text = ready;
        m.ready_text = ready;
    }

    private static void BuildPopText(SceneObject hud, InGameManager m)
    {
        var pop = hud.Element("In Game Pop Text",
            new UiRect
            {
                Anchor = Anchor.At(0.5f, 0.3f),
                Size = new(560, 96),
            },
            new Label
            {
                Text = "BOOM!",
                FontSize = Theme.Huge,
                Color = Theme.Primary,
                Shadow = true,
            });
        pop.SceneObject.AddComponent<Animator>();
        // The entrance belongs to activation, so a callout that is already showing has to be
        // switched off and on again to punch in anew. Changing only its text does not replay the
        // clip.
        pop.SceneObject.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.35f, FromScale = 1.8f, FromAlpha = 0 };
        pop.SceneObject.SetActive(false);
        m.inGamePopText = pop.SceneObject;
    }

    private static void BuildTapHint(SceneObject hud, InGameManager m)
    {
        var tap = hud.Element("Tap Text", new UiRect { Anchor = Anchor.At(0.5f, 0.78f), Size = new(520, 110) });
        // A phone player taps and drags; on the desktop the car drives off by itself and the keys steer.
        bool touch = hud.Host.Input.TouchMode;
        tap.Element("Tap Text Title",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 30),
                Size = new(520, 64),
            },
            new Label
            {
                Text = touch ? "TAP TO DRIVE" : "STEER!",
                FontSize = 52,
                Color = Theme.Text,
                Shadow = true,
            });
        // The touch sentence is longer than the key hint, hence the wider pill. The radius of 19
        // is half the height and gives fully round ends.
        var pill = tap.Element("Tap Text Pill", new UiRect { Anchor = Anchor.BottomCentre, Position = new(0, -18), Size = new(touch ? 420 : 320, 38) });
        pill.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 19, BlocksPointer = false });
        var hint = pill.Caption(new Label { Text = touch ? "then drag left and right to steer" : "A / D or the arrow keys", FontSize = Theme.Body, Color = Theme.Text });
        // The template carries the placeholder in place of fixed letters, so that KeyHint can
        // supply the steering keys. The touch wording names no keys and needs no such component.
        if (!touch)
            hint.SceneObject.AddComponent<KeyHint>().Template = KeyHint.SteerPlaceholder + " or the arrow keys";
        var anim = tap.AddComponent<Animator>();
        // A pulse between normal size and 1.08 times, back and forth. It is started once here and
        // not through PlayOnEnable, unlike the entrance clips.
        anim.Play(new UiClip { Duration = 0.7f, FromScale = 1f, ToScale = 1.08f, PingPong = true, EaseOut = false });
        tap.SetActive(false);
        // BuildExplodePrompt and BuildEndScreen read this field to hide the hint, and they skip
        // that step when it is still null.
        m.tapText = tap;
    }

    private static void BuildExplodePrompt(SceneObject hud, InGameManager m)
    {
        // The outer object exists to be shown, hidden and pulsed as a whole. The button inside has
        // the same size, so the entire area can be pressed.
        var prompt = hud.Element("Player Explode Text", new UiRect { Anchor = Anchor.At(0.5f, 0.72f), Size = new(380, 120) });
        var button = prompt.Button("Explode Button",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Size = new(380, 120),
            },
            new UiImage
            {
                Color = Theme.Danger,
                CornerRadius = 60,
            });
        // Relies on Button placing the image it is given on the button's own object; the border is
        // then set on that component.
        var img = button.GetComponent<UiImage>()!;
        img.BorderColor = Color.White.WithAlpha(0.8f);
        img.BorderWidth = 4;
        button.SceneObject.Element("Explode Title",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, -12),
                Size = new(360, 56),
            },
            new Label
            {
                Text = "DETONATE!",
                FontSize = 44,
                Color = Theme.Text,
                Shadow = true,
            });
        // On the desktop Enter and Space press it, and its hint says so.
        bool touch = hud.Host.Input.TouchMode;
        button.SceneObject.Element("Explode Hint",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, 30),
                Size = new(360, 26),
            },
            new Label
            {
                Text = touch ? "tap to blow up the bomb" : "press ENTER or SPACE",
                FontSize = Theme.Caption,
                Color = Theme.Text,
            });
        // Bound to this manager instance, so a press goes straight to its DetonatePressed method.
        button.onClick.AddListener(m.DetonatePressed);
        // The key component is handed the button and not the manager, which keeps the keys and the
        // pointer on one path.
        if (!touch)
            button.SceneObject.AddComponent<DetonateKeys>().Button = button;
        var anim = prompt.AddComponent<Animator>();
        anim.Play(new UiClip { Duration = 0.45f, FromScale = 1f, ToScale = 1.07f, PingPong = true, EaseOut = false });
        // The hint and the prompt sit at almost the same height, 0.78 and 0.72 of the screen, and
        // would crowd each other if both were visible.
        if (m.tapText != null)
            prompt.AddComponent<HideOnEnable>().Target = m.tapText;
        prompt.SetActive(false);
        m.PlayerExplodeText = prompt;
    }

    private static void BuildEndScreen(SceneObject hud, InGameManager m)
    {
        // Unlike the decorative HUD images, this dim layer does not turn BlocksPointer off, so
        // presses beside the card do not fall through to what lies beneath.
        var root = hud.Fill("End Game Panel");
        root.Add(new UiImage { Color = Theme.Dim });
        var panel = Theme.Panel(root, "End Game Card", new Vector2(600, 450), Theme.Cash);
        // The entrance is on the card and not on the root, so the dimming appears at once while
        // the card rises 60 units into place.
        panel.AddComponent<Animator>();
        panel.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.3f, FromOffset = new Vector2(0, 60), FromAlpha = 0, FromScale = 0.9f };
        panel.Element("End Title",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 50),
                Size = new(540, 56),
            },
            new Label
            {
                Text = "WRECKED!",
                FontSize = Theme.Heading,
                Color = Theme.Text,
                Shadow = true,
            });
        panel.Element("End Caption",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 96),
                Size = new(540, 28),
            },
            new Label
            {
                Text = "CASH EARNED THIS ROUND",
                FontSize = Theme.Caption,
                Color = Theme.Muted,
            });
        // The "+$0" is only a starting text; the manager gets the label to write the real amount.
        m.totalCashText = panel.Element("Total Cash Text",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 152),
                Size = new(540, 96),
            },
            new Label
            {
                Text = "+$0",
                FontSize = Theme.Huge,
                Color = Theme.Cash,
                Shadow = true,
            });
        // How the payout is made, when a multiplier counts: the round's cash times the factor.
        m.payoutSumText = panel.Element("Payout Sum Text",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 214),
                Size = new(540, 30),
            },
            new Label
            {
                Text = "",
                FontSize = Theme.Body,
                Color = Theme.Text,
                Shadow = true,
            });
        // Hidden by default, because the line has a meaning only when a multiplier applies. Its
        // place at 214 is kept free either way, so the card's layout does not shift.
        m.payoutSumText.SceneObject.SetActive(false);

        m.bonusBT = panel.Button("Bonus Button",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 272),
                Size = new(380, 84),
            },
            new UiImage
            {
                Color = Theme.Primary,
                CornerRadius = 20,
            });
        // The button carries two lines, so both labels are added by hand, one above and one below
        // its centre, where the Home button passes a single label to Button.
        m.bonusBT.SceneObject.Element("Bonus Title",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, -10),
                Size = new(360, 40),
            },
            new Label
            {
                Text = "DOUBLE IT  x2",
                FontSize = Theme.ButtonText,
                Color = Theme.PrimaryText,
            });
        m.bonusBT.SceneObject.Element("Bonus Hint",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, 22),
                Size = new(360, 24),
            },
            new Label
            {
                Text = "watch a short video",
                FontSize = Theme.Caption - 2,
                Color = Theme.PrimaryText.WithAlpha(0.75f),
            });
        m.bonusBT.onClick.AddListener(m.BonusButtonPress);

        m.HomeBT = panel.Button("Home Button",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 374),
                Size = new(260, 64),
            },
            new UiImage
            {
                Color = Theme.Secondary,
                CornerRadius = 16,
            },
            new Label
            {
                Text = "HOME",
                FontSize = Theme.ButtonText,
                Color = Theme.Text,
            });
        m.HomeBT.Submit = true;
        m.HomeBT.onClick.AddListener(m.HomeButtonPress);
        var homeObj = m.HomeBT.SceneObject;
        homeObj.AddComponent<Animator>();
        homeObj.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.25f, FromOffset = new Vector2(0, 20), FromAlpha = 0 };
        // Home starts hidden on its own, so opening the end screen does not bring it up. It has to
        // be activated through m.HomeBT, and then fades in while rising 20 units.
        homeObj.SetActive(false);

        // Switched off as a whole once its contents are in place. The bonus button is still active
        // inside it and therefore appears together with the panel.
        root.SetActive(false);
        m.EndGamePanel = root;
        // A steering hint never acted on must not show through the end screen.
        if (m.tapText != null)
            root.AddComponent<HideOnEnable>().Target = m.tapText;
    }

    private static void BuildTutorial(SceneObject hud, InGameManager m)
    {
        var root = hud.Fill("Tutorial Screen");
        root.Add(new UiImage { Color = Theme.Dim });
        var panel = Theme.Panel(root, "Tutorial Card", new Vector2(680, 470), Theme.Primary);
        panel.AddComponent<Animator>();
        // As on the end screen, only the card animates, here with the clip from Theme.PanelIn.
        panel.AddComponent<PlayOnEnable>().Clip = Theme.PanelIn();
        panel.Element("Tutorial Title",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 48),
                Size = new(600, 56),
            },
            new Label
            {
                Text = "HOW TO CRASH",
                FontSize = Theme.Heading,
                Color = Theme.Text,
                Shadow = true,
            });
        // On the desktop the car launches itself at "GO!" and the keys steer; a phone player taps and drags.
        string[] steps = panel.Host.Input.TouchMode
            ?
            [
                "Wait for GO!, then tap to launch your car",
                "Drag left and right to steer into traffic",
                "Every smashed car pays. Grab power-ups for more!",
            ]
            :
            [
                "Wait for GO!, then your car launches itself",
                "Steer into traffic with " + KeyHint.SteerPlaceholder + " or the arrow keys",
                "Every smashed car pays. Grab power-ups for more!",
            ];
        // Rows start at 118, 192 and 266, which is 60 of height and 14 of gap each. A fourth step
        // would begin at 340 in a card 470 high, so adding one means checking the room left above
        // the button.
        for (int i = 0; i < steps.Length; i++)
        {
            var row = panel.Element("Tutorial Step " + (i + 1),
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Pivot = Pivot.TopCentre,
                    Position = new(0, 118 + i * 74),
                    Size = new(600, 60),
                });
            row.Add(new UiImage { Color = Color.White.WithAlpha(0.06f), CornerRadius = 14, BlocksPointer = false });
            var num = row.Element("Number", new UiRect { Anchor = Anchor.MiddleLeft, Pivot = Pivot.MiddleLeft, Position = new(10, 0), Size = new(44, 44) });
            num.Add(new UiImage { Color = Theme.Primary, CornerRadius = 22, BlocksPointer = false });
            // The list counts from 0 and the player from 1. The invariant culture keeps the number
            // independent of the machine's regional settings.
            num.Caption(new Label
            {
                Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                FontSize = Theme.Body,
                Color = Theme.PrimaryText,
            });
            // Starts at 70, past the number disc that ends at 54, and stops at 590 inside the
            // 600-wide row. KeyHint.Text resolves the placeholder at once, so the first text shown
            // is already complete.
            var text = row.Element("Step Text",
                new UiRect
                {
                    Anchor = Anchor.MiddleLeft,
                    Pivot = Pivot.MiddleLeft,
                    Position = new(70, 0),
                    Size = new(520, 50),
                },
                new Label
                {
                    Text = KeyHint.Text(steps[i], panel.Host.Input),
                    FontSize = Theme.Body,
                    Color = Theme.Text,
                    Align = TextAlign.Left,
                });
            // The component gets the raw step and not the label's text, in which the placeholder
            // has already been replaced. Among these steps only the second desktop one contains
            // it.
            if (steps[i].Contains(KeyHint.SteerPlaceholder, StringComparison.Ordinal))
                text.SceneObject.AddComponent<KeyHint>().Template = steps[i];
        }
        // No listener is added here, unlike for the detonate, bonus and home buttons; the manager
        // receives the button itself.
        m.tutorialButton = Theme.PrimaryButton(panel, "Tutorial Button", "GOT IT!",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0, -62),
                Size = new(280, 76),
            });
        root.SetActive(false);
        m.tutorialScreen = root;
    }
}

/// <summary>Hides another object each time this one is shown.</summary>
public sealed class HideOnEnable : Component
{
    /// <summary>
    /// Set by the caller after AddComponent, so it can still be null when the component first
    /// becomes enabled; then nothing is hidden.
    /// </summary>
    public SceneObject? Target;

    /// <summary>
    /// Works one way only: switching this object off again does not bring the target back.
    /// </summary>
    protected override void OnEnable() => Target?.SetActive(false);
}

/// <summary>Lights the traffic light's lamps to match the countdown word: red, then amber, then green.</summary>
public sealed class StopLightLamps : Component
{
    /// <summary>
    /// Public because BuildCountdown also uses it as the lamps' first colour, so they look the same
    /// before the first Tick as when unlit later.
    /// </summary>
    public static readonly Color Off = Color.Hex(0x2C3038);
    private static readonly Color[] On = [Color.Hex(0xFF3B30), Color.Hex(0xFFB300), Color.Hex(0x34E25B)];

    /// <summary>
    /// Filled from left to right in BuildCountdown, in the same order as the colours in On. While
    /// it is empty, the loop in Tick has nothing to do.
    /// </summary>
    public UiImage[] Lamps = [];
    public Label? Text;
    private string? _shown;

    /// <summary>
    /// Watches the label instead of being told about changes, and does its work only when the word
    /// is a different string from the one last handled.
    /// </summary>
    protected override void Tick()
    {
        // Compares references, not letters, which is cheap enough for each tick. Assigning the
        // same literal again counts as no change, while a newly built string with equal letters
        // repaints the lamps and repeats the punch. _shown starts as null, so the first word gets
        // through.
        if (Text == null || ReferenceEquals(_shown, Text.Text))
            return;
        _shown = Text.Text;
        // The match is exact, including capitals and the exclamation mark. "SET" gives 1, so lamp
        // 1 turns amber with a white border and lamps 0 and 2 go dark. Other text gives -1, which
        // darkens all lamps and leaves the label's colour as it was.
        int lit = _shown switch { "READY" => 0, "SET" => 1, "GO!" => 2, _ => -1 };
        for (int i = 0; i < Lamps.Length; i++)
        {
            // On is indexed only where i equals lit, which is at most 2, so the three colours
            // suffice whatever the length of Lamps.
            Lamps[i].Color = i == lit ? On[i] : Off;
            Lamps[i].BorderColor = i == lit ? Color.White.WithAlpha(0.7f) : Color.Clear;
            Lamps[i].BorderWidth = i == lit ? 3 : 0;
        }
        if (lit >= 0)
        {
            // Each word takes its lamp's colour and punches in.
            Text.Color = On[lit];
            // A label without an Animator still takes the colour and merely skips the movement.
            Text.GetComponent<Animator>()?.Play(Punch);
        }
    }

    /// <summary>
    /// One shared clip serves each word. It starts at alpha 0.2 and not 0, so a new word is faintly
    /// visible from the first moment.
    /// </summary>
    private static readonly UiClip Punch = new() { Duration = 0.25f, FromScale = 1.5f, FromAlpha = 0.2f };
}
