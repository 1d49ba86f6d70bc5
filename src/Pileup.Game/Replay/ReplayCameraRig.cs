using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Replay;

/// <summary>How the replay's camera is steered.</summary>
public enum ReplayCameraMode : byte
{
    /// <summary>The director picks the shots: the player's car, then the biggest blast.</summary>
    Director,

    /// <summary>The player turns and zooms around the same focus.</summary>
    Free,
}

/// <summary>
/// The replay's camera: where it stands and where it looks, held to the open street. The director picks a shot
/// (an angle and a distance around the focus) from a fixed list, keeps it while it stays clear and drifts it
/// slowly round, and cuts to another when a wall, a thrown car or a fireball comes into it. The free camera takes
/// the player's angle and zoom and pulls in along its line to the focus until it stands clear with the focus in
/// sight. Either way the focus is on screen left of the chain graph. Nothing here allocates.
/// </summary>
public sealed class ReplayCameraRig
{
    public const float MinDistance = 5f;
    public const float MaxDistance = 60f;
    public const float MinPitch = 8f;
    public const float MaxPitch = 80f;

    /// <summary>Degrees a second a director's shot turns about its focus.</summary>
    internal const float Drift = 3f;

    // The director's shots, best first: angles off the current one, heights, shares of the framing distance.
    private static readonly float[] YawSteps = [0f, 25f, -25f, 50f, -50f, 80f, -80f, 115f, -115f, 150f, -150f, 180f];
    private static readonly float[] Pitches = [28f, 40f, 18f, 55f, 70f];
    private static readonly float[] Shares = [1f, 0.8f, 0.6f, 0.45f];

    public readonly OpenStreet Street = new();

    public ReplayCameraMode Mode = ReplayCameraMode.Director;

    /// <summary>The free camera's angle (degrees; yaw 0 looks along the street) and wanted distance.</summary>
    public float Yaw = 20f, Pitch = 28f, Distance = 18f;

    public Vector3 Eye { get; private set; }

    /// <summary>The point looked at (the wanted focus, eased).</summary>
    public Vector3 Focus { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>Whether the camera stands clear with the focus in sight (false only when no clear place was found).</summary>
    public bool Clear { get; private set; }

    /// <summary>Shots the director has cut to since the last reset.</summary>
    public int Cuts { get; private set; }

    private bool _placed;
    private bool _hasShot;
    private float _shotYaw, _shotPitch, _shotDistance, _shotFrame;

    public void Reset()
    {
        _placed = false;
        _hasShot = false;
        Cuts = 0;
    }

    /// <summary>Hands the camera to the player where the director left it (same angle and distance).</summary>
    public void BeginFree()
    {
        if (Mode == ReplayCameraMode.Free)
            return;
        Mode = ReplayCameraMode.Free;
        if (!_placed)
            return;
        var v = Eye - Focus;
        float d = v.Length();
        if (d < 1e-3f)
            return;
        v /= d;
        Distance = d;
        Pitch = MathF.Asin(Math.Clamp(v.Y, -1f, 1f)) * Rot.Rad2Deg;
        Yaw = MathF.Atan2(-v.X, -v.Z) * Rot.Rad2Deg;
    }

    /// <summary>Gives the camera back to the director, which picks its shot again.</summary>
    public void BeginDirector()
    {
        if (Mode == ReplayCameraMode.Director)
            return;
        Mode = ReplayCameraMode.Director;
        // The next shot is picked around the angle the player left.
        _shotYaw = Yaw;
        _hasShot = false;
    }

    /// <summary>The way from a focus back to a camera at this angle (unit length).</summary>
    public static Vector3 Back(float yaw, float pitch) => -Vector3.Transform(Vector3.UnitZ, Rot.Euler(pitch, yaw, 0f));

    /// <param name="focus">What to look at.</param>
    /// <param name="frame">The distance that frames it (a blast's reach fills the view from there).</param>
    /// <param name="horizontalTan">Tangent of half the view's horizontal angle.</param>
    /// <param name="screenX">Where across the screen the focus goes, -1 (left edge) to 1 (right edge).</param>
    /// <param name="zoomed">The player turned or zoomed the free camera this frame.</param>
    public void Update(Vector3 focus, float frame, float dt, bool snap, float horizontalTan, float screenX, bool zoomed)
    {
        if (snap || !_placed)
            Focus = focus;
        else
            Focus = Vector3.Lerp(Focus, focus, 1f - MathF.Exp(-3f * dt));

        Vector3 want;
        bool found;
        if (Mode == ReplayCameraMode.Director)
            found = DirectorShot(frame, dt, out want);
        else
            found = FreeShot(zoomed, out want);
        if (!found)
        {
            // Nowhere clear on the wanted lines: stay where the camera is while that still holds, else look down from above.
            if (_placed && Valid(Eye, Focus))
                want = Eye;
            else
                Overhead(out want);
        }

        if (snap || !_placed)
            Eye = want;
        else
        {
            var eased = Vector3.Lerp(Eye, want, 1f - MathF.Exp(-5f * dt));
            // The eased point is between two clear ones but may graze a wall or a car: then cut straight there.
            Eye = Valid(eased, Focus) ? eased : want;
        }
        _placed = true;
        Clear = Valid(Eye, Focus);

        var look = Rot.LookRotation(Focus - Eye, Vector3.UnitY);
        // Turned so the focus sits at screenX rather than the middle (the chain graph covers the right).
        float turn = MathF.Atan(-screenX * horizontalTan) * Rot.Rad2Deg;
        Rotation = Rot.Yaw(turn) * look;
    }

    public bool Valid(Vector3 eye, Vector3 focus) => Street.IsClear(eye) && Street.Sees(eye, focus);

    private bool DirectorShot(float frame, float dt, out Vector3 want)
    {
        // A new framing distance (the focus moved on to a blast) asks for a new shot.
        if (_hasShot && MathF.Abs(frame - _shotFrame) > 3f)
            _hasShot = false;
        if (_hasShot)
        {
            _shotYaw += Drift * dt;
            want = Focus + Back(_shotYaw, _shotPitch) * _shotDistance;
            if (Valid(want, Focus))
                return true;
        }
        if (!PickShot(frame))
        {
            want = default;
            return false;
        }
        want = Focus + Back(_shotYaw, _shotPitch) * _shotDistance;
        return true;
    }

    private bool PickShot(float frame)
    {
        // Around the last shot's angle, or from behind and a little to the side, looking down the street.
        float baseYaw = _hasShot || _placed ? _shotYaw : 20f;
        float best = float.NegativeInfinity;
        float by = 0, bp = 0, bd = 0;
        for (int y = 0; y < YawSteps.Length; y++)
            for (int p = 0; p < Pitches.Length; p++)
                for (int s = 0; s < Shares.Length; s++)
                {
                    float yaw = baseYaw + YawSteps[y], pitch = Pitches[p], d = frame * Shares[s];
                    float score = -MathF.Abs(YawSteps[y]) * 0.02f - p * 0.4f - s * 0.8f;
                    if (score <= best || !Valid(Focus + Back(yaw, pitch) * d, Focus))
                        continue;
                    best = score;
                    (by, bp, bd) = (yaw, pitch, d);
                }
        if (float.IsNegativeInfinity(best))
            return false;
        if (_hasShot)
            Cuts++;
        (_shotYaw, _shotPitch, _shotDistance, _shotFrame) = (by, bp, bd, frame);
        _hasShot = true;
        return true;
    }

    private bool FreeShot(bool zoomed, out Vector3 want)
    {
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        var back = Back(Yaw, Pitch);
        float d = Street.Reach(Focus, back, Distance, MinDistance, MaxDistance);
        if (d < 0f)
        {
            want = default;
            return false;
        }
        // The wheel stops where the street does: zooming out past a wall leaves the wanted distance at the wall.
        if (zoomed && d < Distance)
            Distance = MathF.Max(MinDistance, d);
        want = Focus + back * d;
        return true;
    }

    private bool Overhead(out Vector3 want)
    {
        for (float h = 12f; h <= MaxDistance; h += 4f)
        {
            want = Focus + new Vector3(0f, h, -0.5f);
            if (Valid(want, Focus))
                return true;
        }
        want = _placed ? Eye : Focus + new Vector3(0f, MaxDistance, -0.5f);
        return false;
    }
}
