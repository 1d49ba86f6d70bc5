using System.Collections;
using System.Reflection;
using System.Runtime.Serialization;

namespace Pileup.Engine.Diagnostics;

/// <summary>
/// Grows the runtime's process-wide cast cache to its full size while the game starts, not in play.
/// <para>
/// The runtime remembers which type can be cast to which in one table that it makes small and doubles when a new
/// pair finds no room, up to a fixed largest size (4,096 pairs, a 98,352-byte array, on the runtime this game
/// ships on). Pairs are added by the game's own casts and by the compiler as it recompiles hot code in the
/// background, so the last doubling came a minute or so into a session, in whatever frame was running then:
/// sometimes a round's. Asking the cast question for tens of thousands of pairs of types at once (the runtime
/// library's public types and the game's own) makes every doubling happen here; once at its largest size the
/// table replaces old pairs and never grows again.
/// </para>
/// </summary>
public static class RuntimeCaches
{
    private static int _started;

    // Interfaces asked about every type: several per type, so that the pairs outnumber the table's largest size.
    private static readonly Type[] Targets =
    [
        typeof(IDisposable), typeof(IEnumerable), typeof(IComparable), typeof(ICloneable), typeof(IFormattable),
        typeof(IConvertible), typeof(ISerializable), typeof(IEquatable<int>), typeof(IAsyncDisposable),
        typeof(IEnumerable<int>), typeof(IComparer), typeof(IEqualityComparer),
    ];

    /// <summary>
    /// Starts filling the cast cache on a worker, once a process (later calls do nothing). The first host calls
    /// it; a round is seconds away, and the filling takes a few milliseconds.
    /// </summary>
    public static void FillOnceInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static _ => FillCastCache(), null);
    }

    /// <summary>Asks whether each of the game's types, and each public type of the runtime library, can be cast
    /// to each of a dozen interfaces. Returns the number of pairs asked.</summary>
    public static int FillCastCache()
    {
        int pairs = Ask(typeof(object).Assembly.GetExportedTypes());
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || assembly.GetName().Name?.StartsWith("Pileup", StringComparison.Ordinal) != true)
                continue;
            try
            {
                pairs += Ask(assembly.GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                pairs += Ask(Array.FindAll(e.Types, static t => t != null)!);
            }
        }
        return pairs;
    }

    private static int Ask(Type[] types)
    {
        int pairs = 0;
        foreach (var type in types)
        {
            // Open generic types and interfaces are not what a cast is asked about.
            if (type.ContainsGenericParameters || type.IsInterface)
                continue;
            foreach (var target in Targets)
            {
                _ = target.IsAssignableFrom(type);
                pairs++;
            }
        }
        return pairs;
    }

    /// <summary>The length of the runtime's cast table, or -1 where the runtime keeps it some other way (for tests).</summary>
    public static int CastTableLength() =>
        typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")
            ?.GetField("s_table", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is Array table ? table.Length : -1;
}
