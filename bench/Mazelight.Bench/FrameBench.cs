/*
 * Measures the engine alone, without a window, in two benchmarks that each build their own world
 * in a global set-up. FrameBench makes 1,000 groups of one root and 29 pieces, 30,000 objects with
 * a Spinner on each root, and then times single ticks. TemplateBench times 10,000 copies of a
 * 50-object template, so one run adds 500,000 objects.
 */
using BenchmarkDotNet.Attributes;
using Mazelight.Engine;

namespace Mazelight.Bench;

/// <summary>One headless frame of a big scene: 30,000 objects, 1,000 of them with a per-frame call.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    sealed class Spinner : Component
    {
        float angle;

        protected internal override void Update()
        {
            angle += GameTime.DeltaTime * 90f;
            Transform.Heading = angle;
        }
    }

    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.RegisterScene("Big", _ =>
        {
            for (var group = 0; group < 1000; group++)
            {
                var root = new SceneObject("group" + group);
                root.AddComponent<Spinner>();
                for (var i = 0; i < 29; i++) new SceneObject("piece", root);
            }
        });
        world.LoadSceneNow("Big");
        // Ten ticks before measuring keep the work of the scene's first frames out of the timed
        // one.
        for (var i = 0; i < 10; i++) world.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => world.Tick(1f / 60f);
}

/// <summary>Copies of a 50-object template with a component on each object.</summary>
[MemoryDiagnoser]
public class TemplateBench
{
    sealed class Marker : Component
    {
        public int Value;
    }

    World world = null!;
    Template template = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.RegisterScene("Empty", _ => { });
        template = new Template("fifty", _ =>
        {
            var root = new SceneObject("root");
            root.AddComponent(new Marker { Value = 1 });
            for (var i = 0; i < 49; i++) new SceneObject("child" + i, root).AddComponent(new Marker { Value = i });
            return root;
        });
    }

    /// <summary>
    /// Runs before each measured iteration, so the copies of one iteration don't pile up in the
    /// scene of the next.
    /// </summary>
    [IterationSetup]
    public void Fresh() => world.LoadSceneNow("Empty");

    [Benchmark]
    public void TenThousandCopies()
    {
        for (var i = 0; i < 10_000; i++) world.Instantiate(template);
    }
}
