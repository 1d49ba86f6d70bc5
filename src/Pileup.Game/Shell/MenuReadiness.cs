using Pileup.Engine.Scenes;
using Pileup.Game.Round;

namespace Pileup.Game.Shell;

/// <summary>
/// Notes the first frame in which the main menu takes input: the main scene is the current one and its Play
/// button is shown and interactable (a first-start panel over it, such as the daily reward, is part of the
/// menu and takes input too). With <see cref="QuitWhenReached"/> the app quits there (start-up timing).
/// </summary>
public sealed class MenuReadiness : Component
{
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }

    /// <summary><see cref="Environment.TickCount64"/> at the first interactive frame, or 0 until then.</summary>
    public long ReachedAtTick { get; private set; }

    public bool QuitWhenReached;

    /// <summary>Watches on a survivor object for the whole run; the host knows it as a service.</summary>
    public static MenuReadiness Start(GameHost host, bool quitWhenReached)
    {
        var obj = new SceneObject(host, "Menu Readiness");
        host.MarkSurvivor(obj);
        var watch = obj.AddComponent<MenuReadiness>();
        watch.QuitWhenReached = quitWhenReached;
        host.RegisterService(watch);
        return watch;
    }

    protected override void Tick()
    {
        if (ReachedAtTick != 0)
            return;
        var menu = Menu;
        var play = menu?.playBT;
        if (menu == null || play == null || !play.IsActiveAndEnabled || !play.Interactable)
            return;
        if (Host.CurrentScene.BuildIndex != GameApp.MainSceneIndex)
            return;
        ReachedAtTick = Environment.TickCount64;
        if (QuitWhenReached)
            Host.QuitRequested = true;
        Enabled = false;
    }
}
