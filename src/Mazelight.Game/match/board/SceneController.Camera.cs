using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>The camera that follows the match: it glides to the active hero, or to the ghost in its turn.</summary>
public interface IMatchCamera
{
    void CenterOnTarget();
}

public sealed partial class SceneController
{
    /// <summary>Scene: the match camera; none in a run that holds the camera still (a board preview, a measured run).</summary>
    public IMatchCamera? matchCamera;

    bool noCameraLogged;

    /// <summary>Glides the match camera to the active hero, or to the ghost in its turn.</summary>
    void CenterCamera()
    {
        if (matchCamera != null)
        {
            matchCamera.CenterOnTarget();
            return;
        }
        if (noCameraLogged) return;
        noCameraLogged = true;
        Log.Info("SceneController: the match has no camera to follow the turns; the view stays where it is.");
    }

    /// <summary>Centres the camera a moment after a step, once the hero stands still.</summary>
    internal void CenterCameraSoon() => Invoke(CenterCameraNow, 0.1f);

    void CenterCameraNow() => CenterCamera();
}
