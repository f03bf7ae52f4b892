using System.Numerics;

namespace Mazelight.Engine;

/// <summary>How a mesh is coloured: a tint over its vertex colours, an optional picture, and transparency.</summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? texture = null, bool transparent = false)
    {
        Name = name;
        Color = color;
        Texture = texture;
        Transparent = transparent;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>See-through materials are drawn after the opaque ones, farthest first.</summary>
    public bool Transparent { get; set; }

    /// <summary>Shifts the picture's coordinates, for drifting fog and flowing effects.</summary>
    public Vector2 UvOffset { get; set; }

    /// <summary>Glowing things (flames, eyes, tap targets) ignore the scene's light.</summary>
    public bool Unlit { get; set; }

    public Material Copy(string? name = null) => new(name ?? Name, Color, Texture, Transparent) { UvOffset = UvOffset, Unlit = Unlit };
}
