using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// The meshes dents are made on, per host. A car's body mesh has few, long faces (a side is two triangles), which
/// would shear rather than dent; so each shared body mesh gets, once, a finer version whose faces are split until no
/// edge is longer than <see cref="MaxEdge"/>, and dented cars take own copies of that from a pool of at most
/// <see cref="MaxCopies"/>. A car gives its copy back, smoothed out, when its pool takes the car back. Copies are
/// made only while the pool has none free, so after the first rounds denting allocates nothing.
/// </summary>
public sealed class DentMeshes
{
    public const float MaxEdge = 0.7f;
    public const int MaxCopies = 48;

    private sealed class Entry(Mesh fine)
    {
        public readonly Mesh Fine = fine;
        public readonly Stack<Mesh> Free = new();
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public static DentMeshes Of(GameHost host) => host.GetOrAdd(static _ => new DentMeshes());

    /// <summary>Copies made so far (free or in use).</summary>
    public int Copies { get; private set; }

    /// <summary>The finer version of a shared mesh dents are measured against.</summary>
    public Mesh FineOf(Mesh shared) => EntryOf(shared).Fine;

    /// <summary>An undented own copy of <paramref name="shared"/>'s finer version, or null when all copies are in use.</summary>
    public Mesh? Take(Mesh shared)
    {
        var e = EntryOf(shared);
        if (e.Free.Count > 0)
            return e.Free.Pop();
        if (Copies >= MaxCopies)
            return null;
        Copies++;
        return e.Fine.DeformableCopy();
    }

    /// <summary>Takes a copy back, smoothed out.</summary>
    public void Give(Mesh shared, Mesh copy)
    {
        var e = EntryOf(shared);
        copy.RestoreFrom(e.Fine);
        e.Free.Push(copy);
    }

    private Entry EntryOf(Mesh shared)
    {
        if (!_entries.TryGetValue(shared, out var e))
        {
            e = new Entry(Refine(shared, MaxEdge));
            _entries.Add(shared, e);
        }
        return e;
    }

    /// <summary>
    /// Splits every edge longer than <paramref name="maxEdge"/> at its middle, pass after pass, each triangle into
    /// two, three or four in its own winding. Two triangles that share an edge see the same length and make the same
    /// middle, so the finer mesh has no cracks.
    /// </summary>
    internal static Mesh Refine(Mesh mesh, float maxEdge)
    {
        var p = new List<Vector3>(mesh.Positions);
        var n = new List<Vector3>(mesh.Normals);
        var c = new List<Color>(mesh.Colors);
        float max2 = maxEdge * maxEdge;
        for (int pass = 0; pass < 12; pass++)
        {
            var np = new List<Vector3>(p.Count * 2);
            var nn = new List<Vector3>(p.Count * 2);
            var nc = new List<Color>(p.Count * 2);
            bool split = false;
            for (int t = 0; t < p.Count; t += 3)
            {
                var v = new[] { p[t], p[t + 1], p[t + 2] };
                var marked = new bool[3];
                int count = 0;
                for (int e = 0; e < 3; e++)
                {
                    marked[e] = Vector3.DistanceSquared(v[e], v[(e + 1) % 3]) > max2;
                    if (marked[e])
                        count++;
                }
                var normal = n[t];
                var colour = c[t];
                void Add(Vector3 a, Vector3 b, Vector3 d)
                {
                    np.Add(a); np.Add(b); np.Add(d);
                    nn.Add(normal); nn.Add(normal); nn.Add(normal);
                    nc.Add(colour); nc.Add(colour); nc.Add(colour);
                }
                Vector3 Mid(int e) => (v[e] + v[(e + 1) % 3]) * 0.5f;
                switch (count)
                {
                    case 0:
                        Add(v[0], v[1], v[2]);
                        break;
                    case 1:
                    {
                        int k = marked[0] ? 0 : marked[1] ? 1 : 2;
                        var a = v[k]; var b = v[(k + 1) % 3]; var d = v[(k + 2) % 3]; var m = Mid(k);
                        Add(a, m, d);
                        Add(m, b, d);
                        break;
                    }
                    case 2:
                    {
                        int u = !marked[0] ? 0 : !marked[1] ? 1 : 2;
                        int s = (u + 1) % 3;
                        var a = v[s]; var b = v[(s + 1) % 3]; var d = v[(s + 2) % 3];
                        var mab = Mid(s); var mbd = Mid((s + 1) % 3);
                        Add(mab, b, mbd);
                        Add(a, mab, mbd);
                        Add(a, mbd, d);
                        break;
                    }
                    default:
                    {
                        var m0 = Mid(0); var m1 = Mid(1); var m2 = Mid(2);
                        Add(v[0], m0, m2);
                        Add(m0, v[1], m1);
                        Add(m2, m1, v[2]);
                        Add(m0, m1, m2);
                        break;
                    }
                }
                split |= count > 0;
            }
            p = np;
            n = nn;
            c = nc;
            if (!split)
                break;
        }
        return new Mesh(p.ToArray(), n.ToArray(), c.ToArray(), mesh.Name + " (fine)");
    }
}
