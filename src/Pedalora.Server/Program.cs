using Pedalora.Server;

var app = ServerApp.Build(args);
await ServerApp.PrepareAsync(app);
await app.RunAsync();

/// <summary>The server's entry point (named so the tests' WebApplicationFactory can find it).</summary>
public partial class Program;
