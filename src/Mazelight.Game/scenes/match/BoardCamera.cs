using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match;

/// <summary>How the stand-in camera looks at the board; the launch options may set it for a measured run.</summary>
public static class MatchView
{
    public const float MinHeight = 3f;
    public const float MaxHeight = 8f;

    /// <summary>Height over the board's middle; none frames the board within the match camera's heights.</summary>
    public static float? CameraHeight { get; set; }

    /// <summary>Pulls back until the whole board is in view, however high that is.</summary>
    public static bool WholeBoard { get; set; }

    /// <summary>Reveals a corner of the board with one of everything, for judging the look.</summary>
    public static bool Preview { get; set; }

    /// <summary>Places the heroes by itself, for measuring the board in play.</summary>
    public static bool AutoStart { get; set; }

    /// <summary>Downward tilt in degrees; the match camera keeps between 60 and 80.</summary>
    public static float Tilt { get; set; } = 66f;
}

/// <summary>
/// Places the camera over the board at the first frame, tilted as the match camera is: as low as the
/// match camera goes while the whole board stays on screen, else from its highest over the board's
/// middle. The real match camera (scroll, zoom, following the heroes) replaces this.
/// </summary>
public sealed class BoardCamera : Component
{
    const float Margin = 4f;

    protected override void Start()
    {
        var size = SceneController.Instance?.size ?? 8;
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        var centre = new Vector3(size * 0.5f - 1f, 0, size * 0.5f);
        if (MatchView.WholeBoard)
        {
            for (var h = MatchView.MinHeight; h < 2000f; h *= 1.05f)
                if (TryFit(camera, size, MatchView.Tilt, h)) return;
        }
        else if (MatchView.CameraHeight is { } height)
        {
            Place(centre, MatchView.Tilt, height);
            return;
        }
        // Even the widest view of the match camera holds no more than about 14 cells a side.
        else if (size <= 16)
        {
            for (var h = MatchView.MinHeight; h <= MatchView.MaxHeight + 1e-3f; h += 0.25f)
                for (var tilt = 80f; tilt >= 60f; tilt -= 2f)
                    if (TryFit(camera, size, tilt, h)) return;
        }
        Place(centre, MatchView.Tilt, MatchView.MaxHeight);
    }

    void Place(Vector3 target, float tiltDegrees, float height)
    {
        var tilt = tiltDegrees * MathF.PI / 180f;
        var forward = new Vector3(0, -MathF.Sin(tilt), MathF.Cos(tilt));
        Transform.Position = target - forward * (height / MathF.Sin(tilt));
        Transform.EulerAngles = new Vector3(tiltDegrees, 0, 0);
    }

    /// <summary>Looks for a place along the board's depth from which its four corners are on screen.</summary>
    bool TryFit(Camera camera, int size, float tilt, float height)
    {
        for (var dz = -size * 0.5f; dz <= size * 0.5f; dz += 0.25f)
        {
            Place(new Vector3(size * 0.5f - 1f, 0, size * 0.5f + dz), tilt, height);
            if (OnScreen(camera, new Vector3(-1, 0, 0)) && OnScreen(camera, new Vector3(size - 1, 0, 0)) &&
                OnScreen(camera, new Vector3(-1, BoardModels.WallHeight, size)) && OnScreen(camera, new Vector3(size - 1, BoardModels.WallHeight, size)))
                return true;
        }
        return false;
    }

    bool OnScreen(Camera camera, Vector3 p)
    {
        var s = camera.WorldToScreenPoint(p);
        return s.Z > 0 && s.X >= Margin && s.X <= World.ScreenWidth - Margin && s.Y >= Margin && s.Y <= World.ScreenHeight - Margin;
    }
}
