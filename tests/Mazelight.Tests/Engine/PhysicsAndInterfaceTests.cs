/*
 * Checks ray casts against box colliders, the camera's mapping between screen and world, and which
 * control a tap reaches. Each test starts from EmptyWorld and places its own objects. Taps go
 * through a HeadlessHost at screen points, and listeners note the names of the buttons that
 * answered. Distances and points are worked out by hand for a 1280 by 720 screen, except where a
 * test sets another size.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Host;

namespace Mazelight.Tests.Engine;

public class PhysicsAndInterfaceTests
{
    /// <summary>
    /// An empty scene is loaded so that objects made afterwards have somewhere to live. Some
    /// callers drop the result and reach the same world through World.Current.
    /// </summary>
    static World EmptyWorld()
    {
        var world = new World();
        world.RegisterScene("A", _ => { });
        world.LoadSceneNow("A");
        return world;
    }

    /// <summary>
    /// The box is wide and thin, 2 across and 0.2 deep, so a quarter turn changes its reach along z
    /// from 0.1 to 1.
    /// </summary>
    static BoxCollider Box(string name, Vector3 at, float headingDegrees = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.Heading = headingDegrees;
        return o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 0.2f) });
    }

    [Fact]
    public void Ray_hits_the_nearest_enabled_collider_rotated_ones_too()
    {
        EmptyWorld();
        var near = Box("near", new Vector3(0, 0, 3));
        Box("far", new Vector3(0, 0, 6));
        // Turned a quarter, it reaches 1 unit along z: its near face is at 0.5, not at 1.4 as unturned.
        Box("turned", new Vector3(0, 0, 1.5f), 90);
        var physics = World.Current.Physics;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(physics.Raycast(ray, out var hit));
        Assert.Equal("turned", hit.Object.Name);
        Assert.Equal(0.5f, hit.Distance, 3);
        // The order is by distance, with near faces at 0.5, 2.9 and 5.9, and not the order in
        // which the boxes were made.
        Assert.Equal(new[] { "turned", "near", "far" }, physics.RaycastAll(ray).Select(h => h.Object.Name));

        // Two ways of taking a box out are tried, an inactive owner and a disabled collider; both
        // must count at the next cast, without a Tick.
        World.Current.Find("turned")!.SetActive(false);
        near.Enabled = false;
        Assert.True(physics.Raycast(ray, out hit));
        Assert.Equal("far", hit.Object.Name);
        Assert.Equal(6 - 0.1f, hit.Distance, 3);
        Assert.False(physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void Camera_ray_through_screen_centre_runs_along_its_forward()
    {
        var world = EmptyWorld();
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(2, 6, -1);
        camObj.Transform.EulerAngles = new Vector3(70, 0, 0);
        var cam = camObj.AddComponent(new Camera { FieldOfView = 60 });
        var ray = cam.ScreenPointToRay(new Vector2(world.ScreenWidth / 2f, world.ScreenHeight / 2f));
        Assert.True(Vector3.Distance(ray.Direction, camObj.Transform.Forward) < 1e-4f);
        // Goes back the other way: a point on the centre ray must land on the screen centre again,
        // so the two mappings are each other's inverse there.
        var screen = cam.WorldToScreenPoint(ray.GetPoint(5));
        Assert.Equal(640, screen.X, 2);
        Assert.Equal(360, screen.Y, 2);
        // Screen right is world +x, screen top is towards +z on a board seen from above.
        Assert.True(cam.ScreenPointToRay(new Vector2(1200, 360)).Direction.X > 0);
        // Screen y runs downwards, so 20 is near the top edge.
        Assert.True(cam.ScreenPointToRay(new Vector2(640, 20)).Direction.Z > ray.Direction.Z);
    }

    [Fact]
    public void Press_goes_to_the_topmost_pressable_control_and_a_touch_catcher_blocks_what_is_behind()
    {
        var world = EmptyWorld();
        var host = new HeadlessHost(world);
        var pressed = new List<string>();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent<RectTransform>().Stretch();
        // Buttons all get the same place and size, so only their order under the canvas decides
        // which one a tap at the centre reaches.
        Button MakeButton(string name, SceneObject parent)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
            o.AddComponent(new Image());
            var b = o.AddComponent(new Button());
            b.AddListener(() => pressed.Add(name));
            return b;
        }
        MakeButton("back", canvas);
        // Made second, so it is the later sibling and lies on top.
        var front = MakeButton("front", canvas);
        host.Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "front" }, pressed);

        front.Interactable = false;
        host.Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "front" }, pressed); // a disabled button still covers the one behind

        front.Owner.SetActive(false);
        host.Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "front", "back" }, pressed);

        // An Image with no Button, stretched over the canvas as its last child: it takes the tap
        // but has no listener, so the count stays at two.
        var blocker = new SceneObject("dim", canvas);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent(new Image { Color = Color.Black.WithAlpha(0.5f) });
        host.Tap(new Vector2(640, 360));
        Assert.Equal(2, pressed.Count);
        Assert.True(world.Interface.PointerOverInterface);
    }

    [Fact]
    public void A_tap_chooses_the_world_canvas_under_it_after_the_canvases_move_or_grow()
    {
        var world = EmptyWorld();
        var host = new HeadlessHost(world);
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 6, -1);
        cam.Transform.EulerAngles = new Vector3(70, 0, 0);
        var camera = cam.AddComponent(new Camera());
        // A small board of tap targets, one world canvas per cell, as the match lays them.
        var board = new SceneObject("board");
        var cells = new Dictionary<string, SceneObject>();
        var chosen = new List<string>();
        for (var x = -2; x <= 2; x++)
            for (var z = 0; z < 5; z++)
            {
                var o = new SceneObject($"{x},{z}", board);
                o.Transform.LocalPosition = new Vector3(x, 0.05f, z);
                o.AddComponent(new Canvas { Mode = CanvasMode.World });
                o.AddComponent<RectTransform>().Stretch(7, 7, 7, 7);
                var image = o.AddComponent(new Image());
                // The variable o is new on each pass of the loop, so each listener reports its own
                // cell.
                o.AddComponent(new Button { TargetGraphic = image }).AddListener(() => chosen.Add(o.Name));
                cells[o.Name] = o;
            }
        // Projects a point at the targets' height to the screen and taps there. The list is
        // cleared first, and SingleOrDefault gives null when nothing answered but throws if two
        // targets did.
        string? TapAt(float x, float z)
        {
            chosen.Clear();
            var screen = camera.WorldToScreenPoint(new Vector3(x, 0.05f, z));
            host.Tap(new Vector2(screen.X, screen.Y));
            return chosen.SingleOrDefault();
        }

        Assert.Equal("1,2", TapAt(1.2f, 2.3f));
        Assert.Null(TapAt(1.47f, 2f)); // the gap between two targets

        // What holds the targets moves, and with it every target.
        board.Transform.Position = new Vector3(2, 0, 0);
        // The same point now lies over another cell: the one at local x -1 stands at world x 1
        // after the move by 2.
        Assert.Equal("-1,2", TapAt(1.2f, 2.3f));
        Assert.Equal("2,3", TapAt(4.3f, 3f));

        // One target moves on its own, another grows well past where it reached.
        cells["0,0"].Transform.LocalPosition = new Vector3(0, 0.05f, -2);
        // The board's shift still applies, so local (0, -2) is world (2, -2).
        Assert.Equal("0,0", TapAt(2f, -2f));
        Assert.Null(TapAt(5.8f, 3f));
        // The cell stands at (4, 3). The tap at x 5.8 is 1.8 from its centre, beyond the old size
        // but within the half width of 2.
        cells["2,3"].GetComponent<Canvas>()!.WorldSize = new Vector2(4, 4);
        Assert.Equal("2,3", TapAt(5.8f, 3f));
    }

    // Few kinds of sort order are laid out kind by kind, many are sorted: either way the highest first, and
    // canvases alike in the order they joined. World canvases, out of the screen's way, are joined first.
    [Theory]
    [InlineData(new[] { 0, 2, 0, 1, 2, 0, 1, 1 })]
    [InlineData(new[] { 5, -3, 11, 0, 7, 2, 9, -1, 4, 8, 1, 6, 10, 3, 5, 0 })]
    public void Presses_go_to_screen_canvases_by_sort_order_then_in_the_order_they_joined(int[] sortOrders)
    {
        EmptyWorld();
        // Their sort order is above any given to the screen canvases, yet they carry no Image and
        // must not disturb the order of the rest.
        for (var i = 0; i < 3; i++)
            new SceneObject("world " + i).AddComponent(new Canvas { Mode = CanvasMode.World, SortOrder = 20 });
        var images = new List<(Image Image, int SortOrder, int Joined)>();
        for (var i = 0; i < sortOrders.Length; i++)
        {
            var o = new SceneObject("screen " + i);
            o.AddComponent(new Canvas { SortOrder = sortOrders[i] });
            o.AddComponent<RectTransform>().Stretch();
            images.Add((o.AddComponent(new Image()), sortOrders[i], i));
        }
        // For the first case this gives the canvases joined as 1, 4, then 3, 6, 7, then 0, 2, 5.
        var expected = images.OrderByDescending(x => x.SortOrder).ThenBy(x => x.Joined).Select(x => x.Image).ToList();

        var hits = new List<Image>();
        var centre = new Vector2(640, 360);
        // Peels the stack from the top: the image hit is disabled so that the next test finds the
        // one beneath. Without that the loop would not end.
        while (World.Current.Interface.HitTest(centre) is { Graphic: Image top })
        {
            hits.Add(top);
            top.Enabled = false;
        }
        Assert.Equal(expected, hits);
    }

    [Fact]
    public void Canvas_scales_from_the_reference_resolution()
    {
        var world = EmptyWorld();
        world.ScreenWidth = 1920;
        world.ScreenHeight = 1080;
        var canvasObj = new SceneObject("canvas");
        var canvas = canvasObj.AddComponent(new Canvas());
        canvasObj.AddComponent<RectTransform>().Stretch();
        var corner = new SceneObject("corner", canvasObj).AddComponent<RectTransform>()
            .Place(new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -10));
        // 1920 / 1280 and 1080 / 720 both give 1.5.
        Assert.Equal(1.5f, canvas.Scale);
        var r = corner.Rect;
        // The corner is anchored top right and moved in by 10: 1280 - 10 = 1270 and 720 - 10 =
        // 710, in canvas units with y upwards.
        Assert.Equal(new Vector2(1270, 710), new Vector2(r.XMax, r.YMax));
        // Screen y is counted from the top: 1270 * 1.5 = 1905 across, and 1080 - 710 * 1.5 = 15
        // down.
        Assert.Equal(new Vector2(1905, 15), canvas.ToScreen(new Vector2(r.XMax, r.YMax)));
    }
}
