using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

// How a wall piece shows what the heroes found: its see-through look, the torch lit on the face a
// hero bumped, and the dust that falls off it.
public sealed partial class WallManager
{
    static readonly Vector3 FarFaceTorch = new(-0.5f, 0.5f, 0.1f);

    public static WallManager? Of(SceneObject? wall) => wall is { IsDestroyed: false } ? wall.GetComponent<WallManager>() : null;

    /// <summary>The piece exists and the heroes have found it.</summary>
    public static bool Found(SceneObject? wall) => Of(wall) is { IsFound: true };

    /// <summary>The piece exists and is drawn now.</summary>
    public static bool Drawn(SceneObject? wall) => Of(wall) is { IsDrawn: true };

    public bool IsTransparent => ReferenceEquals(Renderer.Material, transparentMaterial);

    public void ChangeMaterialToTransparent() => Renderer.Material = transparentMaterial;

    public void ChangeMaterialToStandard() => Renderer.Material = standardMaterial;

    /// <summary>
    /// Lights the torch on the face a hero bumped: 1 for the face the template's torch is on (the hero's
    /// cell has the piece as its top or right edge), 2 for the other face.
    /// </summary>
    public void ActivateTorch(int index)
    {
        if (!IsTransparent) ChangeMaterialToStandard();
        Collider.Enabled = true;
        var torch = torch1;
        if (torch == null) return;
        if (index == 2)
        {
            torch.Transform.LocalPosition = FarFaceTorch;
            torch.Transform.LocalRotation = Quaternion.Identity;
            torch.SetActive(true);
        }
        else if (index == 1) torch.SetActive(true);
    }

    /// <summary>Raises the dust of a bump.</summary>
    public void ShowDust()
    {
        var dust = particleSystem;
        if (dust == null) return;
        dust.SetActive(true);
        foreach (var e in dust.GetComponentsInChildren<ParticleEffect>()) e.Play();
    }
}
