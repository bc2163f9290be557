/*
 * Builds the app, prepares the database schema, and only then starts listening for requests.
 */
namespace Pedalora.Server;

/// <summary>The server's entry point.</summary>
public sealed class Program
{
    public static async Task Main(string[] args)
    {
        var app = ServerApp.Build(args);
        await ServerApp.PrepareAsync(app);
        await app.RunAsync();
    }
}
