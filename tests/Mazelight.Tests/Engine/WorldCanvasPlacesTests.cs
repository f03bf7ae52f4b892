using System.Numerics;
using Mazelight.Engine;
using Xunit;

namespace Mazelight.Tests.Engine;

public class WorldCanvasPlacesTests
{
    [Fact]
    public void Each_group_bounds_its_world_members_and_follows_them_when_one_moves()
    {
        var world = new World();
        var cells = new List<SceneObject>();
        world.RegisterScene("Board", _ =>
        {
            // A group of world canvases, a group of screen canvases, then a short group of world ones.
            for (var i = 0; i < 70; i++)
            {
                var o = new SceneObject("c" + i);
                var screen = i is >= 32 and < 64;
                o.Transform.LocalPosition = new Vector3(i % 10, 0.05f, i / 10);
                o.AddComponent(new Canvas { Mode = screen ? CanvasMode.Screen : CanvasMode.World, WorldSize = i == 3 ? new Vector2(2, 3) : Vector2.One });
                cells.Add(o);
            }
        });
        world.LoadSceneNow("Board");
        var places = new WorldCanvasPlaces();
        var canvases = world.Canvases;
        Assert.Equal(70, canvases.Count);

        void Check()
        {
            var placed = places.Of(canvases, canvases.Version);
            var groups = places.Groups.Span;
            Assert.Equal(3, groups.Length);
            for (var g = 0; g < groups.Length; g++)
            {
                var members = placed.Slice(g * WorldCanvasPlaces.GroupSize, Math.Min(WorldCanvasPlaces.GroupSize, placed.Length - g * WorldCanvasPlaces.GroupSize));
                var inWorld = members.ToArray().Where(p => p.IsWorld).ToArray();
                Assert.Equal(inWorld.Length == 0, groups[g].IsEmpty);
                if (inWorld.Length == 0) continue;
                Assert.Equal(inWorld.Aggregate(new Vector3(float.MaxValue), (m, p) => Vector3.Min(m, p.Centre)), groups[g].Min);
                Assert.Equal(inWorld.Aggregate(new Vector3(float.MinValue), (m, p) => Vector3.Max(m, p.Centre)), groups[g].Max);
                Assert.Equal(inWorld.Aggregate(Vector2.Zero, (m, p) => Vector2.Max(m, p.Size)), groups[g].MaxSize);
            }
        }

        Check();
        Assert.Contains(places.Groups.Span.ToArray(), g => g.MaxSize == new Vector2(2, 3));
        cells[5].Transform.Position = new Vector3(-40, 1, 60);
        Check();
        Assert.Contains(places.Groups.Span.ToArray(), g => g.Min.X == -40 && g.Max.Z == 60);
    }
}
