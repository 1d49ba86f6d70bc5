/*
 * Checks how a `GameHost` fills properties marked `[Dependency]` on components. The private
 * components cover the cases: `Manager` registers itself as a service, `Clockwork` is made by the
 * host on demand, and `Needy` and `Relaxed` ask for them as required or optional. The tests add
 * these in different orders, run frames through `TestHost`, and look at what the properties hold
 * and whether `OnStart` ran.
 */
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Tests;

public sealed class DependencyTests
{
    private sealed class Manager : Component
    {
        /// <summary>
        /// Registering in `OnCreate` makes the service available as soon as `AddComponent` returns,
        /// with no frame in between.
        /// </summary>
        protected internal override void OnCreate() => Host.RegisterService(this);
    }

    private sealed class Clockwork : IHostService<Clockwork>
    {
        public static int Made;

        public static Clockwork Create(GameHost host)
        {
            Interlocked.Increment(ref Made);
            return new Clockwork();
        }
    }

    private sealed class Needy : Component
    {
        [Dependency] public Manager? Manager { get; set; }
        [Dependency(Optional = true)] public Recorder? Extra { get; set; }
        [Dependency] public Clockwork? Clockwork { get; set; }
        public int Starts;

        protected internal override void OnStart() => Starts++;
    }

    private sealed class Relaxed : Component
    {
        [Dependency(Optional = true)] public Manager? Manager { get; set; }
    }

    [Fact]
    public void A_missing_required_dependency_stops_the_start_naming_the_component_and_the_type()
    {
        using var t = new TestHost();
        var needy = new SceneObject(t.Host, "Needy").AddComponent<Needy>();
        // The check happens when the component is about to start, so adding it succeeds and the
        // exception comes out of the frame.
        var e = Assert.Throws<MissingDependencyException>(() => t.Frames(1));
        Assert.Contains(nameof(Needy), e.Message);
        Assert.Contains(nameof(Manager), e.Message);
        Assert.Equal(typeof(Manager), e.Dependency);
        Assert.Equal(0, needy.Starts);

        // Once the host has one, the same component starts.
        new SceneObject(t.Host, "Manager").AddComponent<Manager>();
        t.Frames(1);
        Assert.Equal(1, needy.Starts);
        // No `Recorder` was registered; being optional, it stays null and does not hold back the
        // start.
        Assert.Null(needy.Extra);
        Assert.NotNull(needy.Clockwork);
    }

    [Fact]
    public void Dependencies_follow_services_made_later_and_destroyed_components_leave_the_registry()
    {
        using var t = new TestHost();
        var relaxed = new SceneObject(t.Host, "Relaxed").AddComponent<Relaxed>();
        t.Frames(1);
        Assert.Null(relaxed.Manager);

        var first = new SceneObject(t.Host, "First").AddComponent<Manager>();
        // No frame has run since `Manager` was added: a component that has already started sees
        // the new service at once.
        Assert.Same(first, relaxed.Manager);
        var late = new SceneObject(t.Host, "Late").AddComponent<Needy>();
        Assert.Same(first, late.Manager);

        // Destroying takes the service out of the registry immediately, and even a required
        // property reads null afterwards.
        t.Host.Destroy(first.SceneObject);
        Assert.Null(t.Host.TryGet<Manager>());
        Assert.Null(relaxed.Manager);
        Assert.Null(late.Manager);

        var second = new SceneObject(t.Host, "Second").AddComponent<Manager>();
        Assert.Same(second, relaxed.Manager);
        Assert.Same(second, late.Manager);
        // A service made on first use is made once per host.
        Assert.Same(t.Host.Service<Clockwork>(), late.Clockwork);
    }

    [Fact]
    public void Filled_dependencies_cost_nothing_per_frame()
    {
        using var t = new TestHost();
        new SceneObject(t.Host, "Manager").AddComponent<Manager>();
        for (int i = 0; i < 50; i++)
            new SceneObject(t.Host, "Needy").AddComponent<Needy>();
        // These frames get the starts and other first-time allocations done before the
        // measurement.
        t.Frames(3);
        // The counter covers the calling thread alone, so allocations on other threads would not
        // show here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
