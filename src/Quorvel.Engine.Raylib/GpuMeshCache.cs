using System.Numerics;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// One GPU copy per engine mesh, made the first time it is drawn. Copies of meshes nobody holds
/// any more are freed by <see cref="Sweep"/>; the rest at <see cref="Dispose"/>. Raylib draws
/// 16-bit indices only, so a bigger mesh is cut into several GPU meshes.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Entry(Mesh mesh, RMesh[] parts)
    {
        public readonly WeakReference<Mesh> Mesh = new(mesh);
        public readonly RMesh[] Parts = parts;
        public InsideFirstOrder? Order;
        public int[]? OrderScratch;
    }

    private const int MaxVertsPerPart = ushort.MaxValue + 1;
    private readonly Dictionary<long, Entry> _entries = new();

    public int Count => _entries.Count;

    public RMesh[] Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh.Id, out var e)) return e.Parts;
        var parts = Upload(mesh);
        _entries[mesh.Id] = new Entry(mesh, parts);
        return parts;
    }

    /// <summary>
    /// Puts the triangles of a one-part mesh in drawing order for a view: those facing away
    /// first, then those facing the viewer, each group in the mesh's own order, so one unculled
    /// draw blends exactly as a pass over the back faces and then one over the front faces
    /// would. <paramref name="eye"/> is, in the mesh's space, the viewing direction when
    /// <paramref name="orthographic"/>, else the eye's position. The indices reach the GPU only
    /// when some triangle changed sides.
    /// </summary>
    public void OrderInsideFirst(Mesh mesh, RMesh part, Vector3 eye, bool orthographic)
    {
        if (!_entries.TryGetValue(mesh.Id, out var e) || e.Parts.Length != 1 || part.Indices == null) return;
        var order = e.Order ??= new InsideFirstOrder(mesh);
        var scratch = e.OrderScratch ??= new int[order.IndexCount];
        if (!order.Update(eye, orthographic, scratch)) return;
        var idx = part.IndicesAs<ushort>();
        for (int i = 0; i < scratch.Length; i++) idx[i] = (ushort)scratch[i];
        // Through the array-buffer binding: binding an element buffer would change whatever vertex array is bound.
        RL.UpdateMeshBuffer(part, RMesh.VboIdIndexIndices, part.Indices, scratch.Length * sizeof(ushort), 0);
    }

    /// <summary>Frees the copies of meshes that have been collected.</summary>
    public int Sweep()
    {
        List<long>? dead = null;
        foreach (var (id, e) in _entries)
            if (!e.Mesh.TryGetTarget(out _)) (dead ??= new()).Add(id);
        if (dead == null) return 0;
        foreach (var id in dead)
        {
            Unload(_entries[id].Parts);
            _entries.Remove(id);
        }
        return dead.Count;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e.Parts);
        _entries.Clear();
    }

    private static void Unload(RMesh[] parts)
    {
        foreach (var p in parts) RL.UnloadMesh(p);
    }

    private static RMesh[] Upload(Mesh mesh)
    {
        if (mesh.VertexCount <= MaxVertsPerPart)
        {
            var all = new int[mesh.IndexCount];
            mesh.CopyIndices(all);
            return new[] { UploadPart(mesh, all, null) };
        }
        // Cut by triangles, renumbering the vertices each piece uses.
        var result = new List<RMesh>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(mesh.GetIndex(t + k))) fresh++;
            if (order.Count + fresh > MaxVertsPerPart)
            {
                result.Add(UploadPart(mesh, local.ToArray(), order.ToArray()));
                remap.Clear(); order.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int g = mesh.GetIndex(t + k);
                if (!remap.TryGetValue(g, out var l)) { l = order.Count; remap[g] = l; order.Add(g); }
                local.Add(l);
            }
        }
        if (local.Count > 0) result.Add(UploadPart(mesh, local.ToArray(), order.ToArray()));
        return result.ToArray();
    }

    /// <param name="vertexOrder">engine vertex of each GPU vertex; null for all, in order</param>
    private static RMesh UploadPart(Mesh mesh, int[] indices, int[]? vertexOrder)
    {
        int n = vertexOrder?.Length ?? mesh.VertexCount;
        var m = new RMesh(n, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var col = m.ColorsAs<Raylib_cs.Color>();
        var idx = m.IndicesAs<ushort>();
        var sp = mesh.Positions; var sn = mesh.Normals; var sc = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int s = vertexOrder?[i] ?? i;
            pos[i] = sp[s];
            nrm[i] = sn[s];
            col[i] = RaylibColor.From(sc[s]);
        }
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        RL.UploadMesh(ref m, false);
        // The GPU has the vertices now. Raylib decides to draw indexed by whether the index array
        // is there, so only that one stays.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.Colors); m.Colors = null;
        return m;
    }
}
