/*
 * Drives the match camera through a headless host in two ways. The first class builds a bare world
 * with one camera object, feeds it wheel, mouse and touch input and reads back position, tilt and
 * limits. The second starts a full match, so that the glide has a hero, a turn state and an
 * interface to work with. Input set on the world is picked up when a frame is stepped, so tests
 * set input, step and then assert. Height runs from 8 (zoomed out) to 3 (zoomed in), and the other
 * expected numbers follow from it.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Tests.Match;

namespace Mazelight.Tests.MatchPanels;

/// <summary>The match camera on its own: set-up from the board size, limits and tilt, wheel, drags and pinches.</summary>
public sealed class CameraTests
{
    readonly World world = new();
    readonly HeadlessHost host;
    readonly CameraZoomAndScroll cam;

    public CameraTests()
    {
        host = new HeadlessHost(world);
        var o = new SceneObject("Main Camera");
        o.AddComponent(new Camera());
        cam = o.AddComponent<CameraZoomAndScroll>();
        host.Step();
    }

    Vector3 Position => cam.Transform.Position;
    float Tilt => cam.Transform.EulerAngles.X;

    /// <summary>
    /// Positive notches lower the camera and negative ones raise it; the step is needed because the
    /// camera reads the wheel only in its own frame.
    /// </summary>
    void Wheel(float notches)
    {
        world.Input.AddWheel(notches);
        host.Step();
    }

    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-3f, expected + 1e-3f);

    /// <summary>
    /// The rows follow from the board size n. Zoomed out, x is pinned to n / 2 − 1 and z ends at n
    /// − 6; zoomed in, x ends at n − 2 and z at n − 4. For n = 12 that gives 5, 6, 10 and 8.
    /// </summary>
    [Theory]
    [InlineData(8, 3f, 2f, 0f, 6f, 4f)]
    [InlineData(12, 5f, 6f, 0f, 10f, 8f)]
    public void The_limits_follow_the_board_size_and_the_zoom(int n, float c, float zoomedOutMaxZ, float inMinX, float inMaxX, float inMaxZ)
    {
        cam.SetUp(n);
        Assert.Equal(new Vector3(c, 8, 2), Position);
        Near(80f, Tilt);
        Assert.Equal((c, c, 2f, zoomedOutMaxZ), (cam.minXaxis, cam.maxXaxis, cam.minZaxis, cam.maxZaxis));

        // Far more than the range holds, so the height stops at 3. The tilt loses 4 degrees per
        // unit: 80 − 5 × 4 = 60.
        Wheel(100);
        Assert.Equal(3f, Position.Y);
        Near(60f, Tilt);
        Assert.Equal((inMinX, inMaxX, -0.5f, inMaxZ), (cam.minXaxis, cam.maxXaxis, cam.minZaxis, cam.maxZaxis));

        // Zooming back out must restore the narrow limits, not keep the wide ones.
        Wheel(-100);
        Assert.Equal(8f, Position.Y);
        Assert.Equal((c, c, 2f, zoomedOutMaxZ), (cam.minXaxis, cam.maxXaxis, cam.minZaxis, cam.maxZaxis));
    }

    [Fact]
    public void A_wheel_step_of_a_tenth_lowers_the_camera_by_a_tenth_and_the_tilt_by_four_tenths_of_a_degree_unless_the_interface_takes_it()
    {
        // Dividing by the axis value of one notch makes the axis read exactly 0.1, whatever the
        // camera's setting is.
        Wheel(0.1f / cam.scrollWheelAxisPerNotch);
        Near(7.9f, Position.Y);
        Near(79.6f, Tilt);

        // A stretched image on a canvas now lies under the pointer, so the four notches belong to
        // the interface and the height stays at 7.9.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent<RectTransform>().Stretch();
        var list = new SceneObject("List", canvas);
        list.AddComponent<RectTransform>().Stretch();
        list.AddComponent(new Image());
        world.Input.SetMousePosition(new Vector2(640, 360));
        Wheel(4);
        Near(7.9f, Position.Y);
    }

    [Fact]
    public void A_right_button_drag_moves_the_camera_against_the_pointer_one_cell_per_k_pixels()
    {
        Wheel(100);
        // Placed by hand away from the lower limits, so that a drag of one cell is not cut short
        // by them.
        cam.Transform.Position = new Vector3(3, 3, 1);
        var input = world.Input;
        input.SetMousePosition(new Vector2(600, 400));
        input.SetMouseButton(MouseButton.Right, true);
        // The frame in which the button goes down only fixes where the drag starts; movement is
        // measured from there.
        host.Step();
        // k = (8 − 3) × 18 + 52 = 142 pixels per cell when zoomed in.
        input.SetMousePosition(new Vector2(742, 258));
        // The pointer went 142 pixels right and 142 up the screen, so x drops from 3 to 2 and z
        // from 1 to 0.
        host.Step();
        Near(2f, Position.X);
        Near(0f, Position.Z);

        // Another 1258 pixels would be almost nine cells; the lower x limit stops the camera at 0.
        input.SetMousePosition(new Vector2(2000, 400));
        host.Step();
        Assert.Equal(0f, Position.X);

        // Once the button is up, moving the pointer must leave the camera alone.
        input.SetMouseButton(MouseButton.Right, false);
        host.Step();
        input.SetMousePosition(new Vector2(0, 0));
        host.Step();
        Assert.Equal(0f, Position.X);
        Assert.False(cam.isPanning);
    }

    /// <summary>
    /// The second pair of numbers is the movement within this frame, which is what a pinch is
    /// measured by.
    /// </summary>
    static Touch Finger(int id, float x, float y, float dx, float dy, TouchPhase phase = TouchPhase.Moved) =>
        new(id, new Vector2(x, y), new Vector2(dx, dy), phase);

    [Fact]
    public void Fingers_moving_apart_by_a_hundred_pixels_in_a_frame_lower_the_camera_by_one_and_never_below_the_lowest()
    {
        var input = world.Input;
        input.TouchSupported = true;
        // The fingers are 200 pixels apart and were 100 apart before this frame's movement: 100
        // pixels of growth lower the camera from 8 to 7.
        input.SetTouches([Finger(0, 550, 360, -50, 0), Finger(1, 750, 360, 50, 0)]);
        host.Step();
        Near(7f, Position.Y);
        Near(76f, Tilt);
        // The touches stay set with the same movement, so each step zooms by another unit until
        // the limit of 3 holds.
        for (var i = 0; i < 10; i++) host.Step();
        Assert.Equal(3f, Position.Y);
    }

    [Fact]
    public void A_pinch_is_judged_by_this_frames_finger_movements_not_by_where_the_fingers_are()
    {
        var input = world.Input;
        input.TouchSupported = true;
        // Far from the corner, each finger moved 2 pixels: a tremble, not a pinch.
        input.SetTouches([Finger(0, 598, 360, -2, 0), Finger(1, 902, 360, 2, 0)]);
        // The fingers are 304 pixels apart, but the gap grew by only 4 in this frame, too little
        // to zoom.
        host.Step();
        Assert.Equal(8f, Position.Y);
    }

    [Fact]
    public void A_finger_left_down_after_a_pinch_starts_its_own_drag_from_where_it_is()
    {
        var input = world.Input;
        input.TouchSupported = true;
        // A board of 12 leaves z free from 2 to 6 when zoomed out; on a board of 8 both z limits
        // are 2 and the drag below could not show.
        cam.SetUp(12);
        input.SetTouches([Finger(0, 100, 500, 0, 0, TouchPhase.Began)]);
        host.Step();
        input.SetTouches([Finger(0, 100, 500, 0, 0, TouchPhase.Stationary), Finger(1, 900, 500, 0, 0, TouchPhase.Began)]);
        host.Step();
        // The first finger is lifted and the other has not moved, so the handover by itself must
        // not shift the camera.
        input.SetTouches([Finger(1, 900, 500, 0, 0, TouchPhase.Stationary)]);
        host.Step();
        Assert.Equal(new Vector3(5, 8, 2), Position);

        // Zoomed out, 52 pixels are one cell: down the screen draws the board down, the camera on.
        input.SetTouches([Finger(1, 900, 552, 0, 52)]);
        host.Step();
        Near(3f, Position.Z);
        Near(5f, Position.X);
    }

    [Fact]
    public void A_frame_of_wheel_and_drag_costs_no_allocation()
    {
        var input = world.Input;
        input.SetMousePosition(new Vector2(600, 400));
        input.SetMouseButton(MouseButton.Right, true);
        host.Step();
        input.SetMousePosition(new Vector2(650, 380));
        input.AddWheel(0.2f);
        // One update outside the measurement takes the first-call costs. Calling the camera
        // directly keeps the host's own work out of the count.
        cam.Update();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) cam.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Switched_off_the_camera_ignores_the_player()
    {
        CameraZoomAndScroll.SetPlayerControl(false);
        Wheel(4);
        Assert.Equal(8f, Position.Y);
        // The switch is static, so it has to be on again for other tests. Ending at 7 and not 6
        // also shows that the ignored notches were not saved up.
        CameraZoomAndScroll.SetPlayerControl(true);
        Wheel(4);
        Assert.Equal(7f, Position.Y);
    }
}

/// <summary>The glide to the active hero or the ghost, in a real match.</summary>
public sealed class CameraGlideTests : IDisposable
{
    readonly MatchRig rig = new(size: 8);

    public void Dispose() => rig.Dispose();

    CameraZoomAndScroll Cam => rig.World.MainCamera!.Owner.GetComponent<CameraZoomAndScroll>()!;

    [Fact]
    public void The_camera_glides_a_twentieth_of_the_way_each_frame_to_the_active_heros_cell_and_stops_within_a_tenth()
    {
        rig.Start((1, 1));
        rig.Host.Run(5f);
        var cam = Cam;
        // Zoomed in so the target lies inside the limits, then away from it.
        rig.World.Input.AddWheel(100);
        rig.Host.Step();
        cam.Transform.Position = new Vector3(6, 3, 4);
        // Set by hand so that the active hero is what the camera has to follow.
        rig.Controller.currentState = GameState.PlayersTurn;
        var cell = rig.Hero(0).CurrentTile!;
        // The camera aims half a cell left of the hero's cell coordinate and 1.5 in front of it,
        // held within the z limits, and keeps its height.
        var target = new Vector3(cell.x - 0.5f, 3, Math.Clamp(cell.z - 1.5f, cam.minZaxis, cam.maxZaxis));

        var start = Vector3.Distance(cam.Transform.Position, target);
        cam.CenterOnTarget();
        Assert.InRange(Vector3.Distance(cam.Transform.Position, target), start * 0.95f - 1e-3f, start * 0.95f + 1e-3f);
        // Each frame leaves 95 % of the distance, so one cell shrinks below a tenth in 45 frames;
        // 200 are plenty.
        rig.Host.Step(200);
        Assert.True(Vector3.Distance(cam.Transform.Position, target) <= 0.1f);
    }

    [Theory]
    [InlineData(GameState.Wait)]
    [InlineData(GameState.UseAbility)]
    [InlineData(GameState.End)]
    [InlineData(GameState.GhostTurn)]
    public void Outside_the_heroes_turns_and_with_the_ghost_hidden_there_is_nothing_to_glide_to(GameState state)
    {
        rig.Start((1, 1));
        rig.Host.Run(5f);
        var cam = Cam;
        var before = cam.Transform.Position;
        rig.Controller.currentState = state;
        // A visible ghost could be a target in its own turn, so the case only means something
        // while it is hidden.
        Assert.False(rig.Controller.ghostManager!.isGhostVisible);
        cam.CenterOnTarget();
        rig.Host.Step(30);
        Assert.Equal(before, cam.Transform.Position);
    }

    [Fact]
    public void The_wheel_zooms_over_the_tap_targets_of_the_start_cell_choice()
    {
        // Before the first start cell is chosen every cell carries a tap target on its world canvas.
        rig.CloseTutorials();
        var input = rig.World.Input;
        var cell = rig.Cell(3, 3);
        var p = rig.World.MainCamera!.WorldToScreenPoint(new Vector3(cell.x - 0.5f, 0.05f, cell.z + 0.5f));
        input.SetMousePosition(new Vector2(p.X, p.Y));
        rig.Host.Step();
        // Proves that the pointer really is over an interface element, and one on a world canvas;
        // without this the zoom below would show nothing.
        Assert.Equal(CanvasMode.World, rig.World.Interface.HitTest(input.MousePosition)!.Value.Canvas.Mode);
        var before = Cam.Transform.Position.Y;

        input.AddWheel(4);
        rig.Host.Step();
        Assert.InRange(Cam.Transform.Position.Y, before - 1.001f, before - 0.999f);
    }
}
