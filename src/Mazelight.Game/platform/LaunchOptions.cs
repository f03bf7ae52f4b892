namespace Mazelight.Platform;

/// <summary>What the platform layer takes from the command line: the development-build flag and the data folder.</summary>
public sealed record LaunchOptions(bool IsDevelopmentBuild, string? DataFolder);
