using Mazelight.Engine;
using Mazelight.Platform.Ads;

namespace Mazelight.Store;

/// <summary>The game-wide store objects: the remote configuration's tags and the advertising. Made in the loader, kept from then on.</summary>
public static class StoreObjects
{
    /// <summary>Makes what is missing; a manager that is live already stays in charge.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ads = AdNetwork.IsSet ? (AdNetwork.Instance as LocalAdNetwork)?.Settings : null;
        if (TAGsManager.Instance == null)
        {
            var o = world.Instantiate(new Template(nameof(TAGsManager), _ =>
            {
                var root = new SceneObject(nameof(TAGsManager));
                root.AddComponent(new TAGsManager { builtInTestDeviceIds = ads?.TestDeviceIds ?? "" });
                return root;
            }));
            world.KeepAcrossScenes(o);
        }
        if (PurchasingManager.Instance == null)
        {
            var o = world.Instantiate(new Template(nameof(PurchasingManager), _ =>
            {
                var root = new SceneObject(nameof(PurchasingManager));
                root.AddComponent<PurchasingManager>();
                return root;
            }));
            world.KeepAcrossScenes(o);
        }
        if (ADsManager.Instance == null)
        {
            var o = world.Instantiate(new Template(nameof(ADsManager), _ =>
            {
                var root = new SceneObject(nameof(ADsManager));
                root.AddComponent(new ADsManager { settings = ads });
                return root;
            }));
            world.KeepAcrossScenes(o);
        }
    }
}
