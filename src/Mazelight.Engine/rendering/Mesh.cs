using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

/// <summary>
/// Triangles with a colour per vertex, built by our model code. Indices are 16-bit, so one mesh holds
/// at most 65,535 vertices; large batches are split into several meshes. <see cref="Version"/> tells the
/// host to upload it again after a change.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices, Vector2[]? uvs = null)
    {
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"Mesh '{name}' has {positions.Length} vertices; at most {MaxVertices} fit.");
        if (normals.Length != positions.Length || colors.Length != positions.Length || uvs != null && uvs.Length != positions.Length)
            throw new ArgumentException($"Mesh '{name}': every vertex needs a position, a normal and a colour.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': index count is not a multiple of 3.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Uvs = uvs ?? new Vector2[positions.Length];
        RecomputeBounds();
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public int Version { get; private set; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Set by the host when it has uploaded this mesh.</summary>
    internal object? HostHandle { get; set; }
    internal int HostVersion { get; set; } = -1;

    /// <summary>Its far form (see <see cref="FarForm"/>), made for one version.</summary>
    internal FarForm? Far { get; set; }
    internal int FarVersion { get; set; } = -1;

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecomputeBounds();
        Version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RecomputeBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}
