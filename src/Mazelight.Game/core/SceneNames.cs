/*
 * Gives each scene name as a constant equal to its own identifier, so callers share one spelling.
 */
namespace Mazelight.Core;

/// <summary>The five scenes of the game.</summary>
public static class SceneNames
{
    public const string Loader = "Loader";
    public const string MainMenu = "MainMenu";
    public const string PresceneLoader = "PresceneLoader";
    public const string FirstScene = "FirstScene";
    public const string MenuLoader = "MenuLoader";
}
