using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>Drifts the fog plane's picture a fixed step every frame.</summary>
public sealed class FogAnimationScript : Component
{
    static readonly Vector2 StepPerFrame = new(0.0005f, 0.0001f);

    public Material? fogMaterial;

    protected override void Start() => fogMaterial = GetComponent<MeshRenderer>()?.Material;

    protected override void Update()
    {
        if (fogMaterial != null) fogMaterial.UvOffset += StepPerFrame;
    }
}
