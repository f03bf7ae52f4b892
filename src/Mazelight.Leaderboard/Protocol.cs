using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mazelight.Leaderboard;

// The wire format of the server, shared by the server and LeaderboardHttpClient so the two cannot drift.

public sealed record DeviceLoginRequest(string? DeviceId, string? TitleId);

public sealed record PasswordLoginRequest(string? UserName, string? Password, string? TitleId)
{
    // Keeps the password out of any log line or debugger view that prints the record.
    public override string ToString() => $"PasswordLoginRequest {{ UserName = {UserName}, TitleId = {TitleId} }}";
}

public sealed record LoginResult(string Token, long PlayerId, string? DisplayName)
{
    public override string ToString() => $"LoginResult {{ PlayerId = {PlayerId}, DisplayName = {DisplayName} }}";
}

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record DisplayNameResult(string DisplayName);

/// <summary>
/// Value is wide so that an out-of-range number gets a clear "above the ceiling" reason. Journal is the
/// text of the match that made the score, for a backend that replays scores before it keeps them.
/// </summary>
public sealed record StatisticUpdateRequest(string? Name, long? Value, string? Journal = null);

/// <summary>The player's stored value after the update: the best value sent so far.</summary>
public sealed record StatisticUpdateResult(string Name, int Value);

public sealed record LeaderboardRow(
    int Position,
    string? DisplayName,
    int Value,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool IsYou = false);

public sealed record ErrorReply(string Error);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(DeviceLoginRequest))]
[JsonSerializable(typeof(PasswordLoginRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(DisplayNameResult))]
[JsonSerializable(typeof(StatisticUpdateRequest))]
[JsonSerializable(typeof(StatisticUpdateResult))]
[JsonSerializable(typeof(LeaderboardRow))]
[JsonSerializable(typeof(IReadOnlyList<LeaderboardRow>))]
[JsonSerializable(typeof(List<LeaderboardRow>))]
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(Dictionary<string, string>))]
public sealed partial class LeaderboardJson : JsonSerializerContext;
