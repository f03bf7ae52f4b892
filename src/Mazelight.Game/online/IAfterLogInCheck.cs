namespace Mazelight.Online;

/// <summary>
/// The end-of-match panel's after-login check. When a login completes while the match scene's
/// panel is showing and none of its leaderboard requests has gone out yet (it waited for the login),
/// <see cref="PlayFabLogin"/> finds the active component of the match scene that implements this and
/// calls it: on a win the panel publishes its score, on a loss it asks for the leaderboard.
/// </summary>
public interface IAfterLogInCheck
{
    void CheckAfterLogIn();
}
