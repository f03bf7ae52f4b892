using Mazelight.Core;
using System.Collections;
using Mazelight.Engine;
using Mazelight.Store;

namespace Mazelight.Menus;

/// <summary>The hero figures standing in the menu scene: those of the classes the player owns.</summary>
public sealed class HeroesManager : Component
{
    static HeroesManager? instance;

    /// <summary>One figure per class, by class index.</summary>
    public List<SceneObject> heroes = new();

    public static HeroesManager? Instance =>
        instance != null && !instance.Destroyed && instance.OwnerOrNull is { IsDestroyed: false } owner &&
        World.HasCurrent && owner.World == World.Current
            ? instance
            : null;

    /// <summary>The Warrior is always the player's; another class once its flag ("Hero_Mage" …) is stored non-zero.</summary>
    public static bool IsOwned(GameController.PlayerClass heroClass) => PurchasingManager.GetHeroFeature(heroClass);

    PurchasingManager? listeningTo;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (listeningTo != null) listeningTo.FlagsChanged -= SetHeroActive;
    }

    protected override void Start()
    {
        SetHeroActive();
        StartRoutine(FollowPurchases());
    }

    // The catalogue may be built after the menu wakes (it is made with the game-wide objects).
    IEnumerator FollowPurchases()
    {
        while (PurchasingManager.Instance is not { IsConfigured: true }) yield return null;
        listeningTo = PurchasingManager.Instance;
        listeningTo.FlagsChanged += SetHeroActive;
        SetHeroActive();
    }

    /// <summary>Shows the figure of every owned class and hides the rest.</summary>
    public void SetHeroActive()
    {
        for (var i = 0; i < heroes.Count; i++) heroes[i].SetActive(IsOwned((GameController.PlayerClass)i));
    }
}
