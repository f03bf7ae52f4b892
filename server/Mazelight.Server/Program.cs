// The server's start-up talks to the terminal.
#pragma warning disable RS0030
using System.Data.Common;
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
catch (DbException e)
{
    // Npgsql and SQLite messages name the problem without the connection string's password.
    await Console.Error.WriteLineAsync($"mazelight-server: cannot open the storage: {e.Message}");
    return 3;
}
