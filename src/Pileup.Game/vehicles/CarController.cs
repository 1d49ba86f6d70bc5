using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class CarController : Component
{
    /// <summary>Set by the round at "GO!"; from then on the car accepts input.</summary>
    public bool startPlay;

    public void PlayEngineSound() { }

    public void Explode() { }

    public void AddSuperCharger(float force) { }

    public void AddBombPower(int num, float radius, float power, float upforce) { }
}
