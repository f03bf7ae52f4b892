using System.Numerics;

namespace Mazelight.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : ListedComponent
{
    Mesh? mesh;
    Material? material;
    StaticBatch? batch;
    bool joined;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            if (joined) batch!.Changed(this);
        }
    }

    public Material? Material
    {
        get => material;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            if (joined) batch!.Changed(this);
        }
    }

    /// <summary>Drawn after everything else of its kind, over the top (for labels and markers).</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// A see-through model drawn after the world canvases rather than among the other see-through models, so
    /// that flat overlays on the floor (light, markers) never paint over it.
    /// </summary>
    public bool OverCanvases { get; set; }

    /// <summary>
    /// A flat, level, opaque surface under everything else (a board's floor). Flat see-through layers lying just
    /// over the ground (<see cref="OverGround"/>) may be drawn as part of it, in the same pass, when the ground
    /// surfaces together cover them.
    /// </summary>
    public bool Ground { get; set; }

    /// <summary>
    /// A flat, level, see-through layer lying just over the <see cref="Ground"/> and over nothing else worth its
    /// pixels (fog over a floor): a host may draw it as part of the ground rather than blend it over as a draw of its own.
    /// </summary>
    public bool OverGround { get; set; }

    /// <summary>
    /// A batch that draws this renderer inside its merged meshes while it can (see <see cref="StaticBatch"/>).
    /// The renderer must not move once merged.
    /// </summary>
    public StaticBatch? Batch
    {
        get => batch;
        set
        {
            if (ReferenceEquals(batch, value)) return;
            if (joined) batch!.Leave(this);
            joined = false;
            batch = value;
            if (batch != null && Awakened && !Destroyed) JoinBatch();
        }
    }

    /// <summary>Drawn inside its batch's merged mesh now, so the host does not draw it on its own.</summary>
    public bool Merged { get; internal set; }

    internal object? BatchRegion { get; set; }

    /// <summary>
    /// On a batch's merged mesh: the far form of its square of regions, which the host draws instead (once for
    /// the square) where the detail it leaves out shows below a pixel (see <see cref="StaticBatch.FarDetail"/>).
    /// </summary>
    internal StaticBatch.FarGroup? Far { get; set; }

    void JoinBatch()
    {
        joined = true;
        batch!.Join(this);
    }

    internal void DetachBatch()
    {
        joined = false;
        batch = null;
        Merged = false;
    }

    protected internal override void Awake()
    {
        if (batch != null && !joined) JoinBatch();
    }

    protected internal override void OnEnable()
    {
        World.Renderers.Add(this);
        if (joined) batch!.Changed(this);
    }

    protected internal override void OnDisable()
    {
        World.Renderers.Remove(this);
        if (joined) batch!.Changed(this);
    }

    protected internal override void OnDestroy()
    {
        if (joined) batch!.Leave(this);
        joined = false;
    }

    /// <summary>World-space box around the drawn mesh, for culling.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        if (Mesh == null) return (Transform.Position, Transform.Position);
        var m = Transform.WorldMatrix;
        var a = Mesh.BoundsMin;
        var b = Mesh.BoundsMax;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
