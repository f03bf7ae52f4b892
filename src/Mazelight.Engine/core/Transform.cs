using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// lazily: a change marks the subtree dirty, and the world matrix is rebuilt on the next read.
/// The values live in the scene object itself (a <see cref="SceneObject"/> is its own transform): one
/// object and one hop less for each of a board's 20,000 objects.
/// </summary>
public abstract class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    bool dirty = true;

    private protected Transform() { }

    /// <summary>
    /// Counts changes that reach a watched transform (its own or one above it), so a cache of where such
    /// objects lie rebuilds only then. A clean transform's parents are clean, so every change that moves it
    /// finds it clean and is counted.
    /// </summary>
    internal static int WatchedMoves { get; private set; }

    /// <summary>Changes to this transform count in <see cref="WatchedMoves"/>.</summary>
    internal bool Watched { get; set; }

    /// <summary>As <see cref="WatchedMoves"/>, for the transforms of box colliders: the ray index rebuilds when one moves.</summary>
    internal static int ColliderMoves { get; private set; }

    /// <summary>Changes to this transform count in <see cref="ColliderMoves"/>.</summary>
    internal bool HoldsCollider { get; set; }

    public SceneObject Owner => (SceneObject)this;
    public Transform? Parent => ((SceneObject)this).Parent;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y heading, z roll), applied z, x, y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 WorldMatrix => WorldMatrixRef;

    /// <summary>The world matrix without copying it, for loops over thousands of objects a frame.</summary>
    internal ref readonly Matrix4x4 WorldMatrixRef
    {
        // A board's first frame asks for 20,000 of them: optimised from the first call.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (dirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                world = Parent is { } p ? local * p.WorldMatrixRef : local;
                dirty = false;
            }
            return ref world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv))
                LocalPosition = Vector3.Transform(value, inv);
            else
                LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(localRotation * p.Rotation) : localRotation;
        set => LocalRotation = Parent is { } p ? value * Quaternion.Inverse(p.Rotation) : value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Heading about the vertical axis in degrees: top (+z) 0, right (+x) 90, bottom 180, left 270.</summary>
    public float Heading
    {
        get
        {
            var f = Forward;
            var deg = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            return deg < 0 ? deg + 360f : deg;
        }
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, value * MathF.PI / 180f);
    }

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    /// <summary>Turns the object about the vertical axis so its forward points at a world point.</summary>
    public void LookAtFlat(Vector3 target)
    {
        var d = target - Position;
        if (d.X * d.X + d.Z * d.Z < 1e-10f) return;
        Heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    /// <summary>Turns the object so its forward points at a world point, keeping world up.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector3.Normalize(d);
        var yaw = MathF.Atan2(d.X, d.Z);
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) =>
        Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(worldPoint, inv) : worldPoint;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        if (Watched)
        {
            WatchedMoves++;
            foreach (var c in Owner.Components)
                if (c is Canvas canvas) canvas.PlaceMoved();
        }
        if (HoldsCollider) ColliderMoves++;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    internal void ForceDirty()
    {
        dirty = false;
        MarkDirty();
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(pitch * d), Wrap(yaw * d), Wrap(roll * d));
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return deg >= 359.9995f ? 0f : deg;
    }
}
