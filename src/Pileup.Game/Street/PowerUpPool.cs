using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Street;

/// <summary>
/// The street's power-ups, kept for the next round instead of made anew at every start: a round's start takes a
/// copy of the template that is out of play (or makes one, in the first rounds), and a power-up picked up or
/// left over at the round's end goes out of play again. Copies that went with a scene are dropped. A power-up
/// made some other way is destroyed when it goes.
/// </summary>
public sealed class PowerUpPool : IHostService<PowerUpPool>
{
    private readonly GameHost _host;
    private readonly List<(SceneObject Copy, Template Made)> _copies = new(16);

    private PowerUpPool(GameHost host) => _host = host;

    public static PowerUpPool Of(GameHost host) => host.Service<PowerUpPool>();

    static PowerUpPool IHostService<PowerUpPool>.Create(GameHost host) => new PowerUpPool(host);

    /// <summary>Copies made so far (in play or waiting).</summary>
    public int Copies => _copies.Count;

    /// <summary>Puts a copy of the template in play at the pose: one out of play if there is one.</summary>
    public SceneObject Take(Template template, Vector3 position, Quaternion rotation)
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            var (copy, made) = _copies[i];
            if (copy.IsDestroyed)
            {
                _copies.RemoveAt(i);
                continue;
            }
            if (made == template && !copy.ActiveSelf)
            {
                copy.Transform.SetPositionAndRotation(position, rotation);
                copy.SetActive(true);
                return copy;
            }
        }
        var fresh = _host.Templates.Instantiate(template, position, rotation);
        _copies.Add((fresh, template));
        return fresh;
    }

    /// <summary>Takes a power-up out of play: back in the pool if it came from it, else destroyed.</summary>
    public void Return(SceneObject powerUp)
    {
        for (int i = 0; i < _copies.Count; i++)
            if (_copies[i].Copy == powerUp)
            {
                powerUp.SetActive(false);
                return;
            }
        _host.Destroy(powerUp);
    }
}
