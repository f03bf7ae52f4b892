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
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected internal override void OnEnable() => World.Physics.Add(this);
    protected internal override void OnDisable() => World.Physics.Remove(this);

    /// <summary>Distance along the ray to the box, if it is hit within <paramref name="maxDistance"/>.</summary>
    public bool Intersect(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var half = Size * 0.5f;
        var min = Center - half;
        var max = Center + half;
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
        var worldHit = Vector3.Transform(o + d * tMin, Transform.WorldMatrix);
        distance = Vector3.Distance(ray.Origin, worldHit);
        return distance <= maxDistance;
    }
}

/// <summary>Rays against the enabled box colliders of the loaded scenes.</summary>
public sealed class Physics
{
    readonly List<BoxCollider> colliders = new();
    readonly List<RaycastHit> hits = new();

    internal void Add(BoxCollider c) => colliders.Add(c);
    internal void Remove(BoxCollider c) => colliders.Remove(c);

    public int ColliderCount => colliders.Count;

    /// <summary>The nearest enabled collider along the ray.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var dir = Vector3.Normalize(ray.Direction);
        ray = ray with { Direction = dir };
        var best = float.PositiveInfinity;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.Intersect(ray, maxDistance, out var d) && d < best)
            {
                best = d;
                hit = new RaycastHit(c.Owner, c, ray.GetPoint(d), d);
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>Every enabled collider along the ray, nearest first. The list is reused by the next call.</summary>
    public IReadOnlyList<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        hits.Clear();
        var dir = Vector3.Normalize(ray.Direction);
        ray = ray with { Direction = dir };
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.Intersect(ray, maxDistance, out var d)) hits.Add(new RaycastHit(c.Owner, c, ray.GetPoint(d), d));
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }
}
