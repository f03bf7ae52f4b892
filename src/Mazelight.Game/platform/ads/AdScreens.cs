/*
 * Shows a local network's ad as an overlay and tells the network how it ended. AdScreen.Open
 * builds the object tree, picks the rewarded player or the interstitial card by the ad's type, and
 * attaches it as a component. From then on Update adds unscaled time to Elapsed, moves the chest
 * scene, and hands over to the subclass's Tick, which decides when the reward is earned or the
 * close control appears. The end is reported through OnScreenClosed at most once per screen: Close
 * and OnDestroy share the reported flag, and Dismiss raises it to keep the ending silent.
 */
using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Platform.Ads;

/// <summary>
/// A full-screen ad drawn with the engine's interface: an opaque card over everything (it takes every
/// press behind it), a small animated advert made in code, and a close control. Runs on the main
/// thread in unscaled time, so a paused game does not pause the ad.
/// </summary>
abstract class AdScreen : Component
{
    public const string Title = "Advertisement — local test network";

    static readonly Color backdropColor = Color.Hex("#0A0C12");
    static readonly Color cardColor = Color.Hex("#1E2230");
    static readonly Color outline = Color.Hex("#C9A24A");
    static readonly Color text = Color.Hex("#F4EEDC");
    static readonly Color secondary = Color.Hex("#B9B2A0");
    static readonly Color gold = Color.Hex("#F2C14E");
    static readonly Color goldShade = Color.Hex("#B8892A");
    static readonly Color teal = Color.Hex("#4FC3A1");
    static readonly Color wood = Color.Hex("#7A4A22");
    static readonly Color woodDark = Color.Hex("#5E3718");
    static readonly Color torch = Color.Hex("#FFB347");

    const int CoinCount = 5;

    /// <summary>
    /// Shares its index with coinBase, which holds the resting positions that Animate adds its
    /// offsets to.
    /// </summary>
    readonly RectTransform[] coins = new RectTransform[CoinCount];
    readonly Vector2[] coinBase = new Vector2[CoinCount];
    RectTransform lid = null!;
    Vector2 lidBase;
    SceneObject glow = null!;
    /// <summary>
    /// True once the network has been told of the end, or must not be told. Whichever of Close,
    /// Dismiss and OnDestroy comes first settles it.
    /// </summary>
    bool reported;

    internal LocalAdNetwork Network { get; private set; } = null!;
    internal LocalAd Ad { get; private set; } = null!;
    internal Button CloseButton { get; private set; } = null!;

    /// <summary>Unscaled seconds since the ad appeared.</summary>
    internal float Elapsed { get; private set; }

    internal static AdScreen Open(World world, LocalAdNetwork network, LocalAd ad)
    {
        // Filled in by the template's builder below, so the return at the end relies on
        // Instantiate having run that builder.
        AdScreen? screen = null;
        var template = new Template("AdOverlay", w =>
        {
            var root = new SceneObject("AdOverlay");
            root.AddComponent(new Canvas { SortOrder = LocalAdNetwork.OverlaySortOrder });
            root.AddComponent<RectTransform>().Stretch();
            // Anything that is not a LocalRewardedAd gets the interstitial card.
            screen = ad is LocalRewardedAd ? new RewardedAdPlayer() : new InterstitialAdCard();
            // Network and Ad have to be set before Build, which reads Ad.IsTestAd and, through
            // BuildControls, the times in Network.Settings.
            screen.Network = network;
            screen.Ad = ad;
            screen.Build(root);
            // Attached after Build, so the coins, lid and timer fields that Update touches are
            // already filled.
            root.AddComponent(screen);
            return root;
        });
        var overlay = world.Instantiate(template);
        // A scene change under the ad must not take it away: a real ad sits above the whole game.
        world.KeepAcrossScenes(overlay);
        return screen!;
    }

    /// <summary>Takes the ad away without telling anyone (the ad was destroyed).</summary>
    internal void Dismiss()
    {
        // Raised before Destroy, so that OnDestroy finds it set and stays silent.
        reported = true;
        if (!Owner.IsDestroyed)
            World.Destroy(Owner);
    }

    /// <summary>The viewer closed the ad.</summary>
    internal void Close()
    {
        // A second press, or a press after Dismiss, ends here without a second report.
        if (reported)
            return;
        // Must come before Destroy; otherwise OnDestroy could report the same closing as well.
        reported = true;
        World.Destroy(Owner);
        Network.OnScreenClosed(Ad);
    }

    protected override void OnDestroy()
    {
        // Torn down by anything but the close control: the ad is over all the same.
        if (!reported)
        {
            reported = true;
            Network.OnScreenClosed(Ad);
        }
    }

    protected override void Update()
    {
        // Time is added first, so Animate and Tick both see the moment this frame has reached.
        Elapsed += World.Clock.UnscaledDeltaTime;
        Animate(Elapsed);
        Tick(Elapsed);
    }

    /// <summary>
    /// Runs once per Update with the new Elapsed; holds the timing rules of the ad format, apart
    /// from the decoration in Animate.
    /// </summary>
    protected abstract void Tick(float elapsed);

    /// <summary>
    /// Called as the last step of Build, when CloseButton already exists; the interstitial depends
    /// on that to hide it.
    /// </summary>
    protected abstract void BuildControls(SceneObject root, SceneObject card);

    void Build(SceneObject root)
    {
        var backdrop = Node("Backdrop", root);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        backdrop.AddComponent(new Image { Color = backdropColor });

        var card = Node("Card", root, new Vector2(0.5f, 0.5f), new Vector2(1000, 600));
        card.AddComponent(new Image { Color = cardColor, CornerRadius = 8, OutlineColor = outline, OutlineWidth = 2 });
        Label("Heading", card, Title, new Vector2(0.5f, 1f), new Vector2(900, 40), new Vector2(0, -40), 22, secondary);
        if (Ad.IsTestAd)
            Label("TestBadge", card, "Test ad", new Vector2(0f, 1f), new Vector2(140, 32), new Vector2(90, -40), 22, teal);

        var stage = Node("Stage", card, new Vector2(0.5f, 0.5f), new Vector2(600, 330), new Vector2(0, 30));
        glow = Node("Glow", stage, new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, -20));
        // Half the side as corner radius turns the square into a disc; the coins do the same with
        // 21 on 42.
        glow.AddComponent(new Image { Color = torch.WithAlpha(0.08f), CornerRadius = 150, CatchesTouches = false });
        BuildChest(stage);
        BuildCoins(stage);
        Label("Tagline", card, "Deeper mazes, brighter gold.", new Vector2(0.5f, 0f), new Vector2(800, 44), new Vector2(0, 150), 28, gold);

        CloseButton = CloseControl(root);
        BuildControls(root, card);
    }

    void BuildChest(SceneObject stage)
    {
        var chest = Node("Chest", stage, new Vector2(0.5f, 0.5f), new Vector2(250, 190), new Vector2(0, -50));
        Piece("Body", chest, new Vector2(0.5f, 0f), new Vector2(240, 120), new Vector2(0, 60), wood, 6);
        Piece("BandLeft", chest, new Vector2(0.5f, 0f), new Vector2(20, 120), new Vector2(-75, 60), gold, 2);
        Piece("BandRight", chest, new Vector2(0.5f, 0f), new Vector2(20, 120), new Vector2(75, 60), gold, 2);
        Piece("Lock", chest, new Vector2(0.5f, 0f), new Vector2(36, 42), new Vector2(0, 100), goldShade, 4);
        lid = Piece("Lid", chest, new Vector2(0.5f, 0f), new Vector2(252, 62), new Vector2(0, 150), woodDark, 18);
        // Read back after placement, so Animate can set the lid from a fixed base instead of
        // adding to its last position.
        lidBase = lid.AnchoredPosition;
    }

    void BuildCoins(SceneObject stage)
    {
        for (var i = 0; i < CoinCount; i++)
        {
            // Spreads the coins evenly around the centre: for five coins x is -200, -100, 0, 100
            // and 200.
            var x = (i - (CoinCount - 1) / 2f) * 100f;
            // An arch with its top at the middle coin: 77, 91, 105, 91, 77. The 2 is the middle
            // index for a CoinCount of 5 and belongs with that number.
            var baseY = 105f - MathF.Abs(i - 2) * 14f;
            var coin = Node("Coin" + i, stage, new Vector2(0.5f, 0.5f), new Vector2(42, 42), new Vector2(x, baseY));
            coin.AddComponent(new Image { Color = gold, CornerRadius = 21, OutlineColor = goldShade, OutlineWidth = 3, CatchesTouches = false });
            coins[i] = coin.GetComponent<RectTransform>()!;
            coinBase[i] = coins[i].AnchoredPosition;
        }
    }

    void Animate(float t)
    {
        // The absolute sine keeps hop between 0 and 1, with a bounce about every 1.01 seconds (pi
        // / 3.1). The 0.9 phase step puts each coin about 0.29 seconds ahead of the one before it.
        for (var i = 0; i < CoinCount; i++)
        {
            // Each coin hops out of the chest on its own beat.
            var hop = MathF.Abs(MathF.Sin(t * 3.1f + i * 0.9f));
            coins[i].AnchoredPosition = coinBase[i] + new Vector2(0, hop * 60f);
            // From 0.85 at rest to 1 at the top of the hop. Width is scaled by the inverse, so a
            // resting coin is about 1.18 wide and 0.85 high and keeps its area.
            var squash = 0.85f + 0.15f * hop;
            coins[i].Transform.LocalScale = new Vector3(1f / squash, squash, 1f);
        }
        // Clipping the negative half of the sine leaves the lid shut for about 1.43 seconds, then
        // lifts it by up to 22 units and back over the same time.
        lid.AnchoredPosition = lidBase + new Vector2(0, MathF.Max(0f, MathF.Sin(t * 2.2f)) * 22f);
        var pulse = 1f + 0.06f * MathF.Sin(t * 1.7f);
        glow.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
    }

    Button CloseControl(SceneObject root)
    {
        var o = Node("Close", root, new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-56, -56));
        var image = o.AddComponent(new Image { Color = Color.Hex("#2C3346"), CornerRadius = 32, OutlineColor = outline, OutlineWidth = 2 });
        var button = o.AddComponent(new Button { TargetGraphic = image });
        button.AddListener(Close);
        Label("Label", o, "X", new Vector2(0.5f, 0.5f), new Vector2(48, 48), default, 30, text);
        return button;
    }

    /// <summary>
    /// The defaults give a zero anchor, size and offset, which suits a node that is stretched
    /// afterwards, as the backdrop is.
    /// </summary>
    protected static SceneObject Node(string name, SceneObject parent, Vector2 anchor = default, Vector2 size = default, Vector2 offset = default)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, size, offset);
        return o;
    }

    protected static RectTransform Piece(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float radius)
    {
        var o = Node(name, parent, anchor, size, offset);
        o.AddComponent(new Image { Color = color, CornerRadius = radius, CatchesTouches = false });
        return o.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// Text may shrink to 60 percent of the asked size, for example from 30 to 18.
    /// </summary>
    protected static Text Label(string name, SceneObject parent, string value, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, Color color)
    {
        var o = Node(name, parent, anchor, size, offset);
        return o.AddComponent(new Text
        {
            Value = value, FontSize = fontSize, Color = color, ShadowColor = Color.Black.WithAlpha(0.5f), MinFontSize = fontSize * 0.6f,
        });
    }

    /// <summary>"0" to "n" made once, so the per-frame countdown sets texts without allocating.</summary>
    protected static string[] Numbers(int highest)
    {
        // One entry more than highest, so that the index equals the number shown: 5 gives "0" to
        // "5". Callers read the last entry, so highest must not be negative.
        var texts = new string[highest + 1];
        for (var i = 0; i <= highest; i++)
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    protected static Color TextColor => text;
    protected static Color SecondaryColor => secondary;
    protected static Color GoldColor => gold;
}

/// <summary>
/// The rewarded player: a countdown ring from the network's set length; the reward is earned when it
/// runs out (the viewer may keep watching), and the close control works from the first frame.
/// </summary>
sealed class RewardedAdPlayer : AdScreen
{
    Image ring = null!;
    Text ringNumber = null!;
    Text caption = null!;
    string[] numbers = [];
    float duration;
    /// <summary>
    /// No countdown value equals -1, so the first Tick writes the number.
    /// </summary>
    int shownSeconds = -1;

    internal bool Earned { get; private set; }

    protected override void BuildControls(SceneObject root, SceneObject card)
    {
        // Tick divides by this, so it must be above zero; AdsSettings.FromSettings accepts 1 to
        // 120 seconds.
        duration = (float)Network.Settings.RewardedCountdown.TotalSeconds;
        // Rounded up to match Tick: a length of 4.5 seconds starts at "5".
        numbers = Numbers((int)MathF.Ceiling(duration));
        var timer = Node("Countdown", root, new Vector2(0f, 1f), new Vector2(64, 64), new Vector2(56, -56));
        timer.AddComponent(new Image { Color = Color.Hex("#0F121A"), CornerRadius = 32, CatchesTouches = false });
        var fill = Node("Ring", timer, new Vector2(0.5f, 0.5f), new Vector2(58, 58));
        ring = fill.AddComponent(new Image { Color = GoldColor, Fill = ImageFill.Radial, FillAmount = 1f, CatchesTouches = false });
        // Covers the middle of the 58-wide radial image, leaving a band 7 units wide as the ring.
        var hub = Node("Hub", timer, new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        hub.AddComponent(new Image { Color = Color.Hex("#0F121A"), CornerRadius = 22, CatchesTouches = false });
        ringNumber = Label("Seconds", timer, numbers[^1], new Vector2(0.5f, 0.5f), new Vector2(44, 44), default, 24, TextColor);
        caption = Label("Caption", card, "Watch to the end for your reward", new Vector2(0.5f, 0f), new Vector2(800, 36), new Vector2(0, 70), 22, SecondaryColor);
    }

    protected override void Tick(float elapsed)
    {
        if (Earned)
            return;
        // With a duration of 5 and 1.3 elapsed, 3.7 is left: the ring is 0.74 full and the number
        // reads 4. The clamp keeps a late frame from giving a negative fill or index.
        var left = MathF.Max(0f, duration - elapsed);
        ring.FillAmount = left / duration;
        var seconds = (int)MathF.Ceiling(left);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            ringNumber.Value = numbers[Math.Min(seconds, numbers.Length - 1)];
        }
        if (left > 0f)
            return;
        // Set before the network is told; the check at the top of Tick then limits the screen to
        // one reward. Closing earlier stops the updates, so the reward is not reported.
        Earned = true;
        caption.Value = "Reward earned — close the ad when you like";
        caption.Color = GoldColor;
        // Hides the ring image alone; the hub and the number, by now "0", stay.
        ring.Owner.SetActive(false);
        Network.OnRewardEarned(Ad);
    }
}

/// <summary>An interstitial: the same card, closable once its short wait is over.</summary>
sealed class InterstitialAdCard : AdScreen
{
    Text wait = null!;
    string[] numbers = [];
    float closeAfter;
    int shownSeconds = -1;

    protected override void BuildControls(SceneObject root, SceneObject card)
    {
        closeAfter = (float)Network.Settings.InterstitialCloseDelay.TotalSeconds;
        numbers = Numbers((int)MathF.Ceiling(closeAfter));
        // Takes the same corner, size and offset as the close control, which replaces it when the
        // wait ends.
        wait = Label("CloseWait", root, numbers[^1], new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-56, -56), 26, SecondaryColor);
        // Exactly one of the two starts active; a delay of zero shows the close control at once.
        CloseButton.Owner.SetActive(closeAfter <= 0f);
        wait.Owner.SetActive(closeAfter > 0f);
    }

    protected override void Tick(float elapsed)
    {
        // The close control's active state doubles as the mark that the wait is over, so no
        // separate flag is kept.
        if (CloseButton.Owner.ActiveSelf)
            return;
        var left = closeAfter - elapsed;
        if (left <= 0f)
        {
            wait.Owner.SetActive(false);
            CloseButton.Owner.SetActive(true);
            return;
        }
        // Something is still left here, so the number is at least 1: with a delay of 2 and 0.4
        // elapsed, 1.6 shows as "2".
        var seconds = (int)MathF.Ceiling(left);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            wait.Value = numbers[Math.Min(seconds, numbers.Length - 1)];
        }
    }

    /// <summary>
    /// Losing focus while the card is up counts as leaving the application and is passed on every
    /// time it happens; regaining focus is ignored.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
            Network.OnLeftApplication(Ad);
    }
}
