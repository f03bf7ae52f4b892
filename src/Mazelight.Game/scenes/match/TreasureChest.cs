using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Scenes.Match.Heroes;
using static Mazelight.Scenes.Match.BoardPalette;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The treasure: a chest with a rounded lid and gold bands, standing on its cell's middle in a gold glint
/// (hidden until found), and its carried copy that floats over the head of whichever hero carries it.
/// </summary>
internal static class TreasureChest
{
    /// <summary>How high over a hero's feet the carried chest floats.</summary>
    public const float CarryHeight = 1.12f;

    /// <summary>The top of a hero's head over its feet; the carried chest hangs over it.</summary>
    public const float HeadTop = 0.86f;

    public static SceneObject Build(BoardTemplates.Materials materials)
    {
        var treasure = new SceneObject("Treasure");
        var chest = new SceneObject("Chest", treasure);
        chest.Transform.LocalPosition = BoardTemplates.CellCentre;
        chest.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        chest.AddComponent(new MeshRenderer { Mesh = BoardModels.Chest, Material = materials.Props });
        var glint = new SceneObject("Glint", chest);
        glint.Transform.LocalScale = new Vector3(0.8f, 1, 0.8f);
        glint.Transform.LocalPosition = new Vector3(0, 0.045f, 0);
        glint.AddComponent(new MeshRenderer { Mesh = BoardModels.Glow, SortOrder = 1, Material = GoldGlow(0.4f) });
        treasure.SetActive(false);

        Carried(materials);
        return treasure;
    }

    static Material GoldGlow(float alpha) =>
        new("treasure-glow", Gold.WithAlpha(alpha), TitleBackdrop.RadialGlow(), true) { Unlit = true };

    static void Carried(BoardTemplates.Materials materials)
    {
        var carried = new SceneObject("CarriedTreasure");
        var view = new SceneObject("View", carried);
        var chest = new SceneObject("Chest", view);
        chest.Transform.LocalScale = new Vector3(0.62f);
        chest.AddComponent(new MeshRenderer { Mesh = BoardModels.Chest, Material = materials.Props });
        // A gold halo under the chest and a few sparks rising off it, so the carrier reads across the board.
        var halo = new SceneObject("Halo", view);
        halo.Transform.LocalPosition = new Vector3(0, -0.04f, 0);
        halo.Transform.LocalScale = new Vector3(0.55f, 1, 0.55f);
        halo.AddComponent(new MeshRenderer { Mesh = BoardModels.Glow, SortOrder = 1, Material = GoldGlow(0.55f) });
        var sparks = new SceneObject("Sparks", view);
        sparks.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        sparks.AddComponent(new ParticleEffect
        {
            PlayOnAwake = true, Looping = true, Duration = 1f, Burst = 0, RatePerSecond = 7, MaxParticles = 12, Lifetime = 0.9f,
            Speed = 0.25f, Spread = 0.4f, Gravity = new Vector3(0, 0.3f, 0), Drag = 1f, EmitBox = new Vector3(0.14f, 0.04f, 0.1f),
            StartColor = Color.Hex("#FFE29A"), EndColor = GoldShade.WithAlpha(0f), StartSize = 0.035f, EndSize = 0.01f,
        });
        view.SetActive(false);
        carried.AddComponent(new CarriedTreasure { View = view });
    }
}

/// <summary>
/// Shows the chest over the head of the living hero that carries the treasure, bobbing and turning
/// slowly; nothing while no one carries it. It follows the hero's walk, home included.
/// </summary>
public sealed class CarriedTreasure : Component
{
    public SceneObject? View { get; set; }

    /// <summary>The hero it floats over now, or none.</summary>
    public PlayerManager? Carrier { get; private set; }

    protected override void LateUpdate()
    {
        if (View == null) return;
        Carrier = null;
        if (SceneController.Instance is { } sc)
            for (var i = 0; i < sc.Heroes.Count; i++)
                if (sc.Heroes[i] is { haveTreasure: true, isDead: false } h && h.Owner.ActiveInHierarchy)
                {
                    Carrier = h;
                    break;
                }
        if (Carrier == null)
        {
            if (View.ActiveSelf) View.SetActive(false);
            return;
        }
        if (!View.ActiveSelf) View.SetActive(true);
        var t = (float)World.Clock.Time;
        var rig = Carrier.currentHeroModel?.FindChild("Rig")?.Transform;
        // It rides the hero's walking bob a little, so it stays with the hero rather than hovering apart.
        var ride = rig != null ? rig.LocalPosition.Y * HeroModels.ModelScale * 0.6f : 0f;
        var lift = TreasureChest.CarryHeight - TreasureChest.HeadTop + ride + 0.03f * MathF.Sin(t * 2.4f);
        // Straight up the screen from the head, not straight up in the world: seen in perspective away from the
        // screen's middle, a point high over the hero drifts outwards and the chest would hang beside the head.
        var up = World.MainCamera is { } camera ? camera.Transform.Up : Vector3.UnitY;
        View.Transform.Position = Carrier.Transform.Position + new Vector3(0, TreasureChest.HeadTop, 0) + up * lift;
        View.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.8f);
    }
}
