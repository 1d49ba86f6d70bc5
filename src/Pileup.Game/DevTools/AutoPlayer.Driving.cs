using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Engine.Input;
using Pileup.Engine.UI;

namespace Pileup.Game.DevTools;

/// <summary>The built-in player in a round: where it steers, and when a blast ends a screenshot run.</summary>
public sealed partial class AutoPlayer
{
    private const float LookAhead = 70f;
    private const float SteerGain = 0.35f;

    private static readonly Touch[] TapDown = { new() { FingerId = 0, Phase = TouchPhase.Began, Position = new Vector2(640, 500) } };

    /// <summary>A round under way: presses the explode prompt, taps once to set the car moving, then steers.</summary>
    private void Drive(MainMenuManager menu, InGameManager round)
    {
        var input = SceneObject.Host.Input;
        if (round.PlayerExplodeText != null && round.PlayerExplodeText.ActiveInHierarchy)
        {
            round.PlayerExplodeText.GetComponentInChildren<Button>()?.Click();
            return;
        }

        if (!round.startedGame)
            return;

        if (!_tapped)
        {
            // The first touch sets the car moving.
            input.SetTouches(TapDown);
            _touchHeld = true;
            _tapped = true;
        }
        input.OverrideAxis("Horizontal", Steer(menu.PlayerCar));
    }

    // Steers towards the lateral position ahead with the most parked cars, nearer ones counting more.
    private float Steer(SceneObject? car)
    {
        var pools = Pools;
        if (car == null || car.IsDestroyed || pools == null)
            return 0f;
        var t = car.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var right = t.Right;
        float bestX = 0f, bestScore = 0f;
        for (float x = -9f; x <= 9f; x += 1.5f)
        {
            float score = 0f;
            for (int k = 0; k < pools.pooledCars.Length; k++)
            {
                var list = pools.pooledCars[k];
                for (int i = 0; i < list.Count; i++)
                {
                    var other = list[i];
                    if (!other.ActiveInHierarchy)
                        continue;
                    var d = other.Transform.Position - pos;
                    float z = Vector3.Dot(d, fwd);
                    if (z < 4f || z > LookAhead)
                        continue;
                    float dx = Vector3.Dot(d, right) - x;
                    score += (1f - z / LookAhead) / (1f + dx * dx * 0.25f);
                }
            }
            // A slight preference for going straight breaks ties.
            score -= MathF.Abs(x) * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                bestX = x;
            }
        }
        return Math.Clamp(bestX * SteerGain, -1f, 1f);
    }

    private void WatchForQuit(GameHost host)
    {
        if (_quitAfterBlast < 0 || _rounds > 0)
            return;
        var pools = Pools;
        if (_blastAt < 0 && pools != null)
        {
            for (int k = 0; k < pools.pooledExplosions.Length && _blastAt < 0; k++)
            {
                var list = pools.pooledExplosions[k];
                for (int i = 0; i < list.Count; i++)
                    if (list[i].ActiveInHierarchy)
                    {
                        _blastAt = Time.Now;
                        break;
                    }
            }
        }
        if (_blastAt >= 0 && Time.Now - _blastAt >= _quitAfterBlast)
            host.QuitRequested = true;
    }
}
