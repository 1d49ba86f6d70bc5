using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;
using Pileup.Game.Round;

namespace Pileup.Game.Street;

/// <summary>
/// Keeps ready-made, inactive copies of the traffic cars, the explosion effects, the floating cash texts and
/// the speech bubbles, so a round shows them without creating objects. A copy is free while inactive; callers activate what they
/// get and the copy returns to its pool when something deactivates it. Copies are never destroyed.
/// </summary>
public sealed class CarPoolingGenerator : Component
{
    [Dependency(Optional = true)] private ScreenLabels? Labels { get; set; }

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
    internal Template? speechBubble;
    internal int NumberOfBubblesToPool;
    private readonly List<(SceneObject Bubble, Template Made)> _pooledBubbles = new();

    // Bubbles made on first need: one for each driver's line, as the pool builder makes them.
    private static int BubblesMadeAtOnce => StreetContent.DriverLines.Length;

    // The order bubbles are handed out in: the pooled bubbles shuffled, dealt one by one and shuffled again when
    // all are dealt (the first of a new deal never the last of the one before), so the same line does not come
    // back round after round and never twice in a row. Its own generator: the round's shared draws stay as they are.
    private int[] _bubbleDeck = [];
    private int _bubblesDealt;
    private int _lastBubble = -1;
    private readonly Random _bubbleShuffle = new();
    private readonly List<(SceneObject Effect, double Due)> _effectsShown = new(64);
    private readonly List<ParticleSystem> _particles = new();

    /// <summary>The colliders a pooled car's blast caught; the cars share it, as one blast is handled at a time.</summary>
    internal readonly List<Collider> BlastReach = new(256);

    /// <summary>The cash text copies, in pool order (read by tests and the benchmark).</summary>
    internal IReadOnlyList<SceneObject> PooledPopUp => pooledPopUp;

    protected override void OnCreate()
    {
        Host.RegisterService(this);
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
        StartPoolingBubbles();
    }

    /// <summary>Speech bubbles made with the pool, under the round's label layer (or the canvas) where cars put
    /// theirs, so a pile-up's bubbles come from the pool rather than being made in play.</summary>
    private void StartPoolingBubbles()
    {
        if (speechBubble == null || NumberOfBubblesToPool <= 0)
            return;
        var layer = Labels;
        var parent = layer != null ? layer.SceneObject : currentCanvas;
        if (parent == null)
            return;
        for (int i = 0; i < NumberOfBubblesToPool; i++)
        {
            var copy = Host.Templates.Instantiate(speechBubble, parent.Transform);
            copy.SetActive(false);
            _pooledBubbles.Add((copy, speechBubble));
        }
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

    /// <summary>
    /// An inactive speech bubble of <paramref name="template"/> under <paramref name="parent"/>, made on first
    /// need and kept: a car hides its bubble by deactivating it. Bubbles that went with their canvas are dropped.
    /// A bubble on screen is not handed out again, so when every bubble of the template is showing there is none
    /// (null): a line is not shown twice at once.
    /// </summary>
    public SceneObject? GetPooledBubble(Template template, Transform parent)
    {
        bool any = false;
        for (int i = _pooledBubbles.Count - 1; i >= 0; i--)
        {
            var (bubble, made) = _pooledBubbles[i];
            if (bubble.IsDestroyed)
            {
                _pooledBubbles.RemoveAt(i);
                continue;
            }
            any |= made == template && bubble.Transform.Parent == parent;
        }
        if (any)
            return DealBubble(template, parent);
        // A line each at once: a pile-up shows several bubbles together.
        SceneObject? first = null;
        for (int i = 0; i < BubblesMadeAtOnce; i++)
        {
            var copy = Host.Templates.Instantiate(template, parent);
            copy.SetActive(false);
            _pooledBubbles.Add((copy, template));
            first ??= copy;
        }
        return first!;
    }

    private SceneObject? DealBubble(Template template, Transform parent)
    {
        int n = _pooledBubbles.Count;
        if (_bubbleDeck.Length != n)
        {
            // The pool grew or lost bubbles (rare: a first need, or a canvas that went): a new deck.
            _bubbleDeck = new int[n];
            for (int i = 0; i < n; i++)
                _bubbleDeck[i] = i;
            _bubblesDealt = n;
        }
        for (int k = 0; k < n; k++)
        {
            if (_bubblesDealt >= n)
                ShuffleBubbles();
            int i = _bubbleDeck[_bubblesDealt++];
            var (bubble, made) = _pooledBubbles[i];
            // A card whose bubble is showing (or of another template) is passed over until the next deal.
            if (!bubble.ActiveSelf && made == template && bubble.Transform.Parent == parent)
            {
                _lastBubble = i;
                return bubble;
            }
        }
        return null;
    }

    private void ShuffleBubbles()
    {
        var deck = _bubbleDeck;
        for (int i = deck.Length - 1; i > 0; i--)
        {
            int j = _bubbleShuffle.Next(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        if (deck.Length > 1 && deck[0] == _lastBubble)
        {
            int j = 1 + _bubbleShuffle.Next(deck.Length - 1);
            (deck[0], deck[j]) = (deck[j], deck[0]);
        }
        _bubblesDealt = 0;
    }

    /// <summary>
    /// Deactivates an explosion copy once its particles have played (in game seconds), which returns it to its
    /// pool. The pool does it, not the car that blew up, so that a car sent back mid-blast leaves no effect on.
    /// </summary>
    public void HideAfterEffect(SceneObject effect)
    {
        var particles = effect.GetComponentInChildren<ParticleSystem>(true);
        _effectsShown.Add((effect, Time.Now + (particles?.Duration ?? 0f)));
    }

    protected override void Tick()
    {
        if (_effectsShown.Count == 0)
            return;
        double now = Time.Now;
        int kept = 0;
        for (int i = 0; i < _effectsShown.Count; i++)
        {
            var shown = _effectsShown[i];
            if (now >= shown.Due - 1e-7)
            {
                if (!shown.Effect.IsDestroyed)
                    shown.Effect.SetActive(false);
            }
            else
                _effectsShown[kept++] = shown;
        }
        _effectsShown.RemoveRange(kept, _effectsShown.Count - kept);
    }

    internal bool OwnsBubble(SceneObject bubble)
    {
        foreach (var (b, _) in _pooledBubbles)
            if (b == bubble)
                return true;
        return false;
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
        // Every copy searched is in use: the pool was sized too small for this round. Made copies are never
        // searched again, so each further request makes one more; say so once per pool size.
        DebugLog.Warning("pool of " + template.Path + " ran out: " + searched + " in use, copy " + pool.Count + " made");
        return copy;
    }

    // At the scene root with the template's own placement, inactive at once.
    private SceneObject MakeCopy(Template template)
    {
        var copy = Host.Templates.Instantiate(template, (Transform?)null);
        copy.SetActive(false);
        copy.GetComponent<CarScorch>()?.Prepare();
        // Particle arrays at their full size now: the template sets the sizes after the effects were made.
        _particles.Clear();
        copy.GetComponentsInChildren(_particles, includeInactive: true);
        foreach (var ps in _particles)
            ps.Reserve();
        _particles.Clear();
        return copy;
    }

    private SceneObject MakeText()
    {
        var text = Host.Templates.Instantiate(moneyPopUpText!, (Transform?)null);
        text.SetActive(false);
        // On the round's label layer (under the counter, the end screen and every panel) when it exists.
        var layer = Labels;
        if (layer != null)
            text.Transform.SetParent(layer.Transform, false);
        else if (currentCanvas != null)
            text.Transform.SetParent(currentCanvas.Transform, false);
        return text;
    }
}
