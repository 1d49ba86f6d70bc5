namespace Pileup.Game.Replay;

/// <summary>
/// The chain graph laid out as a tree that fits a box: the player at the root, what each explosion set off in a
/// row below it (fan-out side by side), one level per link. When the tree is too deep, long single runs keep
/// their first and last links with one "+N" box for those between; when still too deep, what lies below the last
/// level that fits folds into one box per branch; when too wide, the deepest fan-outs fold into one box each
/// until the columns fit. Every explosion is in exactly one box. Laid out once per replay (and on a resize).
/// </summary>
public sealed class ChainTreeLayout
{
    public enum Kind : byte
    {
        /// <summary>The player: the root, with the cash of the hits that set nothing off.</summary>
        You,

        /// <summary>One explosion.</summary>
        Blast,

        /// <summary>Links of a single run folded together (the run goes on below it).</summary>
        Run,

        /// <summary>A branch folded into one box: all it holds.</summary>
        Group,
    }

    public struct Item
    {
        public Kind Kind;

        /// <summary>The explosion (for a blast; the first one held otherwise, -1 for the root).</summary>
        public int Explosion;

        public ChainCause Cause;

        /// <summary>Explosions this box holds (1 for a blast, 0 for the root).</summary>
        public int Count;

        public int Cash;
        public int Caught;

        /// <summary>The earliest step among what it holds (the replay lights the box from there).</summary>
        public long Step;

        public bool OnLongest;

        /// <summary>Index of the parent box in <see cref="Items"/>, -1 for the root.</summary>
        public int Parent;

        public int Level;

        /// <summary>Centre of the box, from the layout box's top-left.</summary>
        public float X, Y;

        /// <summary>Whether it has boxes below it.</summary>
        public bool HasChildren;
    }

    /// <summary>Narrowest column and shortest level kept before folding.</summary>
    public const float MinColumn = 30f, MinLevel = 30f;

    public const float MaxColumn = 120f, MaxLevel = 64f;

    public readonly List<Item> Items = new();

    public float ColumnWidth { get; private set; }

    public float LevelHeight { get; private set; }

    public int Columns { get; private set; }

    public int Levels { get; private set; }

    private sealed class Node
    {
        public Kind Kind;
        public int Explosion = -1;
        public ChainCause Cause;
        public int Count;
        public int Cash;
        public int Caught;
        public long Step = long.MaxValue;
        public bool OnLongest;
        public readonly List<Node> Children = new();
        public float X;
    }

    /// <param name="maxItems">The most boxes the view can show; the tree folds further until it fits.</param>
    public void Build(ChainGraph graph, float width, float height, int maxItems)
    {
        var root = new Node { Kind = Kind.You, Cash = graph.DirectCash, Step = long.MaxValue };
        var byExplosion = new Dictionary<int, Node>();
        foreach (var n in graph.Nodes)
        {
            var node = new Node
            {
                Kind = Kind.Blast, Explosion = n.Explosion, Cause = n.Cause, Count = 1, Cash = n.Cash, Caught = n.Caught, Step = n.Step, OnLongest = n.OnLongest,
            };
            byExplosion[n.Explosion] = node;
            // Depth first: a parent is listed before its children.
            (n.Parent >= 0 && byExplosion.TryGetValue(n.Parent, out var p) ? p : root).Children.Add(node);
        }
        root.Step = root.Children.Count > 0 ? root.Children[0].Step : 0;

        int maxLevels = Math.Max(2, (int)(height / MinLevel));
        int maxColumns = Math.Max(1, (int)(width / MinColumn));
        if (Height(root) > maxLevels)
            FoldRuns(root);
        if (Height(root) > maxLevels)
            FoldBelow(root, 0, maxLevels - 2);
        while (true)
        {
            int leaves = Leaves(root);
            if (leaves <= maxColumns && Count(root) <= maxItems)
                break;
            if (!FoldDeepestFan(root))
                break;
        }

        Levels = Height(root);
        Columns = Leaves(root);
        ColumnWidth = Math.Min(MaxColumn, width / Columns);
        LevelHeight = Math.Min(MaxLevel, height / Levels);
        float column = (width - ColumnWidth * Columns) * 0.5f + ColumnWidth * 0.5f;
        Place(root, ref column);
        Items.Clear();
        Flatten(root, -1, 0);
    }

    private static int Height(Node n)
    {
        int h = 0;
        foreach (var c in n.Children)
            h = Math.Max(h, Height(c));
        return h + 1;
    }

    private static int Leaves(Node n)
    {
        if (n.Children.Count == 0)
            return 1;
        int l = 0;
        foreach (var c in n.Children)
            l += Leaves(c);
        return l;
    }

    private static int Count(Node n)
    {
        int k = 1;
        foreach (var c in n.Children)
            k += Count(c);
        return k;
    }

    // Runs of four or more links each with one child keep their first and last; those between become one box.
    private static void FoldRuns(Node n)
    {
        for (int i = 0; i < n.Children.Count; i++)
        {
            var first = n.Children[i];
            int length = 1;
            var last = first;
            while (last.Children.Count == 1 && last.Kind == Kind.Blast)
            {
                last = last.Children[0];
                length++;
            }
            if (length >= 4)
            {
                var run = new Node { Kind = Kind.Run };
                for (var m = first.Children[0]; m != last; m = m.Children[0])
                    Absorb(run, m, alone: true);
                run.Explosion = first.Children[0].Explosion;
                first.Children.Clear();
                first.Children.Add(run);
                run.Children.Add(last);
            }
            FoldRuns(last);
        }
    }

    // Below the given level every branch folds into one box under its node.
    private static void FoldBelow(Node n, int level, int lastLevel)
    {
        if (n.Children.Count == 0)
            return;
        if (level < lastLevel)
        {
            foreach (var c in n.Children)
                FoldBelow(c, level + 1, lastLevel);
            return;
        }
        FoldChildren(n);
    }

    // At the deepest node with more than one child (the most children on a tie) the smallest child folds into
    // the node's "+N" box (made of its two smallest children the first time), so a wide fan keeps its biggest
    // branches side by side and sums the rest.
    private static bool FoldDeepestFan(Node root)
    {
        Node? best = null;
        int bestLevel = -1;
        void Find(Node n, int level)
        {
            if (n.Children.Count > 1 && (level > bestLevel || (level == bestLevel && n.Children.Count > best!.Children.Count)))
            {
                best = n;
                bestLevel = level;
            }
            foreach (var c in n.Children)
                Find(c, level + 1);
        }
        Find(root, 0);
        if (best == null)
            return false;
        var children = best.Children;
        var group = children[^1].Kind == Kind.Group && children[^1].Children.Count == 0 ? children[^1] : null;
        int smallest = -1;
        for (int i = 0; i < children.Count; i++)
            if (children[i] != group && (smallest < 0 || Smaller(children[i], children[smallest])))
                smallest = i;
        if (group == null)
        {
            group = new Node { Kind = Kind.Group, Explosion = children[smallest].Explosion };
            Absorb(group, children[smallest], alone: false);
            children.RemoveAt(smallest);
            smallest = -1;
            for (int i = 0; i < children.Count; i++)
                if (smallest < 0 || Smaller(children[i], children[smallest]))
                    smallest = i;
            children.Add(group);
        }
        Absorb(group, children[smallest], alone: false);
        children.RemoveAt(smallest);
        return true;
    }

    private static bool Smaller(Node a, Node b)
    {
        int la = Leaves(a), lb = Leaves(b);
        if (la != lb)
            return la < lb;
        return a.Cash < b.Cash;
    }

    private static void FoldChildren(Node n)
    {
        if (n.Children.Count == 1 && n.Children[0].Kind == Kind.Group && n.Children[0].Children.Count == 0)
            return;
        var group = new Node { Kind = Kind.Group };
        foreach (var c in n.Children)
            Absorb(group, c, alone: false);
        group.Explosion = n.Children[0].Explosion;
        n.Children.Clear();
        n.Children.Add(group);
    }

    // Adds a box's explosions (and, unless alone, everything below it) to a folded box.
    private static void Absorb(Node into, Node n, bool alone)
    {
        into.Count += n.Count;
        into.Cash += n.Cash;
        into.Caught += n.Caught;
        into.Step = Math.Min(into.Step, n.Step);
        into.OnLongest |= n.OnLongest;
        if (into.Cause == default || n.Kind == Kind.Blast)
            into.Cause = n.Cause;
        if (!alone)
            foreach (var c in n.Children)
                Absorb(into, c, alone: false);
    }

    // Leaves take the next column; a parent stands over the middle of its children.
    private void Place(Node n, ref float column)
    {
        if (n.Children.Count == 0)
        {
            n.X = column;
            column += ColumnWidth;
            return;
        }
        foreach (var c in n.Children)
            Place(c, ref column);
        n.X = (n.Children[0].X + n.Children[^1].X) * 0.5f;
    }

    private void Flatten(Node n, int parent, int level)
    {
        int me = Items.Count;
        Items.Add(new Item
        {
            Kind = n.Kind, Explosion = n.Explosion, Cause = n.Cause, Count = n.Count, Cash = n.Cash, Caught = n.Caught,
            Step = n.Step, OnLongest = n.OnLongest, Parent = parent, Level = level, X = n.X,
            Y = (level + 0.5f) * LevelHeight, HasChildren = n.Children.Count > 0,
        });
        foreach (var c in n.Children)
            Flatten(c, me, level + 1);
    }
}
