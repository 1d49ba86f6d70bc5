namespace Pileup.Engine.Scenes;

public sealed partial class GameHost
{
    /// <summary>First active object with the tag in the current scene or among the survivors.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var found = FindIn(CurrentScene, tag, byTag: true);
        return found ?? FindIn(SurvivorScene, tag, byTag: true);
    }

    /// <summary>Every active object with the tag, added to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        CollectIn(CurrentScene, tag, results);
        CollectIn(SurvivorScene, tag, results);
    }

    /// <summary>First active object with the name.</summary>
    public SceneObject? Find(string name) => FindIn(CurrentScene, name, byTag: false) ?? FindIn(SurvivorScene, name, byTag: false);

    /// <summary>First component of the type on an active object of the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in (ReadOnlySpan<Scene>)[CurrentScene, SurvivorScene])
            foreach (var o in scene.Objects)
            {
                if (!o.ActiveInHierarchy)
                    continue;
                var c = o.GetComponent<T>();
                if (c != null)
                    return c;
            }
        return null;
    }

    private static SceneObject? FindIn(Scene scene, string key, bool byTag)
    {
        var list = scene.Objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if ((byTag ? o.Tag : o.Name) == key && o.ActiveInHierarchy)
                return o;
        }
        return null;
    }

    private static void CollectIn(Scene scene, string tag, List<SceneObject> results)
    {
        var list = scene.Objects;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Tag == tag && list[i].ActiveInHierarchy)
                results.Add(list[i]);
    }
}
