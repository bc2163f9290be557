using Pedalora.Cli;
using Pedalora.Engine.Core;
using Pedalora.Game.Services.Online;
using Pedalora.Game.Tests.Services;
using Pedalora.Hosting;

namespace Pedalora.Tests.Hosting;

/// <summary>Which leaderboard server a session uses: --server over the preferences' address, none by
/// default, and a preference that is no server address is one warning line and the local board.</summary>
public sealed class ServerChoiceTests
{
    [Theory]
    [InlineData(null, "", null)]
    [InlineData(null, "http://127.0.0.1:9", "http://127.0.0.1:9/")]
    [InlineData("http://127.0.0.1:7", "http://127.0.0.1:9", "http://127.0.0.1:7/")]
    [InlineData(null, "javascript:alert(1)", null)]
    [InlineData(null, "http://127.0.0.1:9/?x=1", null)]
    public void The_session_takes_the_command_lines_server_else_the_preferences(string? commandLine, string preferred, string? used)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--data-dir", dir.Path };
        if (commandLine != null) args.AddRange(new[] { "--server", commandLine });
        using var session = GameSession.Create(Options.Parse(args), loadScene: false);
        var log = new MemoryLogSink();
        session.Runtime.Log.AddSink(log);

        session.ConnectServer(preferred);

        Assert.Equal(used, OnlineScores.Of(session.Runtime)?.Server.AbsoluteUri);
        bool refused = used == null && preferred.Length > 0;
        Assert.Equal(refused ? 1 : 0, log.Lines.Count(l => l.Text.StartsWith("The preferences' server address", StringComparison.Ordinal)));
    }
}
