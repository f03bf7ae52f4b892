using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Presentation;

/// <summary>
/// On the main menu's camera: on screens narrower than a wide landscape one, moves the camera closer
/// and tilts it, so the menu scene still fills the screen.
/// </summary>
public sealed class MainMenuCameraController : Component
{
    /// <summary>The narrowest aspect ratio the scene was laid out for (a little under 16:9).</summary>
    public const float WideRatio = 1.7582417f;
    public const float CloseZ = 4f;
    public const float Tilt = 10f;

    protected override void Awake()
    {
        var ratio = World.ScreenWidth / (float)Math.Max(1, World.ScreenHeight);
        if (ratio >= WideRatio) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, CloseZ);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(Tilt, e.Y, e.Z);
    }
}
