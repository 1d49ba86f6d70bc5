using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Keeps ready-made, inactive copies of the traffic cars, the explosion effects and the floating cash texts,
/// so a round shows them without creating objects. A copy is free while inactive; callers activate what they
/// get and the copy returns to its pool when something deactivates it. Copies are never destroyed.
/// </summary>
public sealed class CarPoolingGenerator : Component
{

    // Scene values (set by the pool builder).
    internal SceneObject? currentCanvas;
    internal List<Template> CarsToPool = new();
    public List<SceneObject>[] pooledCars = Array.Empty<List<SceneObject>>();
    internal int numberOfCarsToPool;
    internal List<Template> ExplosionsToPool = new();
    public List<SceneObject>[] pooledExplosions = Array.Empty<List<SceneObject>>();
    internal int numberOfExplosionsToPool;
    internal Template? moneyPopUpText;
    private List<SceneObject> pooledPopUp = new();
    internal int numberOfTextsToPool;

    /// <summary>The cash text copies, in pool order (read by tests and the benchmark).</summary>
    internal IReadOnlyList<SceneObject> PooledPopUp => pooledPopUp;

    protected override void OnCreate()
    {
        Host.Register(this);
        StartPoolingCars();
        StartPoolingExplosions();
        StartPoolingMoney();
    }

    public void StartPoolingCars() => pooledCars = Fill(CarsToPool, numberOfCarsToPool);

    public void StartPoolingExplosions() => pooledExplosions = Fill(ExplosionsToPool, numberOfExplosionsToPool);

    public void StartPoolingMoney()
    {
        pooledPopUp = new List<SceneObject>();
        for (int i = 0; i < numberOfTextsToPool; i++)
            pooledPopUp.Add(MakeText());
    }

    /// <summary>An inactive traffic car of template <paramref name="x"/>. Only the first
    /// <c>numberOfCarsToPool</c> entries are searched; when they are all in use one more copy is appended.</summary>
    public SceneObject GetPooledCars(int x) => Get(pooledCars[x], CarsToPool[x], numberOfCarsToPool);

    /// <summary>An inactive explosion effect of template <paramref name="x"/>, searched like the cars.</summary>
    public SceneObject GetPooledExplosions(int x) => Get(pooledExplosions[x], ExplosionsToPool[x], numberOfExplosionsToPool);

    /// <summary>An inactive cash text; the whole list is searched, so appended copies are reused too.</summary>
    public SceneObject GetPooledMoney()
    {
        for (int i = 0; i < pooledPopUp.Count; i++)
            if (!pooledPopUp[i].ActiveInHierarchy)
                return pooledPopUp[i];
        var text = MakeText();
        pooledPopUp.Add(text);
        return text;
    }

    /// <summary>Deactivates every traffic car copy (appended ones too) and clears its hit flag.</summary>
    public void ResetAllCars()
    {
        for (int t = 0; t < pooledCars.Length; t++)
        {
            var list = pooledCars[t];
            for (int i = 0; i < list.Count; i++)
            {
                list[i].SetActive(false);
                list[i].GetComponent<PropCar>()?.ResetCar();
            }
        }
    }

    private List<SceneObject>[] Fill(List<Template> templates, int count)
    {
        var pools = new List<SceneObject>[templates.Count];
        for (int i = 0; i < templates.Count; i++)
        {
            pools[i] = new List<SceneObject>();
            for (int j = 0; j < count; j++)
                pools[i].Add(MakeCopy(templates[i]));
        }
        return pools;
    }

    private SceneObject Get(List<SceneObject> pool, Template template, int searched)
    {
        for (int i = 0; i < searched && i < pool.Count; i++)
            if (!pool[i].ActiveInHierarchy)
                return pool[i];
        var copy = MakeCopy(template);
        pool.Add(copy);
        return copy;
    }

    // At the scene root with the template's own placement, inactive at once.
    private SceneObject MakeCopy(Template template)
    {
        var copy = Host.Templates.Instantiate(template, (Transform?)null);
        copy.SetActive(false);
        return copy;
    }

    private SceneObject MakeText()
    {
        var text = Host.Templates.Instantiate(moneyPopUpText!, (Transform?)null);
        text.SetActive(false);
        // On the round's label layer (under the counter, the end screen and every panel) when it exists.
        var layer = Host.TryGet<ScreenLabels>();
        if (layer != null && !layer.IsDestroyed)
            text.Transform.SetParent(layer.Transform, false);
        else if (currentCanvas != null)
            text.Transform.SetParent(currentCanvas.Transform, false);
        return text;
    }
}
