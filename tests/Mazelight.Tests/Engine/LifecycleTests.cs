/*
 * Checks the order of life calls and the upkeep of the object tree by running small scenes in a
 * fresh World and comparing the outcome with a literal list. A test registers scenes, loads one
 * with LoadSceneNow, then acts on objects and steps frames with Tick. Life calls are seen through
 * small components that append to the static Recorder.Calls, so a test that reads the list clears
 * it first. New SceneObjects join the current world without being handed it, which is why the
 * World is made before them. A second class checks the triangles MeshBuilder makes for cylinders
 * and cones.
 */
using Mazelight.Engine;

namespace Mazelight.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Overrides the whole run of calls from Awake to OnDestroy, so one list shows how the calls of
    /// several objects interleave; Label tells whose call it was.
    /// </summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so that components on different objects write into one sequence. It outlives a
        /// test, hence the Clear before a world is built.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Label = "";

        protected internal override void Awake() => Calls.Add($"{Label}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Label}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Label}.Start");
        protected internal override void Update() => Calls.Add($"{Label}.Update");
        protected internal override void OnDisable() => Calls.Add($"{Label}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
    }

    /// <summary>
    /// Overrides no call: it holds plain state to tell copies apart, and beside the one-call kinds
    /// it must add nothing to the list.
    /// </summary>
    sealed class Counter : Component
    {
        public int Value;
    }

    // Each answers one call only: the engine must still make the calls each kind does override.
    sealed class OnlyDisable : Component
    {
        protected internal override void OnDisable() => Recorder.Calls.Add("OnlyDisable.OnDisable");
    }

    sealed class OnlyDestroy : Component
    {
        protected internal override void OnDestroy() => Recorder.Calls.Add("OnlyDestroy.OnDestroy");
    }

    sealed class OnlyEnable : Component
    {
        protected internal override void OnEnable() => Recorder.Calls.Add("OnlyEnable.OnEnable");
    }

    /// <summary>
    /// The load gives the first OnEnable, switching off gives OnDisable, switching on gives
    /// OnEnable again, and loading B gives OnDisable and then OnDestroy: five entries, none from
    /// Counter.
    /// </summary>
    [Fact]
    public void A_kind_that_overrides_one_call_gets_that_call()
    {
        Recorder.Calls.Clear();
        var world = new World();
        world.RegisterScene("A", _ =>
        {
            var o = new SceneObject("o");
            o.AddComponent(new OnlyEnable());
            o.AddComponent(new Counter());
            o.AddComponent(new OnlyDisable());
            o.AddComponent(new OnlyDestroy());
        });
        world.RegisterScene("B", _ => { });
        world.LoadSceneNow("A");
        var o = world.Find("o")!;
        // No Tick runs in this test, so the calls must come from SetActive and LoadSceneNow
        // themselves.
        o.SetActive(false);
        o.SetActive(true);
        world.LoadSceneNow("B");
        Assert.Equal(new[]
        {
            "OnlyEnable.OnEnable", "OnlyDisable.OnDisable", "OnlyEnable.OnEnable", "OnlyDisable.OnDisable", "OnlyDestroy.OnDestroy",
        }, Recorder.Calls);
    }

    [Fact]
    public void Children_stay_in_order_through_one_two_and_none()
    {
        var world = new World();
        world.RegisterScene("A", _ => { });
        world.LoadSceneNow("A");
        var parent = new SceneObject("p");
        var a = new SceneObject("a", parent);
        // Reserving room when one child is already held must not lose that child, which the next
        // two asserts check from both ends of the link.
        parent.ReserveChildren(8);
        Assert.Same(parent, a.Parent);
        Assert.Same(a, parent.Find("a"));
        var b = new SceneObject("b");
        b.SetParent(parent);
        var c = new SceneObject("c", parent);
        Assert.Equal(new[] { a, b, c }, parent.Children);
        // Moving the last child to index 0 shifts the others up without changing their order: a,
        // b, c becomes c, a, b.
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { c, a, b }, parent.Children);
        // Taking out the middle child and then the first leaves b alone, so the list shrinks from
        // three to one before b too moves away.
        a.SetParent(null);
        c.SetParent(null);
        Assert.Equal(new[] { b }, parent.Children);
        b.SetParent(a);
        Assert.Empty(parent.Children);
        Assert.Same(b, a.FindChild("b"));
        // The parent moves before a joins it. That b then stands at (1, 0, 0) shows SetParent
        // keeps the local position: had a kept its world position, b would still be at zero.
        parent.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        a.SetParent(parent);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), b.Transform.Position);
        // Loading the scene that is already active still tears down its old objects, nested ones
        // included: b is two levels below parent here.
        world.LoadSceneNow("A");
        Assert.True(b.IsDestroyed && a.IsDestroyed && parent.IsDestroyed);
    }

    [Fact]
    public void A_name_by_place_reads_as_the_prefix_row_and_column_until_renamed()
    {
        var world = new World();
        world.RegisterScene("A", _ =>
        {
            new SceneObject("x").NameByPlace("Tile", 3, 17);
            // The row 40000 is above 32767, so a row held in a signed 16-bit number would not read
            // back as given.
            new SceneObject("y").NameByPlace("Trap", 40000, 2);
            var z = new SceneObject("z");
            z.NameByPlace("Bonus", 0, 0);
            // A plain name given after the place name replaces it, so the object must answer to
            // Plain and no longer to Bonus0_0.
            z.Name = "Plain";
        });
        world.LoadSceneNow("A");
        Assert.NotNull(world.Find("Tile3_17"));
        Assert.NotNull(world.Find("Trap40000_2"));
        Assert.NotNull(world.Find("Plain"));
        Assert.Null(world.Find("Bonus0_0"));
        Assert.Equal("Tile3_17", world.Find("Tile3_17")!.ToString());
    }

    /// <summary>
    /// Awake and OnEnable run as a pair for one object before the next object's pair, while Start
    /// and Update each run across the objects in turn. Teardown goes the other way, the last object
    /// made first.
    /// </summary>
    [Fact]
    public void Scene_wakes_every_object_before_any_start_and_old_scene_is_torn_down_on_load()
    {
        Recorder.Calls.Clear();
        var world = new World();
        world.RegisterScene("A", _ =>
        {
            new SceneObject("a1").AddComponent(new Recorder { Label = "a1" });
            new SceneObject("a2").AddComponent(new Recorder { Label = "a2" });
        });
        world.RegisterScene("B", _ => new SceneObject("b1").AddComponent(new Recorder { Label = "b1" }));
        world.LoadSceneNow("A");
        world.Tick(0.016f);
        Assert.Equal(new[] { "a1.Awake", "a1.OnEnable", "a2.Awake", "a2.OnEnable", "a1.Start", "a2.Start", "a1.Update", "a2.Update" },
            Recorder.Calls);

        Recorder.Calls.Clear();
        // The async load only queues the change: nothing is torn down until the next Tick, which
        // then destroys A, builds B and gives b1 its Start and first Update in the same frame.
        var load = world.LoadSceneAsync("B");
        Assert.False(load.IsDone);
        Assert.Empty(Recorder.Calls);
        world.Tick(0.016f);
        Assert.True(load.IsDone);
        Assert.Equal(new[]
        {
            "a2.OnDisable", "a2.OnDestroy", "a1.OnDisable", "a1.OnDestroy",
            "b1.Awake", "b1.OnEnable", "b1.Start", "b1.Update",
        }, Recorder.Calls);
        Assert.Null(world.Find("a1"));
        Assert.NotNull(world.Find("b1"));
    }

    [Fact]
    public void Template_copy_wakes_at_once_and_starts_before_its_first_update()
    {
        Recorder.Calls.Clear();
        var world = new World();
        world.RegisterScene("A", _ => { });
        world.LoadSceneNow("A");
        var template = new Template("T", _ =>
        {
            var root = new SceneObject("root");
            root.AddComponent(new Recorder { Label = "root" });
            new SceneObject("child", root).AddComponent(new Recorder { Label = "child" });
            return root;
        });
        // Instantiate wakes the copy before it returns, parent before child, but leaves Start to
        // the next Tick.
        world.Instantiate(template);
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, Recorder.Calls);
        world.Tick(0.016f);
        // Skips the four wake calls checked above, so only what the Tick added is compared.
        Assert.Equal(new[] { "root.Start", "child.Start", "root.Update", "child.Update" }, Recorder.Calls.Skip(4));
    }

    [Fact]
    public void Copies_of_a_template_share_no_state()
    {
        var world = new World();
        world.RegisterScene("A", _ => { });
        world.LoadSceneNow("A");
        // The build function makes new objects on each run; the test changes a component field, a
        // position and a child's name in one copy and looks for all three in the other.
        var template = new Template("T", _ =>
        {
            var root = new SceneObject("root");
            root.AddComponent(new Counter { Value = 1 });
            new SceneObject("child", root);
            return root;
        });
        var a = world.Instantiate(template);
        var b = world.Instantiate(template);
        a.GetComponent<Counter>()!.Value = 5;
        a.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        a.Find("child")!.Name = "renamed";
        Assert.Equal(1, b.GetComponent<Counter>()!.Value);
        Assert.Equal(System.Numerics.Vector3.Zero, b.Transform.Position);
        Assert.NotNull(b.Find("child"));
    }

    [Fact]
    public void Kept_objects_survive_a_scene_change_and_destruction_waits_for_the_frame_end()
    {
        var world = new World();
        world.RegisterScene("A", _ => { });
        world.RegisterScene("B", _ => { });
        world.LoadSceneNow("A");
        var kept = new SceneObject("kept");
        world.KeepAcrossScenes(kept);
        var doomed = new SceneObject("doomed");
        // Destroy only marks the object: Find still returns it until the Tick has run, so code
        // later in the same frame can still meet it.
        world.Destroy(doomed);
        Assert.NotNull(world.Find("doomed"));
        world.Tick(0.016f);
        Assert.Null(world.Find("doomed"));
        world.LoadSceneNow("B");
        Assert.Same(kept, world.Find("kept"));
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_find_skips_them()
    {
        Recorder.Calls.Clear();
        var world = new World();
        world.RegisterScene("A", _ =>
        {
            var panel = new SceneObject("panel");
            panel.AddComponent(new Recorder { Label = "panel" });
            // Switched off while the scene is still being built, so the object misses the waking
            // at load and gets no calls from the Tick either.
            panel.SetActive(false);
        });
        world.LoadSceneNow("A");
        world.Tick(0.016f);
        Assert.Empty(Recorder.Calls);
        Assert.Null(world.Find("panel"));
        // Find passes over inactive objects, so the panel is reached through the scene's roots;
        // Single also holds that it is the only root.
        var panel = world.ActiveScene!.Roots.Single();
        panel.SetActive(true);
        Assert.Equal(new[] { "panel.Awake", "panel.OnEnable" }, Recorder.Calls);
    }
}

/// <summary>
/// The cases cover a cone wide at the bottom, one wide at the top and a tapered cylinder, as a zero
/// radius makes the corners of that end coincide.
/// </summary>
public class MeshBuilderTests
{
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.3f)]
    public void Cylinders_and_cones_have_no_degenerate_triangles(float bottom, float top)
    {
        var b = new MeshBuilder();
        b.Cylinder(System.Numerics.Vector3.Zero, bottom, top, 1f, 6, Color.White);
        var mesh = b.ToMesh("c");
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var p0 = mesh.Positions[mesh.Indices[i]];
            var p1 = mesh.Positions[mesh.Indices[i + 1]];
            var p2 = mesh.Positions[mesh.Indices[i + 2]];
            // The cross product's length is twice the triangle's area, so a triangle with two
            // corners in one place gives zero and fails.
            Assert.True(System.Numerics.Vector3.Cross(p1 - p0, p2 - p0).Length() > 1e-6f);
        }
        // Six sides, each one or two triangles, plus one cap per wide end.
        var sides = (bottom > 0 ? 6 : 0) + (top > 0 ? 6 : 0);
        // A cap takes six triangles, one a side. Radii 0.5 and 0 expect 6 + 6 = 12 triangles; 0.5
        // and 0.3 expect 12 + 12 = 24.
        var caps = (bottom > 0 ? 6 : 0) + (top > 0 ? 6 : 0);
        Assert.Equal(sides + caps, mesh.TriangleCount);
    }
}
