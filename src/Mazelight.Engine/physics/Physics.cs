using System.Numerics;

namespace Mazelight.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(SceneObject Object, BoxCollider Collider, Vector3 Point, float Distance);

/// <summary>A box that rays can hit, in its object's space (so it turns and scales with the object).</summary>
public sealed class BoxCollider : Component
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; Physics.BoxChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; Physics.BoxChanged(); }
    }

    protected internal override void OnEnable()
    {
        Transform.HoldsCollider = true;
        World.Physics.Add(this);
    }

    protected internal override void OnDisable() => World.Physics.Remove(this);

    /// <summary>Distance along the ray to the box, if it is hit within <paramref name="maxDistance"/>.</summary>
    public bool Intersect(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        ref readonly var world = ref Transform.WorldMatrixRef;
        return Matrix4x4.Invert(world, out var inv) && Intersect(this, ray, world, inv, maxDistance, out distance);
    }

    /// <summary>As the instance method, with the object's world matrix and its inverse given.</summary>
    internal static bool Intersect(BoxCollider c, in Ray ray, in Matrix4x4 world, in Matrix4x4 inv, float maxDistance, out float distance)
    {
        distance = 0;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var half = c.size * 0.5f;
        var min = c.center - half;
        var max = c.center + half;
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) return false;
                continue;
            }
            var t1 = (mn - oa) / da;
            var t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The local parameter equals the world one: d is the world direction carried through the same map.
        var worldHit = Vector3.Transform(o + d * tMin, world);
        distance = Vector3.Distance(ray.Origin, worldHit);
        return distance <= maxDistance;
    }
}

/// <summary>Rays against the enabled box colliders of the loaded scenes, through a grid of where they lie.</summary>
public sealed class Physics
{
    readonly List<BoxCollider> colliders = new();
    readonly List<RaycastHit> hits = new();
    readonly ColliderGrid grid = new();
    int version;

    // A collider's box changing is rare (set once when it is made): every physics rebuilds then.
    static int boxVersion;

    internal static void BoxChanged() => boxVersion++;

    internal void Add(BoxCollider c)
    {
        colliders.Add(c);
        version++;
    }

    internal void Remove(BoxCollider c)
    {
        if (colliders.Remove(c)) version++;
    }

    public int ColliderCount => colliders.Count;

    /// <summary>The nearest enabled collider along the ray.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        ray = ray with { Direction = Vector3.Normalize(ray.Direction) };
        grid.Rebuild(colliders, (long)boxVersion << 32 | (uint)version);
        var nearest = new Nearest { Best = float.PositiveInfinity, Index = -1 };
        grid.Walk(ray, maxDistance, ref nearest);
        if (nearest.Collider == null) return false;
        hit = new RaycastHit(nearest.Collider.Owner, nearest.Collider, ray.GetPoint(nearest.Best), nearest.Best);
        return true;
    }

    /// <summary>Every enabled collider along the ray, nearest first. The list is reused by the next call.</summary>
    public IReadOnlyList<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        hits.Clear();
        ray = ray with { Direction = Vector3.Normalize(ray.Direction) };
        grid.Rebuild(colliders, (long)boxVersion << 32 | (uint)version);
        var all = new All { Hits = hits, Ray = ray };
        grid.Walk(ray, maxDistance, ref all);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    struct Nearest : IColliderVisitor
    {
        public float Best;
        public int Index;
        public BoxCollider? Collider;

        public void Hit(int index, BoxCollider collider, float distance)
        {
            // Equal distances go to the collider enabled first, as a walk over the list would.
            if (distance < Best || distance == Best && index < Index)
            {
                Best = distance;
                Index = index;
                Collider = collider;
            }
        }

        public readonly bool Done(float distance) => Best <= distance;
    }

    struct All : IColliderVisitor
    {
        public List<RaycastHit> Hits;
        public Ray Ray;

        public readonly void Hit(int index, BoxCollider collider, float distance) =>
            Hits.Add(new RaycastHit(collider.Owner, collider, Ray.GetPoint(distance), distance));

        public readonly bool Done(float distance) => false;
    }
}
