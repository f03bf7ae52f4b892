using Mazelight.Server;

try
{
    await using var app = await ServerApp.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (SettingsException e)
{
    await Console.Error.WriteLineAsync($"mazelight-server: {e.Message}");
    return 2;
}
