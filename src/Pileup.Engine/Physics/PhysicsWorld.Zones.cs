namespace Pileup.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private void RecordZone(Collider zone, Collider other)
    {
        long key = ((long)zone.Id << 32) | (uint)other.Id;
        lock (_zoneLock)
        {
            if (!_zoneNow.Add(key))
                return;
            var pair = new ZonePair(zone, other, key, 0);
            _zonePairsNow.Add(pair);
            if (!_zonePrev.Contains(key))
                _zoneEnters.Add(pair);
        }
    }

    private void AfterStepZones()
    {
        // Pairs between bodies that are both asleep (or static) are not tested by the library: they stay
        // inside. A pair missing for a single step (the library skips it in the step a body wakes up) is
        // kept too; it has left when it is missing for two steps in a row.
        for (int i = 0; i < _zonePairsPrev.Count; i++)
        {
            var pair = _zonePairsPrev[i];
            if (_zoneNow.Contains(pair.Key))
                continue;
            var zb = pair.Zone.Body;
            var ob = pair.Other.Body;
            if (zb == null || ob == null || pair.Zone.Shape == null || pair.Other.Shape == null)
                continue;
            bool untested = !IsTested(zb) && !IsTested(ob);
            if (untested || pair.Missed < 1)
            {
                _zoneNow.Add(pair.Key);
                _zonePairsNow.Add(untested ? pair : pair with { Missed = pair.Missed + 1 });
            }
        }
        (_zonePrev, _zoneNow) = (_zoneNow, _zonePrev);
        (_zonePairsPrev, _zonePairsNow) = (_zonePairsNow, _zonePairsPrev);
        _zoneNow.Clear();
        _zonePairsNow.Clear();
    }
}
