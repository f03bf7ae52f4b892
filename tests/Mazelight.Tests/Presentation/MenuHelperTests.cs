/*
 * Covers two unrelated helpers of the menu, the camera placement and the toggle's check mark,
 * together with the search order of FontLocator. The camera and toggle tests build scene objects
 * and read back their state. The font test passes its own file check and fontconfig query to the
 * locator, so its results don't depend on the fonts installed on the machine.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Platform.Fonts;
using Mazelight.Presentation;

namespace Mazelight.Tests.Presentation;

public sealed class MenuHelperTests : IDisposable
{
    readonly PresentationRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1280, 720, false)]
    [InlineData(2048, 1536, true)]
    [InlineData(1280, 800, true)]
    public void The_menu_camera_moves_closer_and_tilts_only_on_narrower_screens(int width, int height, bool moves)
    {
        rig.World.ScreenWidth = width;
        rig.World.ScreenHeight = height;
        var placed = new Vector3(0.5f, 3f, -4.5f);
        // The pose is set before the controller is added, so the controller starts from these
        // values and the test can tell a moved camera from an untouched one.
        var camera = rig.World.Instantiate(new Template("Camera", _ =>
        {
            var o = new SceneObject("Main Camera");
            o.Transform.Position = placed;
            o.Transform.EulerAngles = new Vector3(28, 15, 0);
            o.AddComponent<MainMenuCameraController>();
            return o;
        }));

        var p = camera.Transform.Position;
        var e = camera.Transform.EulerAngles;
        // The unmoved cases are both 16:9 (about 1.78); the moved ones are 4:3 (1.33) and 16:10
        // (1.6), so the limit lies somewhere between 1.6 and 1.78.
        if (!moves)
        {
            Assert.Equal(placed, p);
            Assert.Equal(28, e.X, 3);
            return;
        }
        // Only depth and pitch change: z goes from -4.5 to 4 and the tilt from 28 to 10 degrees,
        // while x, y and the yaw of 15 are kept.
        Assert.Equal(new Vector3(placed.X, placed.Y, 4), p);
        Assert.Equal(10, e.X, 3);
        Assert.Equal(15, e.Y, 3);
    }

    [Fact]
    public void The_check_mark_follows_the_toggle()
    {
        var mark = new SceneObject("CheckMark");
        var toggle = new SceneObject("Toggle").AddComponent(new ToggleComponent { checkMark = mark });

        toggle.SetToogle(true);
        Assert.True(toggle.isActive && mark.ActiveSelf);
        toggle.SetToogle(false);
        Assert.False(toggle.isActive || mark.ActiveSelf);
    }

    [Fact]
    public void Fonts_are_found_in_the_usual_places_first_then_through_fontconfig()
    {
        var noto = FontLocator.KnownPlaces(FontKind.Cjk)[0];
        // Just this one path exists and the query returns nothing, so the CJK hit can only come
        // from the known places, and the European search has nowhere left to look.
        var here = new FontLocator(p => p == noto, _ => []);
        Assert.Equal(noto, here.Find(FontKind.Cjk));
        Assert.Null(here.Find(FontKind.European));

        // Only a font that fontconfig lists for all three languages will do; regular faces before bold.
        var lists = new Dictionary<string, string[]>
        {
            [":lang=zh-cn"] = ["/f/ZhOnly.ttf", "/f/Han-Bold.otf", "/f/Han-Regular.otf"],
            [":lang=ja"] = ["/f/Han-Bold.otf", "/f/Han-Regular.otf", "/f/Kana.ttf"],
            [":lang=ko"] = ["/f/Han-Regular.otf", "/f/Han-Bold.otf"],
            [":lang=ru"] = ["/f/DejaVuSans-Bold.ttf", "/f/DejaVuSans.ttf", "/f/Other.ttf"],
            [":lang=uk"] = ["/f/DejaVuSans.ttf", "/f/DejaVuSans-Bold.ttf"],
        };
        // No file exists here, so the lists decide. ZhOnly and Kana each miss a language, which
        // leaves the two Han files; Regular wins although Bold comes first in two lists. For
        // European, Other lacks the uk pattern and drops out. A pattern without a list counts as
        // empty.
        var listed = new FontLocator(_ => false, pattern => lists.GetValueOrDefault(pattern) ?? []);
        Assert.Equal("/f/Han-Regular.otf", listed.Find(FontKind.Cjk));
        Assert.Equal("/f/DejaVuSans.ttf", listed.Find(FontKind.European));

        Assert.Null(new FontLocator(_ => false, _ => []).Find(FontKind.Cjk));
    }
}
