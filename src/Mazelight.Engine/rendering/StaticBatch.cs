using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

/// <summary>
/// Draws many renderers that never move as a few merged meshes, one set per square region of the
/// ground (x–z) plane, so thousands of pieces cost a handful of draw calls and the host culls whole
/// regions. A member is merged while it is active, enabled and drawn with the batch's material; any
/// other member (hidden, see-through, recoloured) is drawn on its own as usual. A change to a member
/// rebuilds only its region, once, in the batch's late update.
///
/// Members must not move once they have been merged: the merged copy keeps the place they had. A
/// member takes its region from where it stands at the first rebuild after it joined, so a copy may
/// join while its template builds and be placed afterwards.
/// </summary>
public sealed class StaticBatch : Component
{
    internal sealed class Region
    {
        public readonly List<MeshRenderer> Members = new();
        public readonly List<MeshRenderer> Parts = new();
        public FarGroup? Far;
        public int X, Z;
        public bool Dirty;
    }

    readonly Dictionary<(int, int), Region> regions = new();
    readonly List<Region> dirty = new();
    readonly List<MeshRenderer> pending = new();

    public StaticBatch(Material material, float regionSize = 16f)
    {
        if (!(regionSize > 0)) throw new ArgumentOutOfRangeException(nameof(regionSize), "A region needs a positive size.");
        Material = material;
        RegionSize = regionSize;
    }

    public Material Material { get; }

    /// <summary>
    /// The finest detail of the members, in world units, that a far form may leave out. Above 0, each square of
    /// regions also has a far form, one box a member in the colours the member shows along each axis (see
    /// <see cref="FarForm"/>), made when first drawn; the host draws it instead of the square's merged meshes
    /// where that detail shows below a pixel. 0: no far form.
    /// </summary>
    public float FarDetail { get; init; }

    /// <summary>Far forms cover this many regions a side: a few draws for a whole board (each draw of a mesh costs more than its boxes).</summary>
    public const int FarGroupRegions = 4;

    /// <summary>
    /// The far form of a square of regions (<see cref="FarGroupRegions"/> a side): a box a member in one or a
    /// few meshes, made again on first need after one of its regions is rebuilt.
    /// </summary>
    internal sealed class FarGroup
    {
        public required StaticBatch Batch;
        public required float Detail;
        public readonly List<Region> Regions = new();
        public readonly List<Mesh> Meshes = new();
        public int MeshCount;
        public bool Stale = true, BoundsStale = true;
        public Vector3 Min, Max;
        /// <summary>For the host: the frame it was last drawn in, so its regions draw it once.</summary>
        public int DrawnAt = -1;

        /// <summary>The far form's meshes as the regions are now; while one waits for a rebuild, those it had.</summary>
        public ReadOnlySpan<Mesh> Get()
        {
            if (Stale && !AnyDirty()) Batch.MakeFar(this);
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Meshes)[..MeshCount];
        }

        /// <summary>The world box round the regions' merged meshes.</summary>
        public (Vector3 Min, Vector3 Max) Bounds()
        {
            if (BoundsStale)
            {
                BoundsStale = false;
                (Min, Max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
                foreach (var region in Regions)
                    foreach (var part in region.Parts)
                    {
                        if (!part.Enabled) continue;
                        var (min, max) = part.WorldBounds();
                        (Min, Max) = (Vector3.Min(Min, min), Vector3.Max(Max, max));
                    }
            }
            return (Min, Max);
        }

        bool AnyDirty()
        {
            foreach (var region in Regions)
                if (region.Dirty) return true;
            return false;
        }
    }

    readonly Dictionary<(int, int), FarGroup> farGroups = new();

    /// <summary>Side of one region in world units.</summary>
    public float RegionSize { get; }

    internal IEnumerable<FarGroup> FarGroups => farGroups.Values;

    public int RegionCount => regions.Count;

    /// <summary>How many region rebuilds have run, for tests and tools.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Merged meshes that hold at least one member now.</summary>
    public int MergedMeshCount
    {
        get
        {
            var n = 0;
            foreach (var r in regions.Values)
                foreach (var p in r.Parts)
                    if (p.Enabled) n++;
            return n;
        }
    }

    internal void Join(MeshRenderer r)
    {
        pending.Add(r);
    }

    internal void Leave(MeshRenderer r)
    {
        r.Merged = false;
        if (r.BatchRegion is Region region)
        {
            region.Members.Remove(r);
            r.BatchRegion = null;
            MarkDirty(region);
        }
        else pending.Remove(r);
    }

    internal void Changed(MeshRenderer r)
    {
        // Leaving the merged set shows at once; joining it waits for the rebuild (drawn alone until then).
        if (r.Merged && !Mergeable(r)) r.Merged = false;
        if (r.BatchRegion is Region region) MarkDirty(region);
    }

    void MarkDirty(Region region)
    {
        if (region.Dirty) return;
        region.Dirty = true;
        dirty.Add(region);
    }

    bool Mergeable(MeshRenderer r) =>
        r.Mesh != null && ReferenceEquals(r.Material, Material) && r.Enabled && !r.Destroyed && r.OwnerOrNull is { ActiveInHierarchy: true };

    protected internal override void LateUpdate()
    {
        if (dirty.Count > 0 || pending.Count > 0) RebuildNow();
    }

    /// <summary>Rebuilds every region that changed; the late update does this once a frame.</summary>
    // A few calls a scene over thousands of objects: optimised from the first call, not after dozens of scenes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RebuildNow()
    {
        if (pending.Count > 0)
        {
            for (var i = 0; i < pending.Count; i++)
            {
                var r = pending[i];
                if (r.Destroyed) continue;
                var p = r.Transform.Position;
                var key = ((int)MathF.Floor(p.X / RegionSize), (int)MathF.Floor(p.Z / RegionSize));
                if (!regions.TryGetValue(key, out var region))
                {
                    region = new Region { X = key.Item1, Z = key.Item2 };
                    regions.Add(key, region);
                    if (FarDetail > 0)
                    {
                        var groupKey = (FloorDiv(key.Item1, FarGroupRegions), FloorDiv(key.Item2, FarGroupRegions));
                        if (!farGroups.TryGetValue(groupKey, out var group))
                            farGroups.Add(groupKey, group = new FarGroup { Batch = this, Detail = FarDetail });
                        group.Regions.Add(region);
                        region.Far = group;
                    }
                }
                region.Members.Add(r);
                r.BatchRegion = region;
                MarkDirty(region);
            }
            pending.Clear();
        }
        for (var i = 0; i < dirty.Count; i++) Rebuild(dirty[i]);
        dirty.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Rebuild(Region region)
    {
        region.Dirty = false;
        Rebuilds++;
        if (region.Far is { } far) far.Stale = far.BoundsStale = true;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toBatch);
        var part = 0;
        var start = 0;
        var members = region.Members;
        while (start < members.Count)
        {
            // One merged mesh takes members until the next would not fit under the vertex limit.
            int vertices = 0, indices = 0, end = start;
            for (; end < members.Count; end++)
            {
                var m = members[end];
                if (!Mergeable(m)) continue;
                var mesh = m.Mesh!;
                if (vertices + mesh.Positions.Length > Mesh.MaxVertices) break;
                vertices += mesh.Positions.Length;
                indices += mesh.Indices.Length;
            }
            if (vertices > 0) Fill(region, part++, start, end, vertices, indices, toBatch);
            start = end;
        }
        for (var i = 0; i < members.Count; i++) members[i].Merged = Mergeable(members[i]);
        for (var i = part; i < region.Parts.Count; i++) region.Parts[i].Enabled = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Fill(Region region, int partIndex, int from, int to, int vertices, int indices, Matrix4x4 toBatch)
    {
        MeshRenderer renderer;
        if (partIndex < region.Parts.Count) renderer = region.Parts[partIndex];
        else
        {
            var o = new SceneObject($"{Owner.Name} {region.X},{region.Z} #{partIndex}", Owner);
            renderer = o.AddComponent(new MeshRenderer { Material = Material });
            region.Parts.Add(renderer);
        }
        renderer.Far = region.Far;
        var target = renderer.Mesh;
        Mesh? outgrown = null;
        if (target == null || target.Positions.Length < vertices || target.Indices.Length < indices)
        {
            // Room to grow, so the next rebuilds of this region write in place.
            var vCap = Math.Min(Mesh.MaxVertices, vertices + vertices / 4 + 64);
            var iCap = indices + indices / 4 + 192;
            outgrown = target;
            target = Spares.Take(renderer.Owner.Name, vertices, indices, vCap, iCap - iCap % 3);
        }
        var pos = target.Positions;
        var nor = target.Normals;
        var col = target.Colors;
        var uv = target.Uvs;
        var idx = target.Indices;
        int v = 0, k = 0;
        var members = region.Members;
        for (var i = from; i < to; i++)
        {
            var m = members[i];
            if (!Mergeable(m)) continue;
            var mesh = m.Mesh!;
            var matrix = m.Transform.WorldMatrix * toBatch;
            var src = mesh.Positions;
            var srcN = mesh.Normals;
            for (var j = 0; j < src.Length; j++)
            {
                pos[v + j] = Vector3.Transform(src[j], matrix);
                var n = Vector3.TransformNormal(srcN[j], matrix);
                var len = n.Length();
                nor[v + j] = len > 1e-12f ? n / len : n;
            }
            mesh.Colors.AsSpan().CopyTo(col.AsSpan(v));
            mesh.Uvs.AsSpan().CopyTo(uv.AsSpan(v));
            var srcI = mesh.Indices;
            for (var j = 0; j < srcI.Length; j++) idx[k + j] = (ushort)(srcI[j] + v);
            v += src.Length;
            k += srcI.Length;
        }
        // The unused tail collapses onto the first vertex: nothing is drawn there and the bounds stay tight.
        // It takes that vertex's colour too, so a mesh of opaque members still reads as opaque (drawn unblended).
        var first = pos[0];
        var firstColor = col[0];
        for (var j = v; j < pos.Length; j++)
        {
            pos[j] = first;
            nor[j] = Vector3.UnitY;
            col[j] = firstColor;
            uv[j] = default;
        }
        Array.Clear(idx, k, idx.Length - k);
        // Bounds and the host's copy follow the new contents.
        target.MarkChanged();
        renderer.Mesh = target;
        renderer.Enabled = true;
        // Given back only once nothing draws it: a buffer in the store belongs to no mesh that is drawn.
        if (outgrown != null) Spares.Give(outgrown);
    }

    static int FloorDiv(int a, int b) => (int)MathF.Floor(a / (float)b);

    /// <summary>Up to this many members a far mesh: 24 corners each under the vertex limit.</summary>
    const int FarMembersPerMesh = Mesh.MaxVertices / 24;

    /// <summary>Fills a far form: a box a member, each side in its colour from afar, the unused tails collapsed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MakeFar(FarGroup far)
    {
        far.Stale = false;
        var count = 0;
        foreach (var region in far.Regions)
            foreach (var m in region.Members)
                if (Mergeable(m)) count++;
        far.MeshCount = (count + FarMembersPerMesh - 1) / FarMembersPerMesh;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toBatch);
        int meshIndex = -1, v = 0, k = 0, left = 0;
        Mesh target = null!;
        foreach (var region in far.Regions)
            foreach (var m in region.Members)
            {
                if (!Mergeable(m)) continue;
                if (left == 0)
                {
                    if (meshIndex >= 0) EndFar(target, v, k);
                    meshIndex++;
                    left = Math.Min(FarMembersPerMesh, count - meshIndex * FarMembersPerMesh);
                    target = FarMesh(far, meshIndex, left);
                    v = k = 0;
                }
                left--;
                var form = FarForm.Of(m.Mesh!);
                var matrix = m.Transform.WorldMatrix * toBatch;
                var centre = (form.Min + form.Max) * 0.5f;
                var half = (form.Max - form.Min) * 0.5f;
                var pos = target.Positions;
                var nor = target.Normals;
                var col = target.Colors;
                var idx = target.Indices;
                for (var side = 0; side < 6; side++)
                {
                    var n = Vector3.TransformNormal(FarForm.Normals[side], matrix);
                    var len = n.Length();
                    n = len > 1e-12f ? n / len : n;
                    for (var j = 0; j < 4; j++)
                    {
                        pos[v + j] = Vector3.Transform(centre + FarForm.Corners[side * 4 + j] * half, matrix);
                        nor[v + j] = n;
                        col[v + j] = form.Sides[side];
                    }
                    idx[k++] = (ushort)v;
                    idx[k++] = (ushort)(v + 1);
                    idx[k++] = (ushort)(v + 2);
                    idx[k++] = (ushort)v;
                    idx[k++] = (ushort)(v + 2);
                    idx[k++] = (ushort)(v + 3);
                    v += 4;
                }
            }
        if (meshIndex >= 0) EndFar(target, v, k);
    }

    /// <summary>The group's far mesh number <paramref name="index"/> with room for <paramref name="members"/> boxes, as it was where it has.</summary>
    Mesh FarMesh(FarGroup far, int index, int members)
    {
        if (index < far.Meshes.Count && far.Meshes[index].Positions.Length >= members * 24) return far.Meshes[index];
        // As the merged meshes: room to grow, a quarter more.
        var vCap = Math.Min(FarMembersPerMesh, members + members / 4 + 4) * 24;
        var mesh = new Mesh($"{Owner.Name} far #{index}", new Vector3[vCap], new Vector3[vCap], new Color[vCap], new ushort[vCap / 4 * 6], new Vector2[vCap]);
        if (index < far.Meshes.Count) far.Meshes[index] = mesh;
        else far.Meshes.Add(mesh);
        return mesh;
    }

    static void EndFar(Mesh target, int v, int k)
    {
        var pos = target.Positions;
        var first = pos[0];
        var firstColor = target.Colors[0];
        for (var j = v; j < pos.Length; j++)
        {
            pos[j] = first;
            target.Normals[j] = Vector3.UnitY;
            target.Colors[j] = firstColor;
        }
        Array.Clear(target.Indices, k, target.Indices.Length - k);
        target.MarkChanged();
    }

    protected internal override void OnDestroy()
    {
        foreach (var region in regions.Values)
        {
            foreach (var m in region.Members)
            {
                m.Merged = false;
                m.BatchRegion = null;
                m.DetachBatch();
            }
            // Parts going with the batch (its object taken down) leave their buffers to the next batch.
            foreach (var part in region.Parts)
                if (part.Destroyed && part.Mesh is { } mesh)
                {
                    part.Mesh = null;
                    Spares.Give(mesh);
                }
        }
        foreach (var m in pending) m.DetachBatch();
        regions.Clear();
        farGroups.Clear();
        pending.Clear();
        dirty.Clear();
    }

    /// <summary>
    /// The buffers of merged meshes no longer drawn, for the next rebuild or the next batch: a big board's walls
    /// take a few megabytes, which the next match's board would otherwise allocate all over again (enough to set
    /// off a collection during its first frame). Shared by every world, so guarded; bounded, so a store full lets
    /// further buffers go.
    /// </summary>
    internal static class Spares
    {
        const int MaxVertices = 1 << 18;

        static readonly List<Mesh> kept = new();
        static int keptVertices;

        /// <summary>A mesh with room for at least the vertices and indices needed, reused when one fits without much waste.</summary>
        public static Mesh Take(string name, int vertices, int indices, int vCap, int iCap)
        {
            Mesh? best = null;
            lock (kept)
            {
                var at = -1;
                for (var i = 0; i < kept.Count; i++)
                {
                    var m = kept[i];
                    var n = m.Positions.Length;
                    if (n < vertices || m.Indices.Length < indices || n > 2 * vCap) continue;
                    if (best == null || n < best.Positions.Length)
                    {
                        best = m;
                        at = i;
                    }
                }
                if (best != null)
                {
                    kept.RemoveAt(at);
                    keptVertices -= best.Positions.Length;
                }
            }
            return best == null
                ? new Mesh(name, new Vector3[vCap], new Vector3[vCap], new Color[vCap], new ushort[iCap], new Vector2[vCap])
                : new Mesh(name, best.Positions, best.Normals, best.Colors, best.Indices, best.Uvs);
        }

        public static void Give(Mesh mesh)
        {
            lock (kept)
            {
                if (keptVertices + mesh.Positions.Length > MaxVertices) return;
                kept.Add(mesh);
                keptVertices += mesh.Positions.Length;
            }
        }

        /// <summary>Lets every kept buffer go (for tests that need to know which buffer is taken).</summary>
        internal static void Clear()
        {
            lock (kept)
            {
                kept.Clear();
                keptVertices = 0;
            }
        }
    }
}
