using System.Numerics;

namespace Mazelight.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Drawn after everything else of its kind, over the top (for labels and markers).</summary>
    public int SortOrder { get; set; }

    protected internal override void OnEnable() => World.Renderers.Add(this);
    protected internal override void OnDisable() => World.Renderers.Remove(this);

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
