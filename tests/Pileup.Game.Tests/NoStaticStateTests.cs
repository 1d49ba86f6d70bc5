using System.Reflection;
using Pileup.Game.Ads;
using Pileup.Game.Shell;
using Pileup.Game.Backend;
using Pileup.Engine.Scenes;
using Pileup.Engine.Storage;
using Pileup.Engine.Timing;
using Pileup.Engine.Input;
using Pileup.Game.Round;
using Pileup.Game.Content;
using Pileup.Engine.Rendering;
using Pileup.Engine.Physics;
using Pileup.Game.Player;
using Pileup.Engine.UI;

namespace Pileup.Game.Tests;

/// <summary>
/// Services belong to their host: no static field of the engine or the game may hold a host, a scene object,
/// a component or any other per-run service, whatever its declared form (a field, a list, an array, a
/// dictionary value or what a delegate returns without being handed the host).
/// </summary>
public sealed class NoStaticStateTests
{
    private static readonly Type[] PerRun =
    [
        typeof(GameHost), typeof(SceneObject), typeof(Scene), typeof(Component), typeof(Transform),
        typeof(GameClock), typeof(InputState), typeof(PreferencesStore), typeof(PhysicsWorld), typeof(SharedRandom),
        typeof(DebugLog), typeof(MainThreadQueue), typeof(TemplateRegistry), typeof(SceneLoader), typeof(RoutineRunner),
        typeof(UiSystem), typeof(Haptics), typeof(BackendClient), typeof(BackendOutbox), typeof(AdNetwork), typeof(LocalAd),
        typeof(Analytics), typeof(SocialAnalytics), typeof(GameEvents), typeof(AppSettings), typeof(DeviceClock),
        typeof(ExternalBrowser), typeof(MainSceneObjects), typeof(GameOptions), typeof(PlatformSignIn),
    ];

    private static bool HoldsHostState(Type t, HashSet<Type> seen)
    {
        if (!seen.Add(t))
            return false;
        if (PerRun.Any(p => p.IsAssignableFrom(t)))
            return true;
        if (t == typeof(object))
            return false;
        // A delegate that is handed the host makes per-host things; one that is not may keep them in its closure.
        if (typeof(Delegate).IsAssignableFrom(t))
            return t.GetMethod("Invoke") is { } invoke && !invoke.GetParameters().Any(p => p.ParameterType == typeof(GameHost))
                && HoldsHostState(invoke.ReturnType, seen);
        if (t.IsArray)
            return HoldsHostState(t.GetElementType()!, seen);
        if (t.IsGenericType && t.GetGenericArguments().Any(a => HoldsHostState(a, seen)))
            return true;
        // A type of the two assemblies that keeps a host (or a scene object, a component) in a field is per-run too.
        if (t.Assembly == typeof(GameHost).Assembly || t.Assembly == typeof(GameApp).Assembly)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.FieldType != t && HoldsHostState(f.FieldType, seen))
                    return true;
        return false;
    }

    [Theory]
    [InlineData("Pileup.Engine")]
    [InlineData("Pileup.Game")]
    public void No_static_field_holds_a_host_a_scene_object_a_component_or_a_per_run_service(string assemblyName)
    {
        var assembly = assemblyName == "Pileup.Engine" ? typeof(GameHost).Assembly : typeof(GameApp).Assembly;
        var offending = new List<string>();
        foreach (var type in assembly.GetTypes())
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.IsLiteral && HoldsHostState(field.FieldType, new HashSet<Type>()))
                    offending.Add(type.FullName + "." + field.Name + " : " + field.FieldType.Name);
        Assert.Empty(offending);
    }

    [Fact]
    public void The_check_sees_host_state_however_it_is_declared()
    {
        Assert.True(HoldsHostState(typeof(GameHost), new HashSet<Type>()));
        Assert.True(HoldsHostState(typeof(InGameManager), new HashSet<Type>()));
        Assert.True(HoldsHostState(typeof(List<SceneObject>[]), new HashSet<Type>()));
        Assert.True(HoldsHostState(typeof(Dictionary<string, PlayerInfo>), new HashSet<Type>()));
        Assert.True(HoldsHostState(typeof(Func<BackendClient>), new HashSet<Type>()));
        Assert.True(HoldsHostState(typeof(RewardBasedVideoAd), new HashSet<Type>()));
        Assert.False(HoldsHostState(typeof(Func<GameHost, SceneObject>), new HashSet<Type>()));
        Assert.False(HoldsHostState(typeof(Dictionary<string, Mesh>), new HashSet<Type>()));
    }
}
