/*
 * Gathers which parts of each body's library state were set since the last library step and hands
 * them to InputRecorder just before the next one. Touch lists a body once and merges its kinds;
 * EmitInputs reads the state as it stands at the end.
 */
namespace Pileup.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Notes that the layer set part of a body's library state (only while recording).</summary>
    internal void Touch(PhysicsBody rec, PhysicsInputKind kind)
    {
        if (InputRecorder == null)
            return;
        if (rec.TouchedKinds == PhysicsInputKind.None)
            _touched.Add(rec);
        // Wake and Sleep displace each other, so the later call wins: Velocity | Wake followed by
        // Sleep leaves Velocity | Sleep.
        if ((kind & PhysicsInputKind.Wake) != 0)
            rec.TouchedKinds &= ~PhysicsInputKind.Sleep;
        if ((kind & PhysicsInputKind.Sleep) != 0)
            rec.TouchedKinds &= ~PhysicsInputKind.Wake;
        rec.TouchedKinds |= kind;
    }

    private void EmitInputs(float dt)
    {
        var recorder = InputRecorder!;
        for (int i = 0; i < _touched.Count; i++)
        {
            var rec = _touched[i];
            var kind = rec.TouchedKinds;
            // Reset even for a removed body, because Touch lists a body only while its kinds are
            // None.
            rec.TouchedKinds = PhysicsInputKind.None;
            if (rec.Removed)
                continue;
            var b = rec.Body;
            recorder.Input(new PhysicsBodyInput(rec.LibraryIndex, kind, b.Position.N(), b.Orientation.N(), b.Velocity.N(), b.AngularVelocity.N()));
        }
        _touched.Clear();
        recorder.LibraryStep(dt);
    }
}
