using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

public enum CanvasMode { Screen, World }

/// <summary>
/// The root of interface controls. A screen canvas lays out in reference units (1280 × 720 by default)
/// scaled to the window with its aspect kept; a world canvas lies flat in its object's local X–Z plane
/// (local X to the right, local Z up the rect), sized in world units, for markers over board cells.
/// </summary>
public sealed class Canvas : ListedComponent
{
    CanvasMode mode = CanvasMode.Screen;
    int sortOrder;
    Vector2 worldSize = Vector2.One;

    /// <summary>Changes whenever any canvas's mode or sort order does, so the set's readers sort only then.</summary>
    internal static int OrderVersion { get; private set; }

    public CanvasMode Mode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            mode = value;
            placeStale = true;
            OrderVersion++;
        }
    }
    public float ReferenceWidth { get; set; } = 1280f;
    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Higher draws on top and gets presses first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            OrderVersion++;
        }
    }

    /// <summary>Changes whenever any canvas's world size does, so a cache of where world canvases lie rebuilds.</summary>
    internal static int SizeVersion { get; private set; }

    /// <summary>World canvas: its size in world units.</summary>
    public Vector2 WorldSize
    {
        get => worldSize;
        set
        {
            if (worldSize == value) return;
            worldSize = value;
            placeStale = true;
            SizeVersion++;
        }
    }

    /// <summary>World canvas: reference units per world unit.</summary>
    public float UnitsPerWorldUnit
    {
        get => unitsPerWorldUnit;
        set
        {
            if (unitsPerWorldUnit == value) return;
            unitsPerWorldUnit = value;
            SizeVersion++;
        }
    }

    float unitsPerWorldUnit = 100f;

    WorldCanvasPlaces.Place place;
    bool placeStale = true;

    /// <summary>
    /// Where this canvas lies, kept until its transform (or one above it), its mode or its size changes:
    /// the lists of a board's 10,000 canvases read this instead of each object's matrix.
    /// </summary>
    internal ref readonly WorldCanvasPlaces.Place Place
    {
        get
        {
            if (placeStale)
            {
                place = new WorldCanvasPlaces.Place(this);
                placeStale = false;
            }
            return ref place;
        }
    }

    internal void PlaceMoved() => placeStale = true;

    // Called for each of a board's tens of thousands of objects: optimised from the first scene, not after it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void OnEnable()
    {
        Transform.Watched = true;
        World.Canvases.Add(this);
    }

    protected internal override void OnDisable() => World.Canvases.Remove(this);

    /// <summary>The player's interface size, 1 at the reference; every screen canvas follows it.</summary>
    public static float InterfaceScale
    {
        get => interfaceScale;
        set => interfaceScale = float.IsFinite(value) ? Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) : 1f;
    }

    public const float MinInterfaceScale = 0.75f;
    public const float MaxInterfaceScale = 2f;

    // Layouts are made for 1280 x 720 and stay whole down to 960 x 540: a larger interface never lays
    // out on less than that, so nothing anchored to the edges runs into the middle.
    const float SmallestLayoutWidth = 960f;
    const float SmallestLayoutHeight = 540f;

    static float interfaceScale = 1f;

    /// <summary>Screen pixels per reference unit.</summary>
    public float Scale
    {
        get
        {
            if (Mode == CanvasMode.World) return 1f;
            var fit = MathF.Min(World.ScreenWidth / ReferenceWidth, World.ScreenHeight / ReferenceHeight);
            if (interfaceScale == 1f) return fit;
            var wanted = fit * interfaceScale;
            if (interfaceScale < 1f) return wanted;
            var largest = MathF.Min(World.ScreenWidth / SmallestLayoutWidth, World.ScreenHeight / SmallestLayoutHeight);
            return MathF.Max(fit, MathF.Min(wanted, largest));
        }
    }

    /// <summary>The canvas's own rect in reference units, origin bottom-left, y up.</summary>
    public Rect Rect => Mode == CanvasMode.World
        ? new Rect(0, 0, WorldSize.X * UnitsPerWorldUnit, WorldSize.Y * UnitsPerWorldUnit)
        : new Rect(0, 0, World.ScreenWidth / Scale, World.ScreenHeight / Scale);

    /// <summary>Screen canvas: a reference-unit point to screen pixels (y down).</summary>
    public Vector2 ToScreen(Vector2 p) => new(p.X * Scale, World.ScreenHeight - p.Y * Scale);

    /// <summary>Screen canvas: screen pixels to a reference-unit point (y up).</summary>
    public Vector2 FromScreen(Vector2 screen) => new(screen.X / Scale, (World.ScreenHeight - screen.Y) / Scale);

    /// <summary>World canvas: a reference-unit point of the rect to a world point.</summary>
    public Vector3 ToWorld(Vector2 p)
    {
        var r = Rect;
        var local = new Vector3((p.X - r.Width * 0.5f) / UnitsPerWorldUnit, 0, (p.Y - r.Height * 0.5f) / UnitsPerWorldUnit);
        return Transform.TransformPoint(local);
    }

    /// <summary>World canvas: where a ray meets the canvas plane, in reference units.</summary>
    public bool RayToCanvas(in Ray ray, out Vector2 point, out float distance)
    {
        point = default;
        distance = 0;
        var normal = Transform.Up;
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(Transform.Position - ray.Origin, normal) / denom;
        if (t < 0) return false;
        distance = t;
        var local = Transform.InverseTransformPoint(ray.GetPoint(t));
        var r = Rect;
        point = new Vector2(local.X * UnitsPerWorldUnit + r.Width * 0.5f, local.Z * UnitsPerWorldUnit + r.Height * 0.5f);
        return true;
    }
}

/// <summary>An axis-aligned rectangle; y grows upwards in canvas space.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
