/*
 * Finds by reflection, once per component type, which hooks the type redefines, and caches the
 * answer as a HookMask.
 */
namespace Pileup.Engine.Scenes;

internal static class HookCache
{
    /// <summary>
    /// Static, so hosts running side by side share it; it is read and filled only under its own
    /// lock.
    /// </summary>
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask))
                return mask;
            mask = HookMask.None;
            if (Overrides(type, nameof(Component.Tick))) mask |= HookMask.Tick;
            if (Overrides(type, nameof(Component.PhysicsTick))) mask |= HookMask.PhysicsTick;
            if (Overrides(type, nameof(Component.LateTick))) mask |= HookMask.LateTick;
            if (Overrides(type, nameof(Component.OnContact))) mask |= HookMask.Contact;
            if (Overrides(type, nameof(Component.OnZoneEnter))) mask |= HookMask.Zone;
            if (Overrides(type, nameof(Component.OnPause))) mask |= HookMask.Pause;
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(
            method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        // An inherited hook reports the class that last overrode it, so an override in an
        // intermediate base class counts, while an untouched one reports Component and does not.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
