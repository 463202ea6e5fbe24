using System.Runtime.InteropServices;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes. A mesh is uploaded once and again only when its version moves; a skinned renderer
/// gets its own dynamic copy whose vertices are rewritten only when its blend-shape weights (or its mesh) change.
/// Copies unused for a while are freed, and their numbers go to the next new mesh. The bookkeeping lives in the
/// tables themselves, made with the window at a course's size, so a race that scrolls new meshes into view and old
/// ones out makes no garbage and draws them in batches already made.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private struct Entry
    {
        public RMesh Gpu;
        public int Version;
        public long LastUsed;
        public bool Valid;
        public int Id;
    }

    private struct SkinEntry
    {
        public RMesh Gpu;
        public Mesh? Source;
        public int SourceVersion;
        public int ShapeVersion;
        public long LastUsed;
        public int Id;
    }

    // A course shows a few hundred meshes; each racer has a few blend-shaped parts at up to four detail levels.
    private const int Room = 1024, SkinRoom = 128, Levels = 4;

    private readonly Dictionary<Mesh, Entry> meshes = new(Room, ReferenceEqualityComparer.Instance);
    // one table per detail level (the mesh, its low-detail version, that one's, ...): a renderer drawn at several
    // levels keeps a copy of each, so switching is free
    private readonly List<Dictionary<SkinnedMeshRenderer, SkinEntry>> skins = new();
    private readonly List<Mesh> evictMeshes = new(Room);
    private readonly List<SkinnedMeshRenderer> evictSkins = new(SkinRoom);
    // numbers of freed copies, for the next new ones: no two copies in the tables share one, and a batch takes its
    // mesh anew each frame, so a batch made for a freed copy serves the one that takes its number
    private readonly Stack<int> freeIds = new(Room);
    // the blend-shaped vertices are copied to the GPU as soon as they are made: one pair of arrays serves every skin
    private Vector3[] positions = Array.Empty<Vector3>(), normals = Array.Empty<Vector3>();
    private long frame;
    private int nextId = 1;

    public MeshCache()
    {
        for (int i = 0; i < Levels; i++) skins.Add(NewSkinTable());
    }

    private static Dictionary<SkinnedMeshRenderer, SkinEntry> NewSkinTable() => new(SkinRoom, ReferenceEqualityComparer.Instance);

    private int TakeId() => freeIds.Count > 0 ? freeIds.Pop() : nextId++;

    /// <summary>Uploads done so far (for tests and the benchmark).</summary>
    public int Uploads { get; private set; }
    public int SkinUpdates { get; private set; }

    /// <summary>Frames a copy may go unused before it is freed.</summary>
    public int KeepFrames { get; set; } = 600;

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        evictMeshes.Clear();
        foreach (var (m, e) in meshes) if (frame - e.LastUsed > KeepFrames) evictMeshes.Add(m);
        foreach (var m in evictMeshes)
        {
            meshes.Remove(m, out var e);
            if (e.Valid) Free(e.Gpu);
            freeIds.Push(e.Id);
        }
        foreach (var table in skins) Evict(table);
    }

    private void Evict(Dictionary<SkinnedMeshRenderer, SkinEntry> table)
    {
        evictSkins.Clear();
        foreach (var (r, e) in table) if (frame - e.LastUsed > KeepFrames || r.isDestroyed) evictSkins.Add(r);
        foreach (var r in evictSkins)
        {
            table.Remove(r, out var e);
            if (e.Source is not null) Free(e.Gpu);
            freeIds.Push(e.Id);
        }
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/> and a number identifying it for batching; false for an empty mesh.</summary>
    public bool Get(Mesh mesh, out RMesh gpu, out int id)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(meshes, mesh, out bool known);
        if (!known) e = new Entry { Version = int.MinValue, Id = TakeId() };
        e.LastUsed = frame;
        if (e.Version != mesh.version)
        {
            if (e.Valid) Free(e.Gpu);
            e.Valid = Upload(mesh, mesh.PositionSpan, mesh.NormalSpan, false, out e.Gpu);
            e.Version = mesh.version;
        }
        gpu = e.Gpu;
        id = e.Id;
        return e.Valid;
    }

    /// <summary>
    /// The GPU mesh of a skinned renderer with its blend shapes applied, for <paramref name="src"/>: its mesh or, at
    /// detail level <paramref name="level"/> above 0, that many steps down its mesh's low-detail versions (which
    /// carry the same blend shapes).
    /// </summary>
    public bool Get(SkinnedMeshRenderer r, Mesh? src, int level, out RMesh gpu, out int id)
    {
        gpu = default;
        id = 0;
        if (src is null || src.vertexCount == 0 || src.IndexSpan.Length == 0) return false;
        if (src.blendShapeCount == 0) return Get(src, out gpu, out id);
        while (skins.Count <= level) skins.Add(NewSkinTable());
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(skins[level], r, out bool known);
        if (!known) e = new SkinEntry { ShapeVersion = -1, Id = TakeId() };
        e.LastUsed = frame;
        bool rebuilt = false;
        if (!ReferenceEquals(e.Source, src) || e.SourceVersion != src.version)
        {
            if (e.Source is not null) Free(e.Gpu);
            e.Source = src;
            e.SourceVersion = src.version;
            Shaped(r, src, out var pos, out var nrm);
            if (!Upload(src, pos, nrm, true, out e.Gpu)) { e.Source = null; return false; }
            e.ShapeVersion = r.shapeVersion;
            rebuilt = true;
        }
        if (!rebuilt && e.ShapeVersion != r.shapeVersion)
        {
            Shaped(r, src, out var pos, out var nrm);
            e.ShapeVersion = r.shapeVersion;
            if (e.Gpu.VertexCount == src.vertexCount)
            {
                RL.UpdateMeshBuffer(e.Gpu, 0, MemoryMarshal.Cast<Vector3, float>(pos), 0);
                if (nrm.Length == pos.Length)
                    RL.UpdateMeshBuffer(e.Gpu, 2, MemoryMarshal.Cast<Vector3, float>(nrm), 0);
            }
            else
            {
                // the mesh was too big for 16-bit indices and is drawn unindexed: rebuild it
                Free(e.Gpu);
                Upload(src, pos, nrm, true, out e.Gpu);
            }
            SkinUpdates++;
        }
        gpu = e.Gpu;
        id = e.Id;
        return true;
    }

    /// <summary>The renderer's vertices with its blend shapes applied, in the shared arrays (valid until the next call).</summary>
    private void Shaped(SkinnedMeshRenderer r, Mesh src, out Span<Vector3> pos, out Span<Vector3> nrm)
    {
        int n = src.vertexCount, nn = src.NormalSpan.Length;
        if (positions.Length < n) positions = new Vector3[n];
        if (normals.Length < nn) normals = new Vector3[nn];
        src.ApplyBlendShapes(r.BlendShapeWeights, positions, normals);
        pos = positions.AsSpan(0, n);
        nrm = normals.AsSpan(0, nn);
    }

    private bool Upload(Mesh mesh, ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, bool dynamic, out RMesh gpu)
    {
        gpu = default;
        var idx = mesh.IndexSpan;
        if (pos.Length == 0 || idx.Length == 0) return false;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        bool indexed = pos.Length <= ushort.MaxValue;
        int n = indexed ? pos.Length : idx.Length;
        gpu.VertexCount = n;
        gpu.TriangleCount = idx.Length / 3;
        gpu.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (col.Length == pos.Length) gpu.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        for (int k = 0; k < n; k++)
        {
            int i = indexed ? k : idx[k];
            var p = pos[i];
            gpu.Vertices[k * 3] = p.x; gpu.Vertices[k * 3 + 1] = p.y; gpu.Vertices[k * 3 + 2] = p.z;
            var nn = i < nrm.Length ? nrm[i] : Vector3.up;
            gpu.Normals[k * 3] = nn.x; gpu.Normals[k * 3 + 1] = nn.y; gpu.Normals[k * 3 + 2] = nn.z;
            var t = i < uv.Length ? uv[i] : Vector2.zero;
            gpu.TexCoords[k * 2] = t.x; gpu.TexCoords[k * 2 + 1] = t.y;
            if (gpu.Colors != null)
            {
                var c = col[i];
                gpu.Colors[k * 4] = ToByte(c.r); gpu.Colors[k * 4 + 1] = ToByte(c.g); gpu.Colors[k * 4 + 2] = ToByte(c.b); gpu.Colors[k * 4 + 3] = ToByte(c.a);
            }
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)RL.MemAlloc((uint)(idx.Length * sizeof(ushort)));
            for (int k = 0; k < idx.Length; k++) gpu.Indices[k] = (ushort)idx[k];
        }
        RL.UploadMesh(ref gpu, dynamic);
        Uploads++;
        return true;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static void Free(RMesh gpu)
    {
        if (gpu.VaoId != 0 || gpu.Vertices != null) RL.UnloadMesh(gpu);
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) if (e.Valid) Free(e.Gpu);
        foreach (var table in skins)
            foreach (var e in table.Values) if (e.Source is not null) Free(e.Gpu);
        meshes.Clear();
        skins.Clear();
    }
}
