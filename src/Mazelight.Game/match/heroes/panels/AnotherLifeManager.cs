using Mazelight.Match.Board;
using System.Collections;
using System.Globalization;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;
using Mazelight.Store;

namespace Mazelight.Match.Heroes.Panels;

/// <summary>
/// The resurrect offer, opened when the last hero died: a countdown, a background that darkens the
/// match, and two buttons (a video for a second life, or no thanks). When the countdown runs out the
/// lost-match screen opens.
/// </summary>
public sealed class AnotherLifeManager : Component
{
    /// <summary>The name of the tutorial panels' background; the countdown waits while it is shown.</summary>
    public const string InfoBackgroundName = "InfoBackGround";

    const int FadeSteps = 50;
    const float FadeStep = 0.015f;
    const float FullDim = 0.75f;

    /// <summary>Scene: the text that shows the seconds left.</summary>
    public Text? timer;

    /// <summary>Scene: the seconds the player has to decide.</summary>
    public int sec = 10;

    /// <summary>Scene: the full-screen background; the parent's image when none is given.</summary>
    public Image? background;

    // The player's time to decide: real seconds, whatever the game speed.
    readonly WaitRealSeconds oneSecond = new(1f);
    readonly WaitSeconds fadeInterval = new(0.1f);
    string[] numbers = [];
    Routine? timerRoutine;
    Routine? fadeRoutine;

    /// <summary>The background's opacity as the fade left it.</summary>
    public float BackgroundAlpha { get; private set; }

    /// <summary>The seconds the countdown shows, or −1 before it started.</summary>
    public int SecondsLeft { get; private set; } = -1;

    protected override void Awake() => background ??= Owner.Parent?.GetComponent<Image>();

    protected override void OnEnable()
    {
        // Built when first shown, so a scene value of sec is read as set.
        if (numbers.Length != sec + 1)
        {
            numbers = new string[Math.Max(0, sec) + 1];
            for (var i = 0; i < numbers.Length; i++) numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        SecondsLeft = -1;
        CameraZoomAndScroll.SetPlayerControl(false);
        timerRoutine = StartRoutine(startTimer());
        fadeRoutine = StartRoutine(BackgroundFadeout());
    }

    public IEnumerator startTimer()
    {
        // A tutorial panel (the death panel, shown with the offer) is read first.
        while (World.Find(InfoBackgroundName) != null) yield return null;
        var left = Math.Max(0, sec);
        Show(left);
        while (left > 0)
        {
            yield return oneSecond;
            left--;
            Show(left);
        }
        OpenEndScreen();
        Owner.SetActive(false);
    }

    void Show(int left)
    {
        SecondsLeft = left;
        if (timer != null) timer.Value = numbers[Math.Min(left, numbers.Length - 1)];
    }

    public IEnumerator BackgroundFadeout()
    {
        if (background == null) yield break;
        background.CatchesTouches = true;
        SetBackground(0f);
        for (var step = 1; step <= FadeSteps; step++)
        {
            SetBackground(step * FadeStep);
            yield return fadeInterval;
        }
    }

    void SetBackground(float alpha)
    {
        BackgroundAlpha = alpha;
        if (background != null) background.Color = Color.Black.WithAlpha(alpha);
    }

    public void WatchVideo()
    {
        AudioManager.Instance?.PlayButtonClick();
        SetBackground(0f);
        if (background != null) background.CatchesTouches = false;
        StopBoth();
        if (AppInfo.IsDevelopmentBuild) MatchRevival.ResurrectPlayer();
        else if (ADsManager.Instance?.ShowRewardedVideo(RewardType.resurrect) != true) OpenEndScreen();
        Owner.SetActive(false);
    }

    /// <summary>The offer taken as a journal plays it again: the video was watched when the match was played.</summary>
    internal void TakeWithoutVideo()
    {
        SetBackground(0f);
        if (background != null) background.CatchesTouches = false;
        StopBoth();
        MatchRevival.ResurrectPlayer();
        Owner.SetActive(false);
    }

    public void CloseButton()
    {
        if (Owner.ActiveSelf) SceneController.Instance?.Accepted("decline");
        StopBoth();
        SetBackground(FullDim);
        OpenEndScreen();
        Owner.SetActive(false);
    }

    public void OpenEndScreen() => MatchRevival.OpenLossScreen();

    void StopBoth()
    {
        StopRoutine(timerRoutine);
        StopRoutine(fadeRoutine);
    }
}
