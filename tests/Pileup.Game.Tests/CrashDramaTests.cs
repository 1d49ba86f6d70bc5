/*
 * Plays out crashes in a scripted round and checks what the player sees of them. StartedRound
 * prepares most of the tests: it builds a scene with a car, marks the round as started and fixes
 * the camera, after which a test feeds in hits, blasts, cash or labels and steps frames by hand.
 * Nothing moves between those steps, so calls made without a frame between them fall at the same
 * moment. The timing tests run the same action at normal speed and under slow motion, or measure
 * it against its constant, using the game clock and not the number of frames.
 */
using System.Numerics;
using Pileup.Engine.Input;
using Pileup.Game.Round;
using Pileup.Engine.Scenes;
using Pileup.Game.Vehicles;
using Pileup.Game.Content;
using Pileup.Game.Street;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Tests;

/// <summary>The crash's presentation: cash texts, bubbles, the chain counter, slow motion and its rules.</summary>
public sealed class CrashDramaTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The 2.5 case tells the rounding rules apart: rounding half to even would give 2, while half
    /// away from zero gives 3. An amount under half a dollar still makes a text, showing zero.
    /// </summary>
    [Theory]
    [InlineData(7.2f, "+ $7")]
    [InlineData(21.6f, "+ $22")]
    [InlineData(2.5f, "+ $3")]
    [InlineData(12f, "+ $12")]
    [InlineData(0.4f, "+ $0")]
    public void Cash_texts_show_whole_dollars_rounded_half_away_from_zero(float amount, string shown)
    {
        using var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pileup-texts-" + Guid.NewGuid().ToString("N")) });
        Assert.Equal(shown, RoundTexts.Of(host).FloatingCash(PropCarFloatingText.WholeDollars(amount)));
    }

    /// <summary>
    /// Sets startedGame directly, so the menu and countdown are skipped and no time passes before
    /// the test begins. The camera stands 6 up and 12 back, tilted 15 degrees down, which brings
    /// the street ahead into view; tests that place texts by world position rely on it. The caller
    /// disposes the scene.
    /// </summary>
    private static RoundTestScene StartedRound(string url)
    {
        var s = RoundTestScene.Start(url, login: false);
        s.SpawnCar();
        s.Round.startedGame = true;
        var cam = s.Host.MainCamera!;
        cam.Transform.Position = new Vector3(0, 6, -12);
        cam.Transform.Rotation = Rot.Euler(15, 0, 0);
        return s;
    }

    /// <summary>
    /// Compares each pair of texts once, and each text with every reserved box. Speech bubbles are
    /// not looked at here.
    /// </summary>
    private static void AssertApart(ScreenLabels labels)
    {
        for (int i = 0; i < labels.TextCount; i++)
        {
            var a = labels.TextBox(i);
            for (int j = i + 1; j < labels.TextCount; j++)
                Assert.False(a.Overlaps(labels.TextBox(j)), $"texts {i} and {j} overlap: {a} {labels.TextBox(j)}");
            for (int r = 0; r < labels.Reserved.Count; r++)
                Assert.False(a.Overlaps(labels.ReservedBox(r)), $"text {i} covers {labels.Reserved[r].SceneObject.Name}");
        }
    }

    [Fact]
    public void A_chain_of_cash_texts_rises_from_the_cars_without_overlapping_each_other_or_the_counters()
    {
        using var s = StartedRound(backend.Url);
        var labels = s.Host.Get<ScreenLabels>();
        Assert.Contains(labels.Reserved, r => r.SceneObject.Name == "Money Holder");
        Assert.Contains(labels.Reserved, r => r.SceneObject.Name == "In Game Pop Text");
        var pools = s.Host.Get<CarPoolingGenerator>();
        var cars = new[] { new Vector3(0, 0.5f, 18), new Vector3(-3, 0.5f, 22), new Vector3(2, 0.5f, 30), new Vector3(0, 4f, 14) };
        int shown = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            // Four texts a frame from the same few cars, far more than fit: the ones without room are not shown.
            for (int k = 0; k < 4; k++)
            {
                // The pooled text is activated before Setup, which returns whether the text found
                // room.
                var text = pools.GetPooledMoney();
                text.SetActive(true);
                // Amounts grow with the frame while the cars take turns: frame 10 with k = 2 pays
                // 5 + 70 + 2 = 77 at car 12 % 4 = 0.
                if (text.GetComponent<PropCarFloatingText>()!.Setup(5 + frame * 7 + k, cars[(frame + k) % cars.Length]))
                    shown++;
            }
            // Checked both before and after the frame, because placing a new text and moving the
            // existing ones could each cause an overlap.
            AssertApart(labels);
            s.Game.Frames(1);
            AssertApart(labels);
        }
        // These minimums keep the test meaningful: with hardly any texts on screen, the overlap
        // checks would pass without proving anything.
        Assert.True(shown >= 30, $"only {shown} texts found room");
        Assert.True(labels.TextCount >= 6, $"{labels.TextCount} on screen at the end, {shown} shown");
    }

    [Fact]
    public void A_chain_shows_at_most_eight_cash_texts_summing_what_lands_together_and_keeping_the_largest()
    {
        using var s = StartedRound(backend.Url);
        var labels = s.Host.Get<ScreenLabels>();
        var pools = s.Host.Get<CarPoolingGenerator>();
        bool Show(float amount, Vector3 at)
        {
            var text = pools.GetPooledMoney();
            text.SetActive(true);
            return text.GetComponent<PropCarFloatingText>()!.Setup(amount, at);
        }
        // Adds up what the texts stand for, not what their labels currently read, since a label
        // may still be counting up.
        int OnScreen()
        {
            long sum = 0;
            for (int i = 0; i < labels.TextCount; i++)
                sum += labels.Text(i).Dollars;
            return (int)sum;
        }

        // Amounts landing together at one car sum into one text.
        var car = new Vector3(0, 0.5f, 18);
        // The second amount lands half a unit to the side and still joins the first: 18 + 18 + 12
        // = 48 in one text.
        Assert.True(Show(18, car));
        Assert.True(Show(18, car + new Vector3(0.5f, 0, 0)));
        Assert.True(Show(12, car));
        Assert.Equal(1, labels.TextCount);
        // Dollars holds the full sum before any frame has run; only the label's wording needs time
        // to catch up.
        Assert.Equal(48, labels.Text(0).Dollars);
        // The label counts up to the sum as the text pops, and ends on it.
        s.Game.Frames(30);
        Assert.Equal("+ $48", labels.Text(0).GetComponent<Label>()!.Text);

        // A big chain: a stream of amounts from cars spread over the street, far more than eight texts' worth.
        // Every frame: at most eight texts, apart, and what shows is what was paid less what gave way.
        var spread = new List<Vector3>();
        // Gives 21 places: seven columns from -9.6 to 9.6 across, each at depths 14, 23 and 32.
        for (int x = -3; x <= 3; x++)
            for (int z = 0; z < 3; z++)
                spread.Add(new Vector3(x * 3.2f, 0.5f, 14 + z * 9));
        for (int frame = 0; frame < 120; frame++)
        {
            // The results are ignored, since a text may find no room. The small amounts run from 6
            // to 10 and visit three of the places in turn; the 18s visit seven, all in the
            // farthest row. On frame 4, for example, 10 goes to place 7 and 18 to place 17.
            Show(6 + frame % 5, spread[(frame * 7) % spread.Count]);
            Show(18, spread[(frame * 3 + 5) % spread.Count]);
            Assert.InRange(labels.TextCount, 1, ScreenLabels.MaxTexts);
            AssertApart(labels);
            s.Game.Frames(1);
        }
        Assert.Equal(ScreenLabels.MaxTexts, labels.TextCount);

        // With the screen full, a small amount from a new place shows nowhere; a large one takes the smallest's place.
        int smallest = int.MaxValue;
        // Taken before the next two calls, because the later sum depends on which text is the
        // cheapest now.
        for (int i = 0; i < labels.TextCount; i++)
            smallest = Math.Min(smallest, labels.Text(i).Dollars);
        int before = OnScreen();
        // A point on screen away from every text's (so nothing there is summed with it).
        var cam = s.Host.MainCamera!.Transform;
        // Searches a grid in front of the camera: ten depths from 10 to 37 and forty sideways
        // steps from -16 to 15.2. Candidate 45, for instance, is 13 ahead and 12 to the left. A
        // point without a canvas position is skipped, and the margin of 20 beyond MergeReach keeps
        // the new amount from being summed into a neighbour. First throws if no point qualifies.
        var fresh = Enumerable.Range(0, 400)
            .Select(k => cam.Position + cam.Forward * (10 + k / 40 * 3) + cam.Right * ((k % 40 - 20) * 0.8f))
            .First(p => ScreenLabels.ToCanvas(s.Host, p) is { } c && c.X is > 80 and < 1200 && c.Y is > 250 and < 650
                && Enumerable.Range(0, labels.TextCount).All(i => Vector2.Distance(labels.Text(i).Origin, c) > ScreenLabels.MergeReach + 20));
        // One dollar is less than any text on screen holds, so it is refused and the total must
        // not change.
        Assert.False(Show(1, fresh));
        Assert.Equal(before, OnScreen());
        Assert.True(Show(900, fresh));
        Assert.Equal(ScreenLabels.MaxTexts, labels.TextCount);
        // Exactly one text gave way, and it was the cheapest: a total of 150 with a smallest of 12
        // would become 150 - 12 + 900 = 1038.
        Assert.Equal(before - smallest + 900, OnScreen());
    }

    [Fact]
    public void No_line_is_on_screen_twice_and_lines_come_in_a_new_order_each_deal()
    {
        using var s = StartedRound(backend.Url);
        var labels = s.Host.Get<ScreenLabels>();
        var pools = s.Host.Get<CarPoolingGenerator>();
        var template = s.Host.Templates.Get(StreetContent.SpeechBubblePath)!;
        string LineOf(SceneObject bubble) => bubble.GetComponentInChildren<Label>()!.Text;

        // Every bubble of the pool at once: each line once, then none left (a driver keeps quiet).
        int lines = StreetContent.DriverLines.Length;
        var shown = new List<SceneObject>();
        for (int i = 0; i < lines; i++)
        {
            // The pool chooses the line itself. The bubbles are kept active through this loop,
            // because a line counts as taken while its bubble is showing.
            var b = pools.GetPooledBubble(template, labels.Transform);
            Assert.NotNull(b);
            b!.SetActive(true);
            shown.Add(b);
        }
        Assert.Equal(lines, shown.Select(LineOf).Distinct().Count());
        Assert.Null(pools.GetPooledBubble(template, labels.Transform));

        // One bubble at a time over several deals: no line twice in a row, and the deals' orders differ.
        foreach (var b in shown)
            b.SetActive(false);
        // Each bubble is hidden again before the next is asked for, so no line is held back by
        // being on screen and the order comes from the dealing alone. Four times the number of
        // lines makes four full deals.
        var order = new List<string>();
        for (int i = 0; i < lines * 4; i++)
        {
            var b = pools.GetPooledBubble(template, labels.Transform)!;
            b.SetActive(true);
            order.Add(LineOf(b));
            b.SetActive(false);
        }
        // Runs over the joins between deals as well, where the last line of one deal could
        // otherwise open the next.
        for (int i = 1; i < order.Count; i++)
            Assert.NotEqual(order[i - 1], order[i]);
        // Cuts the sequence into deals and joins each into one string, so that whole orders can be
        // compared. With 10 lines, the third deal would be entries 20 to 29. Two deals may agree
        // by chance, so only one differing order is required.
        var deals = Enumerable.Range(0, 4).Select(d => string.Join("|", order.Skip(d * lines).Take(lines))).ToList();
        Assert.True(deals.Distinct().Count() > 1, "every deal came in the same order");
        Assert.All(Enumerable.Range(0, 4), d => Assert.Equal(lines, order.Skip(d * lines).Take(lines).Distinct().Count()));
    }

    [Fact]
    public void Speech_bubbles_keep_apart_below_the_top_bar_and_under_the_end_screen()
    {
        using var s = StartedRound(backend.Url);
        var labels = s.Host.Get<ScreenLabels>();
        var template = s.Host.Templates.Get(StreetContent.SpeechBubblePath)!;
        var car = new SceneObject(s.Host, "Bubble Car");
        car.Transform.Position = new Vector3(0, 0.5f, 10);
        // All four bubbles get the same car and offset, so they would coincide unless the layer
        // moved them apart.
        for (int i = 0; i < 4; i++)
            labels.AddBubble(s.Host.Templates.Instantiate(template, labels.Transform), car.Transform, new Vector2(0, -70));
        // A car right under the top bar still keeps its bubble below it.
        var high = new SceneObject(s.Host, "High Car");
        high.Transform.Position = new Vector3(0, 14f, 10);
        labels.AddBubble(s.Host.Templates.Instantiate(template, labels.Transform), high.Transform, new Vector2(0, -70));
        // Bubble boxes are read only after frames have run, once the layer has had a chance to
        // place them.
        s.Game.Frames(2);

        Assert.Equal(5, labels.BubbleCount);
        for (int i = 0; i < labels.BubbleCount; i++)
        {
            var a = labels.BubbleBox(i);
            Assert.True(a.Top >= ScreenLabels.TopBar, $"bubble {i} reaches into the top bar: {a}");
            for (int j = i + 1; j < labels.BubbleCount; j++)
                Assert.False(a.Overlaps(labels.BubbleBox(j)), $"bubbles {i} and {j} overlap");
        }
        // The layer comes before the end screen among the round's elements, so it is drawn under it (and under
        // every panel, which come after the round's elements on the canvas).
        var hud = labels.Transform.Parent!;
        Assert.True(IndexIn(hud, labels.Transform) < IndexIn(hud, s.Round.EndGamePanel!.Transform));
        // The pop text comes later among its siblings than the money and chain counters, so it is
        // drawn over them where they meet.
        Assert.True(IndexIn(hud, s.Round.inGamePopText!.Transform) > IndexIn(hud, hud.Find("Money Holder")!));
        Assert.True(IndexIn(hud, s.Round.inGamePopText.Transform) > IndexIn(hud, hud.Find("Chain Counter")!));
    }

    /// <summary>
    /// Gives the child's place among its direct siblings, or -1 when it is not directly under the
    /// parent. A higher index is drawn later, hence on top.
    /// </summary>
    private static int IndexIn(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) == child)
                return i;
        return -1;
    }

    [Fact]
    public void The_chain_counts_hits_blasts_and_cash_and_the_end_screen_repeats_the_best_chain()
    {
        using var s = StartedRound(backend.Url);
        var drama = s.Host.Get<RoundDrama>();
        // No frame runs between these calls, so they all fall into one chain. The blast's two cars
        // do not add to Hits, which stays at 1, and the cash sums to 40 + 18 = 58.
        drama.Hit();
        drama.Blast(new Vector3(0, 0, 20), 17000f, 2, playerBomb: false);
        s.Round.AddCash(40);
        s.Round.AddCash(18);
        Assert.Equal(new RoundDrama.Chain { Hits = 1, Blasts = 1, Cash = 58 }, drama.Current);
        Assert.Equal("+$58", drama.CashText!.Text);
        Assert.Equal("1 BLAST", drama.BlastsText!.Text);

        // A gap longer than the chain's ends it; a smaller chain follows.
        s.Seconds(RoundDrama.ChainGapSeconds + 0.2f);
        drama.Hit();
        s.Round.AddCash(5);
        // Blasts is left out and so is zero: the new chain starts empty and takes nothing over
        // from the one that ended.
        Assert.Equal(new RoundDrama.Chain { Hits = 1, Cash = 5 }, drama.Current);
        // The running chain has only 5, so the finished one remains the best and is what the end
        // screen must show.
        Assert.Equal(58, drama.Best.Cash);

        s.Round.SetGameOver();
        Assert.True(drama.EndChainText!.SceneObject.ActiveInHierarchy);
        Assert.Contains("1 BLAST", drama.EndChainText.Text);
        Assert.Contains("+$58", drama.EndChainText.Text);
        // Cleaning the scene clears the best chain, so the next round does not inherit it.
        s.Round.CleanScene();
        Assert.True(drama.Best.IsEmpty);
    }

    [Fact]
    public void The_end_screens_chain_leaves_out_cash_the_round_does_not_pay()
    {
        using var s = StartedRound(backend.Url);
        var drama = s.Host.Get<RoundDrama>();
        drama.Hit();
        s.Round.AddCash(40);
        // Gives the round time to count the 40 into its total before more cash arrives.
        s.Seconds(0.6f);
        // Paid in the round's last half second: the round has not counted it when it ends, and does not pay it.
        drama.Hit();
        s.Round.AddCash(25);
        s.Round.SetGameOver();
        // No time passes after the 25 is added, so both the total and the best chain stay at 40
        // instead of 65.
        Assert.Equal(40, s.Round.totalCashEarned);
        Assert.Equal(40, drama.Best.Cash);
        Assert.Contains("+$40", drama.EndChainText!.Text);
    }

    /// <summary>
    /// The cases cover each side of the rule: one car is too few, SlowMinCars itself is enough, the
    /// player's bomb slows time even with no cars, and with the setting off not even a blast above
    /// the threshold does.
    /// </summary>
    [Theory]
    [InlineData(1, false, true, false)]
    [InlineData(RoundDrama.SlowMinCars, false, true, true)]
    [InlineData(0, true, true, true)]
    [InlineData(RoundDrama.SlowMinCars + 2, false, false, false)]
    public void Only_a_rounds_biggest_blast_slows_time_and_only_with_the_setting_on(int cars, bool playerBomb, bool settingOn, bool slows)
    {
        using var s = StartedRound(backend.Url);
        RoundDrama.SetSlowMotion(s.Host.Prefs, settingOn);
        var drama = s.Host.Get<RoundDrama>();
        var clock = s.Host.Clock;
        // Read before the blast, so the check is for a rise and does not depend on the camera
        // starting at rest.
        float trauma = s.Host.Get<CarCameraFollow>().Trauma;

        drama.Blast(new Vector3(0, 0, 20), 30000f, cars, playerBomb);
        Assert.True(s.Host.Get<CarCameraFollow>().Trauma > trauma, "every blast shakes the camera");
        Assert.Equal(slows ? RoundDrama.SlowFactor : 1f, clock.SlowMotion);
        Assert.Equal(slows ? 1 : 0, drama.SlowMotions);
        // A smaller blast afterwards does not slow time again.
        drama.Blast(new Vector3(0, 0, 20), 30000f, 1, false);
        // The count is compared, not the clock, because the first slow motion is still running at
        // this point.
        Assert.Equal(slows ? 1 : 0, drama.SlowMotions);

        // It ends on time in real seconds, however slow the game runs.
        s.Game.Frames((int)MathF.Ceiling((RoundDrama.SlowHoldSeconds + RoundDrama.SlowEaseSeconds) * 60) + 1);
        Assert.Equal(1f, clock.SlowMotion);
        // The setting is stored as 1 or 0, and the default of 1 in this read means an unset key
        // counts as on.
        Assert.Equal(settingOn ? 1 : 0, s.Host.Prefs.GetInt(RoundDrama.SlowMotionKey, 1));
    }

    // Game seconds from the countdown's start to "GO!"'s end.
    private static double CountdownGameSeconds(RoundTestScene s, float slow)
    {
        // The tutorial is marked as completed before entering, so that the countdown is what gets
        // timed.
        s.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        s.Host.Clock.SlowMotion = slow;
        // Clock.Now counts game time, so a slowed run takes more frames but should give the same
        // difference.
        double start = s.Host.Clock.Now;
        s.Menu.EnterIntoGame();
        Assert.True(s.Game.Until(() => s.Round.startedGame, 30f));
        return s.Host.Clock.Now - start;
    }

    [Fact]
    public void The_countdown_keeps_its_game_time_under_slow_motion()
    {
        double normal, slowed;
        using (var s = RoundTestScene.Start(backend.Url, login: false))
        {
            s.SpawnCar();
            normal = CountdownGameSeconds(s, 1f);
        }
        using (var s = RoundTestScene.Start(backend.Url, login: false))
        {
            s.SpawnCar();
            slowed = CountdownGameSeconds(s, RoundDrama.SlowFactor);
            // The countdown must leave the clock's slow motion as it found it; had it been reset,
            // the slowed measurement would in fact be a normal one.
            Assert.Equal(RoundDrama.SlowFactor, s.Host.Clock.SlowMotion);
        }
        // 0.52 + 0.52 + 1 game seconds; each of the three waits ends on the first frame past its time, so
        // a wait may run up to one frame over (a normal frame is 1/60 s; a slowed one is shorter).
        Assert.InRange(normal, 2.04 - 1e-4, 2.04 + 3.0 / 60 + 1e-4);
        // The allowance shrinks with the frame's game time: at a factor of 0.25, three frames
        // would add 0.0125, for an upper limit of 2.0525 plus the rounding margin.
        Assert.InRange(slowed, 2.04 - 1e-4, 2.04 + 3.0 * RoundDrama.SlowFactor / 60 + 1e-4);
    }

    // The car's position after a second and a half of game time, driving from rest on flat ground.
    private static (Vector3 Position, float Speed, bool StuckChecked) Drive(float slow)
    {
        using var w = new DrivingWorld();
        var car = w.Car(at: new Vector3(0, 0.8f, 0));
        // Lets the car drop from its starting height and settle, so that both runs start driving
        // from rest on the ground.
        w.Seconds(1f);
        car.startPlay = true;
        w.Host.Clock.SlowMotion = slow;
        double end = w.Host.Clock.Now + 1.5;
        // Loops on game time, so the number of frames follows from the factor: 90 at normal speed,
        // 360 at a factor of 0.25. The small margin stops a rounding error from adding a frame to
        // one of the runs.
        while (w.Host.Clock.Now < end - 1e-6)
            w.Host.Frame(1f / 60f);
        return (car.Transform.Position, car.carRigidbody!.Velocity.Length(), car.lastChecked > 0);
    }

    [Fact]
    public void The_stuck_check_and_the_end_delay_keep_their_game_time_under_slow_motion()
    {
        using var w = new DrivingWorld();
        var car = w.Car(at: new Vector3(0, 3f, 0));
        // The wall is 1 thick and centred at 14, so the car meets its face at 13.5 and can get no
        // further.
        w.Wall(new Vector3(0, 1.5f, 14f), new Vector3(12f, 3f, 1f));
        w.Seconds(2f);
        // Slowed before the car starts, so the whole stuck interval is spent in slow motion.
        w.Host.Clock.SlowMotion = RoundDrama.SlowFactor;
        car.startPlay = true;
        float go = w.Now;
        w.Until(() => car.killed, 12f);
        Assert.True(car.killed, "the car pushed against the wall is found stuck");
        // Timed from the start of driving, not from reaching the wall. The upper limit leaves a
        // little room for the check to fall on the next frame.
        Assert.InRange(w.Now - go, CarController.StuckInterval - 0.01f, CarController.StuckInterval + 0.05f);
        float stuck = w.Now;
        w.Until(() => w.Round.isGameOver, 6f);
        // The end delay is measured from the moment the car was found stuck, separately from the
        // interval before it.
        Assert.InRange(w.Now - stuck, CarController.EndDelay - 0.02f, CarController.EndDelay + 0.05f);
    }

    [Fact]
    public void The_car_drives_the_same_in_game_time_under_slow_motion()
    {
        var normal = Drive(1f);
        var slowed = Drive(RoundDrama.SlowFactor);
        // Without this, two cars that never moved would count as driving the same.
        Assert.True(normal.Position.Z > 3f, "the car drove off");
        // The tolerance grows with distance but never falls below 0.15: a car that got to 5 may
        // differ by 0.15, one that got to 20 by 0.3.
        Assert.InRange(Vector3.Distance(normal.Position, slowed.Position), 0f, 0.15f * MathF.Max(1f, normal.Position.Z / 10f));
        Assert.InRange(slowed.Speed, normal.Speed * 0.95f, normal.Speed * 1.05f);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Enter_and_space_press_detonate_on_the_desktop(Key key)
    {
        using var s = StartedRound(backend.Url);
        // Brings up the detonate prompt without a crash; the key only has something to answer
        // while it is showing.
        s.Round.ExplodePlayerCar();
        var prompt = s.Round.PlayerExplodeText!;
        Assert.True(prompt.ActiveSelf);
        var labels = new List<Label>();
        prompt.GetComponentsInChildren(labels, true);
        Assert.Contains(labels, l => l.Text == "press ENTER or SPACE");
        // The key is held down across exactly one frame, so that the frame sees the press. The
        // prompt disappearing is the sign that it was taken.
        s.Host.Input.SetKey(key, true);
        s.Game.Frames(1);
        s.Host.Input.SetKey(key, false);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void A_power_ups_ground_ring_glows_while_it_waits_and_goes_with_the_power_up()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var power = s.Host.Templates.Instantiate(s.Host.Templates.Get(PowerUpTemplates.BombPath)!, new Vector3(0, 0, 30), Quaternion.Identity);
        var ring = power.Transform.Find("Glow Ring")!.SceneObject.GetComponent<MeshRenderer>()!;
        var model = power.Transform.Find("Model")!.SceneObject.GetComponent<MeshRenderer>()!;
        var scales = new List<float>();
        // Samples a full second, because the ring's size at a single moment says nothing about
        // whether it changes.
        for (int i = 0; i < 60; i++)
        {
            s.Game.Frames(1);
            scales.Add(ring.Transform.LocalScale.X);
        }
        Assert.True(scales.Max() - scales.Min() > 0.03f, "the ring breathes");
        Assert.True(ring.Enabled);

        // Only the model's renderer is switched off; the power-up object itself stays. The ring
        // has to notice this and fade within OutSeconds, with 0.1 s to spare.
        model.Enabled = false;
        s.Game.Seconds(RingGlow.OutSeconds + 0.1f);
        Assert.False(ring.Enabled);
    }
}
