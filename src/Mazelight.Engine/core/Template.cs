namespace Mazelight.Engine;

/// <summary>
/// A recipe for an object tree with its components and their values. Every copy is built anew, so no
/// two copies share state. The scene set-up makes templates; game code copies them with
/// <see cref="World.Instantiate(Template, SceneObject?)"/>.
/// </summary>
public sealed class Template
{
    readonly Func<World, SceneObject> build;

    public Template(string name, Func<World, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal SceneObject Build(World world) => build(world);

    public override string ToString() => Name;
}
