/*
 * Creates the InGameManager and the HUD it drives, with each Build step filling some of the
 * manager's fields and attaching the button handlers it needs. Later steps are drawn over earlier
 * ones, and some read what earlier ones stored, so the order in Build matters twice. Pieces shown
 * on demand are built inactive, and a PlayOnEnable gives many of them their entrance when the
 * manager activates them. Two small components do work at run time: HideOnEnable hides one object
 * when another appears, and StopLightLamps follows the countdown text. ReplayBuilder and
 * QuickRestartBuilder later add buttons to the end screen's card.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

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
    /// Order rules: the tap hint comes before the explode prompt and the end screen, which both
    /// hide it, and the pop text and end screen come before the HideOnEnable that links them.
    /// ReserveForCashTexts goes last because it finds finished objects by name.
    /// </summary>
    public static InGameManager Build(SceneObject canvas)
    {
        var managerObj = new SceneObject(canvas.Host, "InGameManager");
        var m = managerObj.AddComponent<InGameManager>();
        m.inGameTexts = PopTexts;
        m.flashDuration = 0.25f;
        m.cashSound = Sound(managerObj, "Cash Sound", Sounds.CashChime);
        m.stopLightCountDown = Sound(managerObj, "Countdown Sound", Sounds.CountdownLow);
        m.countdownGo = Sound(managerObj, "Countdown Go Sound", Sounds.CountdownHigh);

        var hud = UiFactory.Fill(canvas, "Round HUD");

        // The flash lies under everything else and never takes the pointer.
        var flashObj = UiFactory.Fill(hud, "Flash");
        // Fully transparent until a flash is played, and it covers the entire HUD, so it must let
        // the pointer through to the buttons.
        m.Flash = UiFactory.Image(flashObj, Color.Clear, 0, blocksPointer: false);
        // The blast flash and the layer of cash texts and speech bubbles lie under the rest of the round.
        var drama = RoundDrama.Build(managerObj, hud);

        BuildMoneyHolder(hud, m);
        BuildBadges(hud, m);
        BuildCountdown(hud, m);
        BuildTapHint(hud, m);
        BuildExplodePrompt(hud, m);
        RoundDrama.BuildChainCounter(drama, hud);
        // The callout goes over everything of the round but its end screen and tutorial.
        BuildPopText(hud, m);
        BuildEndScreen(hud, m);
        RoundDrama.BuildEndScreenChain(drama, m.EndGamePanel!);
        // Shows no callout over the results: activating the end panel hides a pop text that is
        // still up. Both fields must be filled by now.
        m.EndGamePanel!.AddComponent<HideOnEnable>().Target = m.inGamePopText;
        BuildTutorial(hud, m);
        ReserveForCashTexts(hud);
        return m;
    }

    // Cash texts keep clear of the counter, the chain counter, the callout and the badges.
    private static void ReserveForCashTexts(SceneObject hud)
    {
        // The label layer comes from the drama built earlier; if there is none, no cash texts need
        // space and there is nothing to reserve.
        var labels = hud.GetComponentInChildren<ScreenLabels>();
        if (labels == null)
            return;
        // These must match the object names given where the pieces are built. A name that isn't
        // found is skipped without an error, so renaming a piece quietly lets cash texts cover it.
        string[] names = ["Money Holder", "Chain Counter", "In Game Pop Text", "TwoxBonusIMG", "ThunferPowerIMG", "BombBonusIMG"];
        foreach (var name in names)
            if (hud.Transform.Find(name)?.SceneObject.GetComponent<UiRect>() is { } rect)
                labels.Reserved.Add(rect);
    }

    /// <summary>
    /// Each sound gets a child object with its own source, so the countdown and the cash chime can
    /// overlap without one replacing the other's clip.
    /// </summary>
    private static AudioSource Sound(SceneObject parent, string name, SoundClip clip)
    {
        var obj = new SceneObject(name, parent);
        var src = obj.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = 0.7f;
        return src;
    }

    /// <summary>
    /// Builds the cash counter, which stays active all the time and is hidden by its offset and
    /// alpha instead, so its Animator can slide it in and out.
    /// </summary>
    private static void BuildMoneyHolder(SceneObject hud, InGameManager m)
    {
        var holder = UiFactory.Element(hud, "Money Holder", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(300, 76), new Vector2(0.5f, 0f));
        var bg = UiFactory.Image(holder, Theme.PanelFill, 38, blocksPointer: false);
        bg.BorderColor = Theme.Cash.WithAlpha(0.6f);
        bg.BorderWidth = 3;
        m.moneyText = Theme.Bold(holder, "Money Text", "$0", 46, Theme.Cash, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 70));
        var anim = holder.AddComponent<Animator>();
        // The counter spans y 18 to 94. Moved up by 130 it ends at -36, wholly above the screen's
        // edge.
        var hidden = new Vector2(0, -130);
        // The clip names are the keys by which the animation is asked for: "gamePlay" brings the
        // counter in, "gameDone" sends it out again. Both use the same hidden offset, so they
        // mirror each other.
        anim.AddClip("gamePlay", new UiClip { Duration = 0.35f, FromOffset = hidden, FromAlpha = 0 });
        anim.AddClip("gameDone", new UiClip { Duration = 0.3f, ToOffset = hidden, ToAlpha = 0 });
        var rect = holder.GetComponent<UiRect>()!;
        // Puts the counter in the hidden state from the start; otherwise it would be visible until
        // the first clip played.
        rect.AnimOffset = hidden;
        rect.AnimAlpha = 0;
        m.moneyHolderAnim = anim;
    }

    /// <summary>
    /// The last argument is the place in the column at the right edge. Badges are 80 high and 92
    /// apart, so they start at 20, 112 and 204, and each keeps its place when the others are
    /// hidden.
    /// </summary>
    private static void BuildBadges(SceneObject hud, InGameManager m)
    {
        m.TwoxBonusIMG = Badge(hud, "TwoxBonusIMG", "x2", "CASH", Theme.Cash, 0);
        m.ThunferPowerIMG = Badge(hud, "ThunferPowerIMG", "»", "BOOST", Theme.Primary, 1);
        m.BombBonusIMG = Badge(hud, "BombBonusIMG", "!", "BOMB", Theme.Danger, 2);
    }

    private static SceneObject Badge(SceneObject hud, string name, string glyph, string caption, Color color, int slot)
    {
        var badge = UiFactory.Element(hud, name, new Vector2(1f, 0f), new Vector2(-22, 20 + slot * 92), new Vector2(150, 80), new Vector2(1f, 0f));
        var bg = UiFactory.Image(badge, Theme.PanelFill, 18, blocksPointer: false);
        bg.BorderColor = color;
        bg.BorderWidth = 3;
        var disc = UiFactory.Element(badge, name + " Disc", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(56, 56), new Vector2(0f, 0.5f));
        UiFactory.Image(disc, color, 28, blocksPointer: false);
        // A glyph of two characters, such as "x2", is set at 24 to fit the 56 wide disc; a single
        // "!" gets 40.
        UiFactory.Caption(disc, glyph, glyph.Length > 1 ? 24 : 40, Theme.PrimaryText);
        var text = UiFactory.Text(badge, name + " Caption", caption, Theme.Caption, Theme.Text, new Vector2(0f, 0.5f), new Vector2(76, 0), new Vector2(70, 40), TextAlign.Left);
        text.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        badge.AddComponent<Animator>();
        // The entrance plays on activation, so the manager only has to switch the badge on. The
        // Animator is added first because the clip needs one to play on.
        badge.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.3f, FromScale = 1.6f, FromAlpha = 0 };
        badge.SetActive(false);
        return badge;
    }

    /// <summary>
    /// Builds the light and the word below it as two separate objects, each hidden and shown on its
    /// own, and links them through StopLightLamps.Text.
    /// </summary>
    private static void BuildCountdown(SceneObject hud, InGameManager m)
    {
        var light = UiFactory.Element(hud, "Stop Light", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 104));
        var housing = UiFactory.Image(light, Color.Hex(0x1A1D24, 0.95f), 30, blocksPointer: false);
        housing.BorderColor = Color.Hex(0x555B66);
        housing.BorderWidth = 3;
        var lamps = light.AddComponent<StopLightLamps>();
        lamps.Lamps = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            // Places the lamps at -92, 0 and 92. At 76 wide they leave 16 between them and reach
            // from -130 to 130, inside the 300 wide housing. Index 0 is the leftmost, which
            // StopLightLamps lights for "READY".
            var lamp = UiFactory.Element(light, "Lamp " + i, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 92, 0), new Vector2(76, 76));
            lamps.Lamps[i] = UiFactory.Image(lamp, StopLightLamps.Off, 38, blocksPointer: false);
        }
        light.AddComponent<Animator>();
        light.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.3f, FromOffset = new Vector2(0, -160), FromAlpha = 0 };
        light.SetActive(false);
        m.stopLight = light;

        var ready = Theme.Bold(hud, "Ready Text", "READY", Theme.Huge, Theme.Text, new Vector2(0.5f, 0.2f), new Vector2(0, 96), new Vector2(700, 90));
        ready.SceneObject.AddComponent<Animator>();
        ready.SceneObject.SetActive(false);
        // The lamps take their state from this label, so changing the word is enough to change the
        // light; the manager doesn't set lamps itself.
        lamps.Text = ready;
        m.ready_text = ready;
    }

    /// <summary>
    /// The manager receives the object and not the label, so it can be switched on for the punch-in
    /// and also serve as the target of HideOnEnable.
    /// </summary>
    private static void BuildPopText(SceneObject hud, InGameManager m)
    {
        var pop = Theme.Bold(hud, "In Game Pop Text", "BOOM!", Theme.Huge, Theme.Primary, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(560, 96));
        pop.SceneObject.AddComponent<Animator>();
        pop.SceneObject.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.35f, FromScale = 1.8f, FromAlpha = 0 };
        pop.SceneObject.SetActive(false);
        m.inGamePopText = pop.SceneObject;
    }

    private static void BuildTapHint(SceneObject hud, InGameManager m)
    {
        var tap = UiFactory.Element(hud, "Tap Text", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(520, 110));
        // A phone player taps and drags; on the desktop the car drives off by itself and the keys steer.
        bool touch = hud.Host.Input.TouchMode;
        Theme.Bold(tap, "Tap Text Title", touch ? "TAP TO DRIVE" : "STEER!", 52, Theme.Text, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(520, 64));
        var pill = UiFactory.Element(tap, "Tap Text Pill", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(touch ? 420 : 320, 38));
        UiFactory.Image(pill, Theme.PanelFill, 19, blocksPointer: false);
        UiFactory.Caption(pill, touch ? "then drag left and right to steer" : "A / D or the arrow keys", Theme.Body, Theme.Text);
        var anim = tap.AddComponent<Animator>();
        anim.Play(new UiClip { Duration = 0.7f, FromScale = 1f, ToScale = 1.08f, PingPong = true, EaseOut = false });
        tap.SetActive(false);
        m.tapText = tap;
    }

    /// <summary>
    /// Shows the bomb button with hints suited to the input mode and hides the steering hint when
    /// it appears. The click handler is attached here, so the manager only has to activate the
    /// prompt.
    /// </summary>
    private static void BuildExplodePrompt(SceneObject hud, InGameManager m)
    {
        var prompt = UiFactory.Element(hud, "Player Explode Text", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(380, 120));
        var button = UiFactory.Button(prompt, "Explode Button", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 120), Theme.Danger, Theme.Text, 40, 60);
        var img = button.GetComponent<UiImage>()!;
        img.BorderColor = Color.White.WithAlpha(0.8f);
        img.BorderWidth = 4;
        Theme.Bold(button.SceneObject, "Explode Title", "DETONATE!", 44, Theme.Text, new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(360, 56));
        // On the desktop Enter and Space press it, and its hint says so.
        bool touch = hud.Host.Input.TouchMode;
        UiFactory.Text(button.SceneObject, "Explode Hint", touch ? "tap to blow up the bomb" : "press ENTER or SPACE", Theme.Caption, Theme.Text, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(360, 26));
        button.onClick.AddListener(m.ExlpodeButton);
        // Only the desktop build of the prompt gets the key handler, which is given the button
        // itself, so keys and clicks share one handler.
        if (!touch)
            button.SceneObject.AddComponent<DetonateKeys>().Button = button;
        var anim = prompt.AddComponent<Animator>();
        anim.Play(new UiClip { Duration = 0.45f, FromScale = 1f, ToScale = 1.07f, PingPong = true, EaseOut = false });
        // Works only if BuildTapHint has run; with a null hint the link is skipped and the hint
        // would stay up behind the prompt.
        if (m.tapText != null)
            prompt.AddComponent<HideOnEnable>().Target = m.tapText;
        prompt.SetActive(false);
        m.PlayerExplodeText = prompt;
    }

    private static void BuildEndScreen(SceneObject hud, InGameManager m)
    {
        var root = UiFactory.Fill(hud, "End Game Panel");
        // Unlike the decorative images, the dim sheet isn't told to let the pointer through, so
        // the HUD beneath it can't be clicked while the results are up.
        UiFactory.Image(root, Theme.Dim);
        // ReplayBuilder and QuickRestartBuilder look this card up by the name "End Game Card". If
        // it is renamed, they skip their buttons without an error.
        var panel = Theme.Panel(root, "End Game Card", new Vector2(600, 450), Theme.Cash);
        panel.AddComponent<Animator>();
        panel.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.3f, FromOffset = new Vector2(0, 60), FromAlpha = 0, FromScale = 0.9f };
        Theme.Bold(panel, "End Title", "WRECKED!", Theme.Heading, Theme.Text, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(540, 56));
        UiFactory.Text(panel, "End Caption", "CASH EARNED THIS ROUND", Theme.Caption, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(540, 28));
        m.totalCashText = Theme.Bold(panel, "Total Cash Text", "+$0", Theme.Huge, Theme.Cash, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(540, 96));

        // The button's own caption is empty because it carries two lines of different sizes, added
        // as children above and below its middle.
        m.bonusBT = UiFactory.Button(panel, "Bonus Button", "", new Vector2(0.5f, 0f), new Vector2(0, 272), new Vector2(380, 84), Theme.Primary, Theme.PrimaryText, Theme.ButtonText, 20);
        UiFactory.Text(m.bonusBT.SceneObject, "Bonus Title", "DOUBLE IT  x2", Theme.ButtonText, Theme.PrimaryText, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(360, 40));
        UiFactory.Text(m.bonusBT.SceneObject, "Bonus Hint", "watch a short video", Theme.Caption - 2, Theme.PrimaryText.WithAlpha(0.75f), new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(360, 24));
        m.bonusBT.onClick.AddListener(m.BonusButtonPress);

        // Home spans -130 to 130 at height 374, which leaves room on the 600 wide card for the
        // replay button on its left and the "AGAIN" button on its right. Widening it would run
        // into both.
        m.HomeBT = UiFactory.Button(panel, "Home Button", "HOME", new Vector2(0.5f, 0f), new Vector2(0, 374), new Vector2(260, 64), Theme.Secondary, Theme.Text, Theme.ButtonText, 16);
        m.HomeBT.Submit = true;
        m.HomeBT.onClick.AddListener(m.HomeButtonPress);
        var homeObj = m.HomeBT.SceneObject;
        homeObj.AddComponent<Animator>();
        homeObj.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.25f, FromOffset = new Vector2(0, 20), FromAlpha = 0 };
        // Home is hidden separately from the panel, so opening the end screen doesn't show it yet;
        // it rises in when it is activated itself.
        homeObj.SetActive(false);

        root.SetActive(false);
        m.EndGamePanel = root;
        // A steering hint never acted on must not show through the end screen.
        if (m.tapText != null)
            root.AddComponent<HideOnEnable>().Target = m.tapText;
    }

    /// <summary>
    /// Builds the first-play card with three steps worded for the input mode. The button is passed
    /// to the manager without a handler from here.
    /// </summary>
    private static void BuildTutorial(SceneObject hud, InGameManager m)
    {
        var root = UiFactory.Fill(hud, "Tutorial Screen");
        UiFactory.Image(root, Theme.Dim);
        var panel = Theme.Panel(root, "Tutorial Card", new Vector2(680, 470), Theme.Primary);
        panel.AddComponent<Animator>();
        panel.AddComponent<PlayOnEnable>().Clip = Theme.PanelIn();
        Theme.Bold(panel, "Tutorial Title", "HOW TO CRASH", Theme.Heading, Theme.Text, new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(600, 56));
        // On the desktop the car launches itself at "GO!" and the keys steer; a phone player taps and drags.
        string[] steps = panel.Host.Input.TouchMode
            ? ["Wait for GO!, then tap to launch your car", "Drag left and right to steer into traffic", "Every smashed car pays. Grab power-ups for more!"]
            : ["Wait for GO!, then your car launches itself", "Steer into traffic with A / D or the arrow keys", "Every smashed car pays. Grab power-ups for more!"];
        // Steps are 60 high and 74 apart, starting at 118, 192 and 266, so the last ends at 326.
        // The button's top is at 470 - 62 - 38 = 370, so a fourth step, from 340 to 400, would
        // overlap it.
        for (int i = 0; i < steps.Length; i++)
        {
            var row = UiFactory.Element(panel, "Tutorial Step " + (i + 1), new Vector2(0.5f, 0f), new Vector2(0, 118 + i * 74), new Vector2(600, 60), new Vector2(0.5f, 0f));
            UiFactory.Image(row, Color.White.WithAlpha(0.06f), 14, blocksPointer: false);
            var num = UiFactory.Element(row, "Number", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(44, 44), new Vector2(0f, 0.5f));
            UiFactory.Image(num, Theme.Primary, 22, blocksPointer: false);
            UiFactory.Caption(num, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Body, Theme.PrimaryText);
            UiFactory.Text(row, "Step Text", steps[i], Theme.Body, Theme.Text, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(520, 50), TextAlign.Left).SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        }
        m.tutorialButton = Theme.PrimaryButton(panel, "Tutorial Button", "GOT IT!", new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(280, 76));
        root.SetActive(false);
        m.tutorialScreen = root;
    }
}

/// <summary>Hides another object each time this one is shown.</summary>
public sealed class HideOnEnable : Component
{
    /// <summary>
    /// May be null, in which case showing this object hides nothing. The effect goes one way:
    /// hiding this object again doesn't bring the target back.
    /// </summary>
    public SceneObject? Target;

    protected override void OnEnable() => Target?.SetActive(false);
}

/// <summary>Lights the traffic light's lamps to match the countdown word: red, then amber, then green.</summary>
public sealed class StopLightLamps : Component
{
    /// <summary>
    /// Also used by BuildCountdown as the lamps' starting colour, so they look unlit before the
    /// first Tick.
    /// </summary>
    public static readonly Color Off = Color.Hex(0x2C3038);
    /// <summary>
    /// Indexed by the number of the lit lamp, so the order has to match both the lamps from left to
    /// right and the words in Tick.
    /// </summary>
    private static readonly Color[] On = [Color.Hex(0xFF3B30), Color.Hex(0xFFB300), Color.Hex(0x34E25B)];

    public UiImage[] Lamps = [];
    public Label? Text;
    /// <summary>
    /// The string object last applied. It starts as null, so the first Tick with a text always sets
    /// the lamps.
    /// </summary>
    private string? _shown;

    /// <summary>
    /// Polls the label each tick and acts only when its text was replaced, so the manager can just
    /// write the word.
    /// </summary>
    protected override void Tick()
    {
        // Compares references and not characters, which is cheap enough for each tick. A new
        // string object with the same letters therefore counts as a change and plays the punch
        // again.
        if (Text == null || ReferenceEquals(_shown, Text.Text))
            return;
        _shown = Text.Text;
        // Words are matched exactly. "SET" gives 1, so the middle lamp turns amber and the outer
        // two go dark; any other text gives -1, which darkens all the lamps and leaves the label's
        // colour alone.
        int lit = _shown switch { "READY" => 0, "SET" => 1, "GO!" => 2, _ => -1 };
        for (int i = 0; i < Lamps.Length; i++)
        {
            Lamps[i].Color = i == lit ? On[i] : Off;
            Lamps[i].BorderColor = i == lit ? Color.White.WithAlpha(0.7f) : Color.Clear;
            Lamps[i].BorderWidth = i == lit ? 3 : 0;
        }
        if (lit >= 0)
        {
            // Each word takes its lamp's colour and punches in.
            Text.Color = On[lit];
            // The Animator is optional: without one the word still changes colour but doesn't
            // punch in.
            Text.GetComponent<Animator>()?.Play(Punch);
        }
    }

    /// <summary>
    /// One shared clip for all words; it is only read here, so it needn't be created anew at each
    /// change.
    /// </summary>
    private static readonly UiClip Punch = new() { Duration = 0.25f, FromScale = 1.5f, FromAlpha = 0.2f };
}
