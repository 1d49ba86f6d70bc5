using System.Collections;
using System.Collections.Specialized;
using System.ComponentModel;
using Pileup.Engine.Diagnostics;

namespace Pileup.Engine.Tests;

public sealed class RuntimeCachesTests
{
    [Fact]
    public void Once_the_cast_cache_is_filled_new_casts_allocate_nothing()
    {
        int pairs = RuntimeCaches.FillCastCache();
        // More pairs than the runtime's largest cast table holds, so every doubling is behind us.
        Assert.True(pairs > 4096, pairs + " pairs asked");
        int length = RuntimeCaches.CastTableLength();

        // Pairs the fill never asked about: the runtime library's types against other interfaces.
        var types = Array.FindAll(typeof(object).Assembly.GetTypes(), t => !t.ContainsGenericParameters && !t.IsInterface);
        Type[] targets = [typeof(IList), typeof(ICollection), typeof(IDictionary), typeof(INotifyPropertyChanged), typeof(IOrderedDictionary)];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int casts = 0;
        foreach (var target in targets)
            foreach (var type in types)
                if (target.IsAssignableFrom(type))
                    casts++;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(casts > 0);
        Assert.Equal(0, allocated);
        Assert.Equal(length, RuntimeCaches.CastTableLength());
    }
}
