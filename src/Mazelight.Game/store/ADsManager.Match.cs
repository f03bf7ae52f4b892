using Mazelight.Store;

namespace Mazelight.Match.Board;

// The turn controller asks here whether the resurrect offer can be taken with a video.
public sealed partial class SceneController
{
    partial void IsResurrectVideoReady(ref bool ready) =>
        ready = ADsManager.Instance?.RewardedVideoLoaded(RewardType.resurrect) ?? false;
}
