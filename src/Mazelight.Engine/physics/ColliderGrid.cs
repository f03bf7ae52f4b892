using System.Numerics;

namespace Mazelight.Engine;

/// <summary>
/// The enabled box colliders filed by the ground cells (x, z) their world boxes cover, so a ray visits
/// only the cells it crosses: a board with every wall found holds 20,000 boxes, and a ray passes a few
/// dozen. Rebuilt, lazily, only when the set changes, a box changes, or a collider's object moves; the
/// boxes' matrices are kept, so a test inverts nothing.
/// </summary>
internal sealed class ColliderGrid
{
    // A board cell is one unit: a wall piece lies in one or two cells.
    const float PreferredCell = 1f;
    const int MaxCellsPerSide = 512;
    // Boxes are filed a little larger, so a ray that runs along a cell edge still finds a box touching it.
    const float Margin = 1e-3f;

    BoxCollider[] members = [];
    Matrix4x4[] worlds = [];
    Matrix4x4[] inverses = [];
    bool[] invertible = [];
    int[] stamps = [];
    int stamp;
    int[] cellStart = [];
    int[] cellItems = [];
    int count, nx, nz;
    float cell = PreferredCell;
    Vector3 min, max;
    long builtVersion = -1;
    int builtMoves = -1;

    public void Rebuild(List<BoxCollider> colliders, long version)
    {
        if (builtVersion == version && builtMoves == Transform.ColliderMoves) return;
        count = colliders.Count;
        if (members.Length < count)
        {
            var n = Math.Max(count, members.Length * 2);
            Array.Resize(ref members, n);
            Array.Resize(ref worlds, n);
            Array.Resize(ref inverses, n);
            Array.Resize(ref invertible, n);
            Array.Resize(ref stamps, n);
        }
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < count; i++)
        {
            var c = colliders[i];
            members[i] = c;
            worlds[i] = c.Transform.WorldMatrixRef;
            invertible[i] = Matrix4x4.Invert(worlds[i], out inverses[i]);
            stamps[i] = 0;
            var (bmin, bmax) = WorldBox(c, worlds[i]);
            min = Vector3.Min(min, bmin);
            max = Vector3.Max(max, bmax);
        }
        stamp = 0;
        builtVersion = version;
        builtMoves = Transform.ColliderMoves;
        if (count == 0)
        {
            nx = nz = 0;
            return;
        }
        min -= new Vector3(Margin);
        max += new Vector3(Margin);
        var extent = Math.Max(max.X - min.X, max.Z - min.Z);
        cell = Math.Max(PreferredCell, extent / MaxCellsPerSide);
        nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var cells = nx * nz;
        if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
        else Array.Clear(cellStart, 0, cells + 1);

        // Two passes over the boxes: count per cell, then file.
        for (var i = 0; i < count; i++)
        {
            CellRange(i, out var x0, out var x1, out var z0, out var z1);
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                    cellStart[z * nx + x + 1]++;
        }
        for (var k = 0; k < cells; k++) cellStart[k + 1] += cellStart[k];
        if (cellItems.Length < cellStart[cells]) cellItems = new int[Math.Max(cellStart[cells], cellItems.Length * 2)];
        Span<int> fill = cells <= 4096 ? stackalloc int[cells] : new int[cells];
        for (var k = 0; k < cells; k++) fill[k] = cellStart[k];
        for (var i = 0; i < count; i++)
        {
            CellRange(i, out var x0, out var x1, out var z0, out var z1);
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                    cellItems[fill[z * nx + x]++] = i;
        }
    }

    void CellRange(int i, out int x0, out int x1, out int z0, out int z1)
    {
        var (bmin, bmax) = WorldBox(members[i], worlds[i]);
        x0 = Math.Clamp((int)((bmin.X - Margin - min.X) / cell), 0, nx - 1);
        x1 = Math.Clamp((int)((bmax.X + Margin - min.X) / cell), 0, nx - 1);
        z0 = Math.Clamp((int)((bmin.Z - Margin - min.Z) / cell), 0, nz - 1);
        z1 = Math.Clamp((int)((bmax.Z + Margin - min.Z) / cell), 0, nz - 1);
    }

    static (Vector3 Min, Vector3 Max) WorldBox(BoxCollider c, in Matrix4x4 world)
    {
        // The box's centre carried to the world, and its half sizes through the matrix's absolute values.
        var centre = Vector3.Transform(c.Center, world);
        var h = c.Size * 0.5f;
        var half = new Vector3(
            MathF.Abs(world.M11) * h.X + MathF.Abs(world.M21) * h.Y + MathF.Abs(world.M31) * h.Z,
            MathF.Abs(world.M12) * h.X + MathF.Abs(world.M22) * h.Y + MathF.Abs(world.M32) * h.Z,
            MathF.Abs(world.M13) * h.X + MathF.Abs(world.M23) * h.Y + MathF.Abs(world.M33) * h.Z);
        return (centre - half, centre + half);
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for every collider filed in the cells the ray crosses, nearest cell
    /// first, each collider once; stops when it returns a distance below the next cell's entry.
    /// </summary>
    /// <param name="ray">Its direction is of unit length.</param>
    public void Walk<TVisitor>(in Ray ray, float maxDistance, ref TVisitor visit) where TVisitor : struct, IColliderVisitor
    {
        if (count == 0 || !ClipToBounds(ray, out var t0, out var t1)) return;
        t1 = MathF.Min(t1, maxDistance);
        if (t0 > t1) return;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps, 0, count);
            stamp = 1;
        }

        var start = ray.GetPoint(t0);
        var x = Math.Clamp((int)((start.X - min.X) / cell), 0, nx - 1);
        var z = Math.Clamp((int)((start.Z - min.Z) / cell), 0, nz - 1);
        var d = ray.Direction;
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        // Distance along the ray to the next x and z cell edges, and between two of them.
        var nextX = stepX == 0 ? float.PositiveInfinity : t0 + ((min.X + (x + (stepX > 0 ? 1 : 0)) * cell) - start.X) / d.X;
        var nextZ = stepZ == 0 ? float.PositiveInfinity : t0 + ((min.Z + (z + (stepZ > 0 ? 1 : 0)) * cell) - start.Z) / d.Z;
        var deltaX = stepX == 0 ? float.PositiveInfinity : cell / MathF.Abs(d.X);
        var deltaZ = stepZ == 0 ? float.PositiveInfinity : cell / MathF.Abs(d.Z);
        while (true)
        {
            var k = z * nx + x;
            for (var j = cellStart[k]; j < cellStart[k + 1]; j++)
            {
                var i = cellItems[j];
                if (stamps[i] == stamp) continue;
                stamps[i] = stamp;
                var c = members[i];
                if (!c.IsActiveAndEnabled || !invertible[i]) continue;
                if (BoxCollider.Intersect(c, ray, worlds[i], inverses[i], maxDistance, out var distance)) visit.Hit(i, c, distance);
            }
            var exit = MathF.Min(nextX, nextZ);
            if (exit > t1 || visit.Done(exit)) return;
            if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
                if (x < 0 || x >= nx) return;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
                if (z < 0 || z >= nz) return;
            }
        }
    }

    bool ClipToBounds(in Ray ray, out float tMin, out float tMax)
    {
        tMin = 0f;
        tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            var d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var a = (lo - o) / d;
            var b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            tMin = MathF.Max(tMin, a);
            tMax = MathF.Min(tMax, b);
            if (tMin > tMax) return false;
        }
        return true;
    }
}

/// <summary>What a walk through <see cref="ColliderGrid"/> does with each box the ray hits.</summary>
internal interface IColliderVisitor
{
    /// <param name="index">The collider's place in the physics list, for a stable order among equal distances.</param>
    void Hit(int index, BoxCollider collider, float distance);

    /// <summary>Whether nothing past <paramref name="distance"/> along the ray can matter any more.</summary>
    bool Done(float distance);
}
