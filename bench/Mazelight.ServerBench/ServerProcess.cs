// A command-line tool: its results go to the terminal.
#pragma warning disable RS0030
using Mazelight.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Mazelight.ServerBench;

/// <summary>The server side: the real server app on a free loopback port, until its standard input closes.</summary>
internal static class ServerProcess
{
    public const string ListeningPrefix = "listening ";

    public static async Task<int> RunAsync(string[] serverArgs)
    {
        var app = await ServerApp.CreateAsync(["--urls=http://127.0.0.1:0", .. serverArgs],
            builder => builder.Logging.ClearProviders().AddSimpleConsole().AddFilter<ConsoleLoggerProvider>(null, LogLevel.Warning)
                .AddFilter<ConsoleLoggerProvider>(ServerApp.HostingDiagnostics, LogLevel.None));
        await app.StartAsync();
        try
        {
            Console.WriteLine(ListeningPrefix + app.Urls.Single());
            Console.Out.Flush();
            // The orchestrator closes our input when the run is over.
            while (await Console.In.ReadLineAsync() is not null)
            {
            }

            return 0;
        }
        finally
        {
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
        }
    }
}
