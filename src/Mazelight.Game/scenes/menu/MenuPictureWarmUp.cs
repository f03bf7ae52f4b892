using System.Reflection;
using Mazelight.Engine;
using Mazelight.Scenes.Match.EndScreen;
using Mazelight.Scenes.Match.Ui;
using Mazelight.Scenes.Online;

namespace Mazelight.Scenes.Menu;

/// <summary>
/// Paints the menu's pictures on a pool thread while a loading screen waits its second, so the menu's
/// build only picks them up. Every picture class keeps its cache under a lock: a picture the menu asks
/// for while it is being painted is waited for, never painted twice.
/// </summary>
public static class MenuPictureWarmUp
{
    static readonly Type[] Painters =
    [
        typeof(LevelCardPictures), typeof(MenuPictures), typeof(ShopPictures), typeof(EndScreenPictures),
        typeof(MatchPictures), typeof(OnlinePictures),
    ];

    static Task? running;

    /// <summary>Starts painting once per run; later calls return the same work.</summary>
    public static Task Start() => running ??= Task.Run(PaintAll);

    static void PaintAll()
    {
        try
        {
            for (var i = 0; i < MatchPictures.ClassColors.Length; i++) _ = MatchPictures.Portrait(i);
            foreach (var painter in Painters)
                foreach (var p in painter.GetProperties(BindingFlags.Public | BindingFlags.Static))
                    if (p.PropertyType == typeof(Texture) && p.GetIndexParameters().Length == 0)
                        _ = p.GetValue(null);
        }
        catch (Exception e)
        {
            // Only a head start: the menu paints whatever is missing itself.
            Log.Warning($"Menu pictures could not be painted ahead: {e.Message}");
        }
    }
}
