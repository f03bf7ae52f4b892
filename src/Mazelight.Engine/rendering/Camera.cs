using System.Numerics;

namespace Mazelight.Engine;

/// <summary>A perspective camera looking along its object's forward. The last one enabled is the main camera.</summary>
public sealed class Camera : ListedComponent
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;
    public Color Background { get; set; } = Color.Hex("#10131A");

    protected internal override void OnEnable()
    {
        World.Cameras.Add(this);
        World.MainCamera = this;
    }

    protected internal override void OnDisable()
    {
        World.Cameras.Remove(this);
        if (World.MainCamera == this) World.MainCamera = World.Cameras.Count > 0 ? World.Cameras[World.Cameras.Count - 1] : null;
    }

    float Aspect => World.ScreenHeight > 0 ? World.ScreenWidth / (float)World.ScreenHeight : 16f / 9f;

    /// <summary>The ray from the camera through a screen point (pixels from the top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = 2f * screen.X / World.ScreenWidth - 1f;
        var ndcY = 1f - 2f * screen.Y / World.ScreenHeight;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Transform.Forward + Transform.Right * (ndcX * tan * Aspect) + Transform.Up * (ndcY * tan);
        return new Ray(Transform.Position, Vector3.Normalize(dir));
    }

    /// <summary>Screen pixels of a world point, and its depth along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rel = world - Transform.Position;
        var z = Vector3.Dot(rel, Transform.Forward);
        var x = Vector3.Dot(rel, Transform.Right);
        var y = Vector3.Dot(rel, Transform.Up);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = x / (safeZ * tan * Aspect);
        var ndcY = y / (safeZ * tan);
        return new Vector3((ndcX + 1f) * 0.5f * World.ScreenWidth, (1f - ndcY) * 0.5f * World.ScreenHeight, z);
    }

    /// <summary>Where the ray through a screen point meets the horizontal plane at height <paramref name="y"/>.</summary>
    public bool ScreenPointToPlane(Vector2 screen, float y, out Vector3 point)
    {
        var ray = ScreenPointToRay(screen);
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        var t = (y - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        return true;
    }
}
