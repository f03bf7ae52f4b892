using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>What a wall template looks like; the scene set-up fills this once per template.</summary>
public sealed class WallParts
{
    /// <summary>The piece's model, chosen from where it stands so neighbouring pieces differ a little.</summary>
    public Func<WallManager, Mesh>? Mesh;

    /// <summary>Merges drawn pieces into a few meshes; see-through pieces are drawn on their own.</summary>
    public StaticBatch? Batch;

    public Func<WallManager, SceneObject>? Torch;
    public Func<WallManager, SceneObject>? Dust;

    /// <summary>The box the camera's rays hit, in the piece's own space.</summary>
    public Vector3 ColliderCenter = new(-0.5f, 0.3f, 0f);
    public Vector3 ColliderSize = new(1f, 0.6f, 0.16f);

    public static readonly WallParts None = new();
}

/// <summary>
/// One wall piece between two cells (or on the board's edge). Whether the heroes have found it is kept
/// here and read by the rules; the renderer only shows it, so a view that hides the piece forgets nothing.
/// Rays hit it only while its box collider is on, which a fresh piece has off. The renderer, the
/// collider, the torch and the dust are made on first use: a board holds up to 20,200 pieces and
/// most are never drawn.
/// </summary>
public sealed partial class WallManager : Component
{
    /// <summary>Template: the wall's normal look.</summary>
    public Material standardMaterial = null!;

    /// <summary>Template: the see-through look.</summary>
    public Material transparentMaterial = null!;

    public WallParts parts = WallParts.None;

    MeshRenderer? renderer;
    BoxCollider? collider;
    SceneObject? torchMade, dustMade;
    bool found;

    /// <summary>Template: a torch on the wall, hidden until the wall is bumped.</summary>
    public SceneObject? torch1 => torchMade ??= parts.Torch?.Invoke(this);

    /// <summary>Template: dust shown after a bump, inactive until then.</summary>
    public SceneObject? particleSystem => dustMade ??= parts.Dust?.Invoke(this);

    /// <summary>The piece's renderer, off (not drawn) until the piece is drawn.</summary>
    public MeshRenderer Renderer => renderer ??= Owner.AddComponent(new MeshRenderer
    {
        Mesh = parts.Mesh?.Invoke(this),
        Material = standardMaterial,
        Enabled = false,
        Batch = parts.Batch,
    });

    /// <summary>The box the camera's rays hit; off until a bump switches it on.</summary>
    public BoxCollider Collider => collider ??= Owner.AddComponent(new BoxCollider
    {
        Center = parts.ColliderCenter,
        Size = parts.ColliderSize,
        Enabled = false,
    });

    /// <summary>The heroes have found this wall (or it is a border wall): what the rules go by.</summary>
    public bool IsFound => found;

    /// <summary>The piece is drawn now; normally a view of <see cref="IsFound"/>.</summary>
    public bool IsDrawn => renderer is { Enabled: true };

    /// <summary>Marks the wall found (or not) and draws it accordingly.</summary>
    public void SetDrawn(bool drawn)
    {
        found = drawn;
        if (!drawn && renderer == null) return;
        Renderer.Enabled = drawn;
    }
}
