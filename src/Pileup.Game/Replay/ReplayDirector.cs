using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Street;
using Pileup.Game.Round;
using Pileup.Engine.Input;
using Pileup.Engine.Timing;
using Pileup.Game.Content;

namespace Pileup.Game.Replay;

/// <summary>
/// Records each round from "GO!" (poses of whatever moved, explosions and payments with their causes) and plays
/// it back from the end screen: a free orbiting camera, slow motion around the biggest explosion and the chain
/// graph beside it. Playback only changes what is drawn (poses and camera); the physics world, the round's
/// state and the shared random draws are left alone.
/// </summary>
public sealed class ReplayDirector : Component
{
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }
    [Dependency] private RoundLedger Book { get; set; } = null!;

    /// <summary>Record rounds (the replay button shows only when on).</summary>
    public bool RecordingEnabled = true;

    /// <summary>Slow motion: this fraction of real time, from a little before the biggest explosion to a while after.</summary>
    internal const float SlowSpeed = 0.25f;
    internal const float SlowBefore = 0.4f;
    internal const float SlowAfter = 1.6f;

    /// <summary>Held on the last frame before the replay starts again.</summary>
    internal const float EndHold = 1.2f;

    // Scene values (set by the builder).
    internal SceneObject? ReplayScreen;
    internal Button? ReplayBT;
    internal Button? CloseBT;
    internal Label? SlowText;
    internal Label? SummaryText;
    internal ChainGraphView? GraphView;
    internal Camera? ReplayCamera;

    /// <summary>The round's on-screen display, hidden while a replay covers the screen.</summary>
    internal SceneObject? RoundHud;
    private bool _hudWasActive;
    internal string[] ExplosionPaths = PoolBuilder.ExplosionPaths;

    private readonly RoundRecording _recording = new();
    private ReplayPlayback? _playback;
    private ChainGraph? _graph;
    private bool _recordingRound;
    private bool _wasOver;
    private float _holding;
    private int _nextExplosion;
    private float _slowFrom = -1f, _slowTo = -1f;
    private Vector3 _bigPosition;

    private float _yaw = 35f, _pitch = 24f, _distance = 22f;
    private Vector3 _target;
    private Vector2 _lastMouse;
    private bool _dragging;

    private readonly List<SceneObject>[] _effects = new List<SceneObject>[3];
    private readonly SharedRandom _effectRandom = new(7);
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<EffectPulse> _pulses = new();

    /// <summary>The live round's record while it is being written, else null (hooks in play code report to it).</summary>
    public RoundRecording? Chain => _recordingRound ? _recording : null;

    public RoundRecording Recording => _recording;

    public bool IsReplaying => _playback != null;

    public ReplayPlayback? Playback => _playback;

    public ChainGraph? Graph => _graph;

    /// <summary>The current playback speed (1, or <see cref="SlowSpeed"/> around the biggest explosion).</summary>
    public float Speed { get; private set; } = 1f;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        ReplayBT?.onClick.AddListener(StartReplay);
        CloseBT?.onClick.AddListener(StopReplay);
        ReplayScreen?.SetActive(false);
        ReplayBT?.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed() => StopRecording();

    // After the timed routines, so recording starts in the frame of "GO!" and misses no step of the drive.
    protected override void LateTick()
    {
        var round = Round;
        if (round == null)
            return;
        if (round.startedGame && !_recordingRound && !IsReplaying && RecordingEnabled)
        {
            _recording.Reset();
            SceneObject.Host.Physics.PoseRecorder = _recording;
            _recordingRound = true;
        }
        bool over = round.isGameOver;
        if (over && !_wasOver)
            ReplayBT?.SceneObject.SetActive(_recordingRound && _recording.StepCount > 0);
        _wasOver = over;
        if (!round.startedGame && !round.isGameOver)
        {
            // Back at the menu (or on to the next round): the record of the last one is over.
            if (IsReplaying)
                StopReplay();
            StopRecording();
            ReplayBT?.SceneObject.SetActive(false);
        }
    }

    private void StopRecording()
    {
        if (!_recordingRound)
            return;
        _recordingRound = false;
        if (SceneObject.Host.Physics.PoseRecorder == _recording)
            SceneObject.Host.Physics.PoseRecorder = null;
    }

    public void StartReplay()
    {
        if (IsReplaying || _recording.StepCount == 0)
            return;
        StopRecording();
        _graph = ChainGraph.Build(_recording, Book);
        _playback = new ReplayPlayback(_recording);
        _slowFrom = _slowTo = -1f;
        if (_graph.Biggest >= 0)
        {
            var big = _recording.Explosions[_graph.Biggest];
            float t = _playback.TimeOfStep(big.Step);
            _slowFrom = t - SlowBefore;
            _slowTo = t + SlowAfter;
            _bigPosition = big.Position;
        }
        GraphView?.Show(_graph, _recording);
        if (SummaryText != null)
            SummaryText.Text = Summary(_graph);
        EnsureEffects();
        Restart();
        var live = SceneObject.Host.MainCamera;
        if (ReplayCamera != null && live != null)
        {
            ReplayCamera.FieldOfView = live.FieldOfView;
            ReplayCamera.Far = live.Far;
        }
        ReplayCamera?.SceneObject.SetActive(true);
        SceneObject.Host.PoseOverride = _playback;
        SceneObject.Host.ViewCamera = ReplayCamera;
        Round?.EndGamePanel?.SetActive(false);
        _hudWasActive = RoundHud?.ActiveSelf ?? false;
        RoundHud?.SetActive(false);
        ReplayScreen?.SetActive(true);
        PlaceCamera(0f, snap: true);
    }

    public void StopReplay()
    {
        if (!IsReplaying)
            return;
        _playback = null;
        _inspect = null;
        SceneObject.Host.PoseOverride = null;
        if (SceneObject.Host.ViewCamera == ReplayCamera)
            SceneObject.Host.ViewCamera = null;
        ReplayCamera?.SceneObject.SetActive(false);
        HideEffects();
        ReplayScreen?.SetActive(false);
        if (_hudWasActive)
            RoundHud?.SetActive(true);
        var round = Round;
        if (round is { isGameOver: true })
            round.EndGamePanel?.SetActive(true);
    }

    /// <summary>
    /// The replay's line of figures: the explosions and the longest chain, then the round's cash as the round pays
    /// it: the explosions' rows, plus the direct hits (in no row) when there are any, times the multiplier when one
    /// counts ("26 blasts · longest 21 · $5679 + $23 hits × 2 = $11404").
    /// </summary>
    internal static string Summary(ChainGraph g)
    {
        string head = Num.Plain(g.Nodes.Count) + (g.Nodes.Count == 1 ? " blast" : " blasts") + " · longest " + Num.Plain(g.LongestChain);
        string cash = g.DirectCash != 0
            ? "$" + Num.Plain(g.ChainCash) + " + $" + Num.Plain(g.DirectCash) + " hits"
            : "$" + Num.Plain(g.ChainCash);
        if (g.Multiplier > 1)
            cash += " × " + Num.Plain(g.Multiplier) + " = $" + Num.Plain(g.Payout);
        else if (g.DirectCash != 0)
            cash += " = $" + Num.Plain(g.RoundCash);
        return head + " · " + cash;
    }

    protected override void Tick()
    {
        var playback = _playback;
        if (playback == null)
            return;
        var input = SceneObject.Host.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace))
        {
            StopReplay();
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        float t = playback.Time;
        Speed = SpeedAt(t);
        if (t >= playback.Duration)
        {
            _holding += dt;
            if (_holding >= EndHold)
                Restart();
        }
        else
            playback.Seek(t + dt * Speed);
        FireEffects(playback);
        for (int i = 0; i < _particles.Count; i++)
            _particles[i].PlaybackSpeed = Speed;
        for (int i = 0; i < _pulses.Count; i++)
            _pulses[i].Speed = Speed;
        bool slow = Speed < 1f;
        if (SlowText != null && SlowText.SceneObject.ActiveSelf != slow)
            SlowText.SceneObject.SetActive(slow);
        GraphView?.SetTime(playback.Time);
        Orbit(input, dt);
        PlaceCamera(dt, snap: false);
    }

    /// <summary>Debug view: the last recorded frame, looked at from near one object, the replay's screen hidden.</summary>
    internal void Inspect(SceneObject target, float distance, float yaw, float pitch)
    {
        if (_playback == null)
            return;
        _playback.Seek(_playback.Duration);
        _holding = -1000f;
        _inspect = target;
        _distance = distance;
        _yaw = yaw;
        _pitch = pitch;
        _nextExplosion = _recording.ExplosionCount;
        ReplayScreen?.SetActive(false);
        PlaceCamera(0f, snap: true);
    }

    private SceneObject? _inspect;

    internal float SpeedAt(float t)
    {
        if (_slowFrom < _slowTo && t >= _slowFrom && t <= _slowTo)
            return SlowSpeed;
        return 1f;
    }

    private void Restart()
    {
        _holding = 0f;
        _nextExplosion = 0;
        HideEffects();
        _playback?.Seek(0f);
    }

    private void Orbit(InputState input, float dt)
    {
        const float keyRate = 90f;
        // The steering and driving keys (as the player bound them) and the arrow keys.
        float h = (input.GetAction(KeyAction.Right) || input.GetKey(Key.Right) ? 1 : 0) - (input.GetAction(KeyAction.Left) || input.GetKey(Key.Left) ? 1 : 0);
        float v = (input.GetAction(KeyAction.Up) || input.GetKey(Key.Up) ? 1 : 0) - (input.GetAction(KeyAction.Down) || input.GetKey(Key.Down) ? 1 : 0);
        if (MathF.Abs(input.Stick.X) > 0.2f)
            h = input.Stick.X;
        if (MathF.Abs(input.Stick.Y) > 0.2f)
            v = -input.Stick.Y;
        _yaw += h * keyRate * dt;
        _pitch += v * keyRate * 0.6f * dt;

        // Dragging anywhere left of the chain graph turns the camera; the wheel zooms.
        var mouse = input.MousePosition;
        float graphLeft = input.ScreenWidth * (1f - ChainGraphView.ScreenShare);
        if (input.MousePressed && mouse.X < graphLeft)
            _dragging = true;
        if (!input.MouseDown)
            _dragging = false;
        if (_dragging)
        {
            var d = mouse - _lastMouse;
            _yaw += d.X * 0.3f;
            _pitch += d.Y * 0.2f;
        }
        _lastMouse = mouse;
        if (input.MouseWheel != 0)
            _distance *= MathF.Pow(0.88f, input.MouseWheel);
        _pitch = Math.Clamp(_pitch, 5f, 80f);
        _distance = Math.Clamp(_distance, 6f, 70f);
    }

    // The camera looks at the player's car, and at the biggest explosion while it plays in slow motion.
    private void PlaceCamera(float dt, bool snap)
    {
        if (ReplayCamera == null || _playback == null)
            return;
        var want = _target;
        var car = Menu?.PlayerCar;
        if (car != null && !car.IsDestroyed)
            want = _playback.TryGetPose(car, out var p, out _) ? p : car.Transform.Position;
        if (Speed < 1f)
            want = _bigPosition;
        if (_inspect != null)
            want = _playback.TryGetPose(_inspect, out var ip, out _) ? ip : _inspect.Transform.Position;
        _target = snap ? want : Vector3.Lerp(_target, want, 1f - MathF.Exp(-4f * dt));
        var rot = Rot.Euler(_pitch, _yaw, 0f);
        var t = ReplayCamera.Transform;
        t.Position = _target - Vector3.Transform(Vector3.UnitZ, rot) * _distance + new Vector3(0, 1f, 0);
        t.Rotation = rot;
    }

    // The replay's own explosion effects (never the round's pools), drawing from their own random generator.
    private void EnsureEffects()
    {
        if (_effects[0] != null)
            return;
        var templates = SceneObject.Host.Templates;
        for (int k = 0; k < _effects.Length; k++)
        {
            _effects[k] = new List<SceneObject>();
            var template = k < ExplosionPaths.Length ? templates.Get(ExplosionPaths[k]) : null;
            if (template == null)
                continue;
            for (int i = 0; i < 6; i++)
            {
                var copy = templates.Instantiate(template, (Transform?)null);
                copy.SetActive(false);
                copy.Name = "Replay " + copy.Name;
                var found = new List<ParticleSystem>();
                copy.GetComponentsInChildren(found, true);
                foreach (var ps in found)
                {
                    ps.RandomSource = _effectRandom;
                    _particles.Add(ps);
                }
                var pulses = new List<EffectPulse>();
                copy.GetComponentsInChildren(pulses, true);
                _pulses.AddRange(pulses);
                _effects[k].Add(copy);
            }
        }
    }

    private void FireEffects(ReplayPlayback playback)
    {
        var explosions = _recording.Explosions;
        while (_nextExplosion < explosions.Length && playback.TimeOfStep(explosions[_nextExplosion].Step) <= playback.Time)
        {
            ref readonly var e = ref explosions[_nextExplosion++];
            int kind = e.Cause == ChainCause.Bomb ? 2 : (e.Car?.GetComponent<PropCar>()?.HeavyCar ?? false) ? 1 : 0;
            var pool = _effects[Math.Min(kind, _effects.Length - 1)];
            if (pool == null || pool.Count == 0)
                continue;
            // The oldest copy is taken again when all are showing.
            var fx = pool[0];
            pool.RemoveAt(0);
            pool.Add(fx);
            fx.SetActive(false);
            fx.Transform.Position = e.Position;
            fx.SetActive(true);
        }
    }

    private void HideEffects()
    {
        foreach (var pool in _effects)
            if (pool != null)
                foreach (var fx in pool)
                    fx.SetActive(false);
    }
}
