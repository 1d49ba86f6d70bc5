using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Street;
using Pileup.Game.Round;
using Pileup.Engine.Input;
using Pileup.Engine.Timing;
using Pileup.Game.Content;
using Pileup.Game.Content.Streets;
using Pileup.Engine.Physics;

namespace Pileup.Game.Replay;

/// <summary>
/// Records each round from "GO!" (poses of whatever moved, explosions and payments with their causes) and plays
/// it back from the end screen: a director's camera that follows the player's car and then frames the biggest
/// explosion from the open street (or a free camera held to it), slow motion around that explosion, a timeline
/// (seek, pause, speeds) and the chain graph beside it. Playback only changes what is drawn (poses and camera);
/// the physics world, the round's state and the shared random draws are left alone.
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

    /// <summary>The timeline's speeds; the slow motion around the biggest explosion scales with them.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f];

    /// <summary>Distance that frames the player's car, and a blast of scale 1 (its reach fills the view from there).</summary>
    internal const float CarFrame = 14f;
    internal const float BlastFrame = 24f;

    /// <summary>A fireball's bound: a sphere this many metres across per unit of the effect's scale, a little above the blast, while the effect runs.</summary>
    internal const float FireballRadius = 7.5f;
    internal const float FireballLift = 1f;

    /// <summary>Where across the screen the focus sits (-1 left edge, 1 right edge): the middle of what the chain graph leaves free.</summary>
    internal const float FocusScreenX = -ChainGraphView.ScreenShare;

    /// <summary>Cars farther than this from the focus are not looked at for the camera's room.</summary>
    private const float ObstacleReach = 90f;

    // Scene values (set by the builder).
    internal SceneObject? ReplayScreen;
    internal Button? ReplayBT;
    internal Button? CloseBT;
    internal Label? SlowText;
    internal Label? SummaryText;
    internal ChainGraphView? GraphView;
    internal Camera? ReplayCamera;
    internal Button? PlayBT;
    internal Label? PlayText;
    internal Button[] SpeedBTs = [];
    internal Button? CameraBT;
    internal Label? CameraText;
    internal UiRect? Track;
    internal UiImage? TrackFill;
    internal UiRect? Knob;
    internal Label? TimeText;
    internal UiRect[] Marks = [];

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

    private readonly ReplayCameraRig _rig = new();
    private Vector2 _lastMouse;
    private bool _dragging;
    private bool _scrubbing;
    private int _speedIndex = 2;
    private bool _paused;

    // The bodies the camera keeps out of (recording index or -1 for one that never moved) and each one's bounding radius.
    private readonly List<SceneObject> _bodies = new(RoundRecording.MaxObjects);
    private readonly List<SceneObject> _found = new(RoundRecording.MaxObjects);
    private readonly int[] _bodyIndex = new int[RoundRecording.MaxObjects];
    private readonly float[] _bodyRadius = new float[RoundRecording.MaxObjects];
    private readonly Vector3[] _bodyCentre = new Vector3[RoundRecording.MaxObjects];
    private readonly float[] _blastScale = new float[RoundRecording.MaxExplosions];
    private readonly float[] _blastTime = new float[RoundRecording.MaxExplosions];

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

    /// <summary>The current playback speed: the timeline's, times <see cref="SlowSpeed"/> around the biggest explosion; 0 while paused.</summary>
    public float Speed { get; private set; } = 1f;

    /// <summary>The timeline's chosen speed (one of <see cref="Speeds"/>).</summary>
    public float ChosenSpeed => Speeds[_speedIndex];

    public bool Paused => _paused;

    /// <summary>The replay's camera: its place, its focus and its mode.</summary>
    public ReplayCameraRig CameraRig => _rig;

    /// <summary>The biggest explosion's time in the replay, or -1 without one.</summary>
    public float BiggestTime { get; private set; } = -1f;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        ReplayBT?.onClick.AddListener(StartReplay);
        CloseBT?.onClick.AddListener(StopReplay);
        PlayBT?.onClick.AddListener(TogglePause);
        CameraBT?.onClick.AddListener(ToggleCamera);
        for (int i = 0; i < SpeedBTs.Length; i++)
        {
            int k = i;
            SpeedBTs[i].onClick.AddListener(() => SetSpeed(k));
        }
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
        BiggestTime = -1f;
        if (_graph.Biggest >= 0)
        {
            var big = _recording.Explosions[_graph.Biggest];
            float t = _playback.TimeOfStep(big.Step);
            _slowFrom = t - SlowBefore;
            _slowTo = t + SlowAfter;
            _bigPosition = big.Position;
            BiggestTime = t;
        }
        GraphView?.Show(_graph, _recording);
        if (SummaryText != null)
            SummaryText.Text = Summary(_graph);
        EnsureEffects();
        PrepareCamera();
        ShowTimeline();
        _paused = false;
        _scrubbing = _dragging = false;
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
        if (input.GetKeyDown(Key.Space))
            TogglePause();
        if (input.GetKeyDown(Key.C))
            ToggleCamera();
        float dt = Time.UnscaledDeltaTime;
        Scrub(input);
        float t = playback.Time;
        Speed = _paused || _scrubbing ? 0f : SpeedAt(t) * ChosenSpeed;
        if (Speed == 0f)
        {
            // Paused or held by the timeline: the playhead stays.
        }
        else if (t >= playback.Duration)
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
        bool moved = Orbit(input, dt);
        PlaceCamera(dt, snap: false, moved);
        UpdateTimeline();
    }

    /// <summary>Debug view: the last recorded frame, looked at from near one object, the replay's screen hidden.</summary>
    internal void Inspect(SceneObject target, float distance, float yaw, float pitch)
    {
        if (_playback == null)
            return;
        _playback.Seek(_playback.Duration);
        _holding = -1000f;
        _inspect = target;
        _rig.BeginFree();
        _rig.Distance = distance;
        _rig.Yaw = yaw;
        _rig.Pitch = pitch;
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
        GraphView?.SetTime(0f);
    }

    /// <summary>Turns and zooms the free camera by the keys, the stick, a drag and the wheel; any of them hands the camera to the player.</summary>
    private bool Orbit(InputState input, float dt)
    {
        const float keyRate = 90f;
        // The steering and driving keys (as the player bound them) and the arrow keys.
        float h = (input.GetAction(KeyAction.Right) || input.GetKey(Key.Right) ? 1 : 0) - (input.GetAction(KeyAction.Left) || input.GetKey(Key.Left) ? 1 : 0);
        float v = (input.GetAction(KeyAction.Up) || input.GetKey(Key.Up) ? 1 : 0) - (input.GetAction(KeyAction.Down) || input.GetKey(Key.Down) ? 1 : 0);
        if (MathF.Abs(input.Stick.X) > 0.2f)
            h = input.Stick.X;
        if (MathF.Abs(input.Stick.Y) > 0.2f)
            v = -input.Stick.Y;

        // Dragging anywhere off the replay's panels turns the camera; the wheel zooms.
        var mouse = input.MousePosition;
        bool overUi = SceneObject.Host.Ui.PointerOverUi;
        if (input.MousePressed && !overUi && !_scrubbing)
            _dragging = true;
        if (!input.MouseDown)
            _dragging = false;
        var d = _dragging ? mouse - _lastMouse : Vector2.Zero;
        _lastMouse = mouse;
        float wheel = overUi ? 0f : input.MouseWheel;
        bool moved = h != 0 || v != 0 || d != Vector2.Zero || wheel != 0;
        if (!moved)
            return false;
        _rig.BeginFree();
        _rig.Yaw += h * keyRate * dt + d.X * 0.3f;
        _rig.Pitch += v * keyRate * 0.6f * dt + d.Y * 0.2f;
        if (wheel != 0)
            _rig.Distance *= MathF.Pow(0.88f, wheel);
        RefreshCameraText();
        return true;
    }

    public void ToggleCamera()
    {
        if (_rig.Mode == ReplayCameraMode.Director)
            _rig.BeginFree();
        else
            _rig.BeginDirector();
        RefreshCameraText();
    }

    public void TogglePause()
    {
        _paused = !_paused;
        if (!_paused && _playback != null && _playback.Time >= _playback.Duration)
            Restart();
        if (PlayText != null)
            PlayText.Text = _paused ? "PLAY" : "PAUSE";
    }

    public void SetSpeed(int index)
    {
        _speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        for (int i = 0; i < SpeedBTs.Length; i++)
            if (SpeedBTs[i].SceneObject.GetComponent<UiImage>() is { } face)
                face.Color = i == _speedIndex ? Theme.Primary : Theme.Secondary;
        for (int i = 0; i < SpeedBTs.Length; i++)
            if (SpeedBTs[i].SceneObject.GetComponentInChildren<Label>() is { } caption)
                caption.Color = i == _speedIndex ? Theme.PrimaryText : Theme.Text;
    }

    /// <summary>Moves the playhead: the poses, the graph and the effects follow (explosions already past are not set off again).</summary>
    public void SeekTo(float seconds)
    {
        var playback = _playback;
        if (playback == null)
            return;
        playback.Seek(seconds);
        _holding = 0f;
        HideEffects();
        var explosions = _recording.Explosions;
        _nextExplosion = 0;
        while (_nextExplosion < explosions.Length && _blastTime[_nextExplosion] < playback.Time)
            _nextExplosion++;
        GraphView?.SetTime(playback.Time);
    }

    private void RefreshCameraText()
    {
        if (CameraText != null)
            CameraText.Text = _rig.Mode == ReplayCameraMode.Director ? "DIRECTOR" : "FREE CAM";
    }

    // A press on the timeline's track seeks there and holds the playhead while the button stays down.
    private void Scrub(InputState input)
    {
        var track = Track;
        var playback = _playback;
        if (track == null || playback == null)
            return;
        var box = track.Box;
        var mouse = input.MousePosition;
        float pad = 10f * track.Scale;
        if (input.MousePressed && mouse.X >= box.X - pad && mouse.X <= box.X + box.Width + pad && mouse.Y >= box.Y - pad && mouse.Y <= box.Y + box.Height + pad)
            _scrubbing = true;
        if (!input.MouseDown)
            _scrubbing = false;
        if (_scrubbing && box.Width > 0)
        {
            float at = Math.Clamp((mouse.X - box.X) / box.Width, 0f, 1f) * playback.Duration;
            if (MathF.Abs(at - playback.Time) > 1e-4f)
                SeekTo(at);
        }
    }

    private void ShowTimeline()
    {
        var playback = _playback;
        if (playback == null)
            return;
        var explosions = _recording.Explosions;
        for (int i = 0; i < explosions.Length; i++)
            _blastTime[i] = playback.TimeOfStep(explosions[i].Step);
        // One mark per explosion, up to the marks there are (the biggest always among them), laid along the track.
        int shown = 0;
        for (int i = 0; i < Marks.Length; i++)
            Marks[i].SceneObject.SetActive(false);
        int step = Math.Max(1, (explosions.Length + Marks.Length - 2) / Math.Max(1, Marks.Length - 1));
        for (int i = 0; i < explosions.Length && shown < Marks.Length; i++)
        {
            bool big = i == _graph?.Biggest;
            if (!big && i % step != 0)
                continue;
            if (!big && shown == Marks.Length - 1 && _graph is { Biggest: >= 0 } g && g.Biggest > i)
                continue;
            var mark = Marks[shown++];
            mark.AnchorMin = mark.AnchorMax = new Vector2(playback.Duration > 0 ? _blastTime[i] / playback.Duration : 0f, 0.5f);
            if (mark.SceneObject.GetComponent<UiImage>() is { } img)
                img.Color = big ? Theme.Gold : Theme.Danger;
            mark.Size = big ? new Vector2(6, 22) : new Vector2(3, 14);
            mark.SceneObject.SetActive(true);
        }
        if (TimeText != null)
            TimeText.SetNumber("", 0, " s");
        if (PlayText != null)
            PlayText.Text = "PAUSE";
        SetSpeed(_speedIndex);
        RefreshCameraText();
    }

    private void UpdateTimeline()
    {
        var playback = _playback;
        if (playback == null)
            return;
        float f = playback.Duration > 0 ? playback.Time / playback.Duration : 0f;
        if (TrackFill != null)
            TrackFill.FillAmount = f;
        if (Knob != null)
            Knob.AnchorMin = Knob.AnchorMax = new Vector2(f, 0.5f);
        TimeText?.SetNumber("", (long)playback.Time, _durationSuffix);
    }

    private string _durationSuffix = " s";

    // The street's boxes, the bodies to keep out of and each blast's effect scale, gathered once when a replay starts.
    private void PrepareCamera()
    {
        var playback = _playback!;
        _rig.Reset();
        _rig.BeginDirector();
        _durationSuffix = " / " + Num.Plain((long)MathF.Ceiling(playback.Duration)) + " s";
        var street = Menu?.currentStreet;
        var places = street != null && !street.IsDestroyed ? street.GetComponent<StreetPlaces>() : null;
        if (places != null)
            _rig.Street.SetStreet(places.StaticBoxes, street!.Transform.Position);
        else
            _rig.Street.SetStreet(Array.Empty<StaticBox>(), Vector3.Zero);

        _bodies.Clear();
        _found.Clear();
        SceneObject.Host.FindAllWithTag("Car", _found);
        var player = Menu?.PlayerCar;
        if (player != null && !player.IsDestroyed)
            _found.Add(player);
        var index = new Dictionary<SceneObject, int>(_recording.ObjectCount, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < _recording.ObjectCount; i++)
            index[_recording.ObjectAt(i)] = i;
        foreach (var body in _found)
        {
            if (_bodies.Count == _bodyIndex.Length || body.IsDestroyed || _bodies.Contains(body))
                continue;
            var box = body.GetComponent<BoxCollider>();
            var scale = body.Transform.LocalScale;
            int k = _bodies.Count;
            _bodies.Add(body);
            _bodyIndex[k] = index.TryGetValue(body, out int r) ? r : -1;
            _bodyCentre[k] = box != null ? box.Center * scale : Vector3.Zero;
            _bodyRadius[k] = box != null ? (box.Size * scale).Length() * 0.5f : 2.5f;
        }

        var explosions = _recording.Explosions;
        for (int i = 0; i < explosions.Length; i++)
        {
            ref readonly var e = ref explosions[i];
            _blastScale[i] = e.Cause == ChainCause.Bomb ? EffectTemplates.BombScale
                : (e.Car?.GetComponent<PropCar>()?.HeavyCar ?? false) ? EffectTemplates.BigScale : 1f;
        }
    }

    /// <summary>The cars where they are drawn and the fireballs burning at the playhead, as the camera's obstacles.</summary>
    private void GatherObstacles(ReplayPlayback playback, Vector3 focus)
    {
        var street = _rig.Street;
        street.ClearObstacles();
        for (int k = 0; k < _bodies.Count; k++)
        {
            Vector3 p;
            Quaternion q;
            if (_bodyIndex[k] >= 0)
                playback.PoseAt(_bodyIndex[k], out p, out q);
            else if (!_bodies[k].IsDestroyed)
            {
                p = _bodies[k].Transform.Position;
                q = _bodies[k].Transform.Rotation;
            }
            else
                continue;
            var c = p + Vector3.Transform(_bodyCentre[k], q);
            if (Vector3.DistanceSquared(c, focus) < ObstacleReach * ObstacleReach)
                street.AddObstacle(c, _bodyRadius[k]);
        }
        var explosions = _recording.Explosions;
        float t = playback.Time;
        for (int i = 0; i < explosions.Length; i++)
        {
            float since = t - _blastTime[i];
            if (since < -0.1f || since > EffectTemplates.ExplosionDuration)
                continue;
            street.AddObstacle(FireballCentre(explosions[i].Position, _blastScale[i]), FireballRadius * _blastScale[i]);
        }
    }

    internal static Vector3 FireballCentre(Vector3 blast, float scale) => blast + new Vector3(0f, FireballLift * scale, 0f);

    /// <summary>What the camera looks at now and the distance that frames it: the player's car, then (from a little before it) the biggest blast.</summary>
    private Vector3 WantedFocus(ReplayPlayback playback, out float frame)
    {
        frame = CarFrame;
        var want = _rig.Focus;
        var car = Menu?.PlayerCar;
        if (car != null && !car.IsDestroyed)
            want = (playback.TryGetPose(car, out var p, out _) ? p : car.Transform.Position) + new Vector3(0f, 1f, 0f);
        if (BiggestTime >= 0f && playback.Time >= _slowFrom)
        {
            float scale = _blastScale[_graph!.Biggest];
            want = _bigPosition + new Vector3(0f, 1.5f, 0f);
            frame = BlastFrame + 4f * (scale - 1f);
        }
        if (_inspect != null)
            want = playback.TryGetPose(_inspect, out var ip, out _) ? ip : _inspect.Transform.Position;
        return want;
    }

    private void PlaceCamera(float dt, bool snap, bool moved = false)
    {
        var playback = _playback;
        if (ReplayCamera == null || playback == null)
            return;
        var want = WantedFocus(playback, out float frame);
        GatherObstacles(playback, want);
        var input = SceneObject.Host.Input;
        float aspect = input.ScreenWidth / MathF.Max(1f, input.ScreenHeight);
        float tanH = MathF.Tan(ReplayCamera.FieldOfView * 0.5f * Rot.Deg2Rad) * aspect;
        _rig.Update(want, frame, dt, snap, tanH, _inspect != null ? 0f : FocusScreenX, moved);
        var t = ReplayCamera.Transform;
        t.Position = _rig.Eye;
        t.Rotation = _rig.Rotation;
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
        while (_nextExplosion < explosions.Length && _blastTime[_nextExplosion] <= playback.Time)
        {
            float scale = _blastScale[_nextExplosion];
            ref readonly var e = ref explosions[_nextExplosion++];
            int kind = e.Cause == ChainCause.Bomb ? 2 : scale > 1f ? 1 : 0;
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
