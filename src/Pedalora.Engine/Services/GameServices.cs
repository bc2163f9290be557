using Pedalora.Engine.Core;

namespace Pedalora.Engine.Services;

/// <summary>The outside services one runtime uses. Until the host installs its own, each is a
/// recorder that only notes the calls, so headless runs and tests have no side effects.</summary>
public sealed class ServiceRegistry
{
    private IAnalytics _analytics = new RecordingAnalytics();
    private ILinkOpener _links = new RecordingLinkOpener();
    private ILeaderboard _leaderboard = new RecordingLeaderboard();
    private IScreenCapture _screenCapture = new RecordingScreenCapture();
    private IShareSheet _shareSheet = new RecordingShareSheet();
    private ISettingsScreen _settingsScreen = new RecordingSettingsScreen();

    public IAnalytics Analytics { get => _analytics; set => _analytics = value ?? throw new ArgumentNullException(nameof(value)); }
    public ILinkOpener Links { get => _links; set => _links = value ?? throw new ArgumentNullException(nameof(value)); }
    public ILeaderboard Leaderboard { get => _leaderboard; set => _leaderboard = value ?? throw new ArgumentNullException(nameof(value)); }
    public IScreenCapture ScreenCapture { get => _screenCapture; set => _screenCapture = value ?? throw new ArgumentNullException(nameof(value)); }
    public IShareSheet ShareSheet { get => _shareSheet; set => _shareSheet = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The host's settings screen, for the main menu's settings button.</summary>
    public ISettingsScreen SettingsScreen { get => _settingsScreen; set => _settingsScreen = value ?? throw new ArgumentNullException(nameof(value)); }
}

/// <summary>Where game code finds the outside services: the current runtime's registry
/// (or one for the process while no runtime is current).</summary>
public static class GameServices
{
    private static readonly ServiceRegistry WithoutRuntime = new();

    public static ServiceRegistry Current =>
        Runtime.CurrentOrNull is { } rt ? rt.GetSystem(static _ => new ServiceRegistry()) : WithoutRuntime;

    /// <summary>The registry of a given runtime (hosts install into it before the game starts).</summary>
    public static ServiceRegistry Of(Runtime runtime) => runtime.GetSystem(static _ => new ServiceRegistry());

    public static IAnalytics Analytics { get => Current.Analytics; set => Current.Analytics = value; }
    public static ILinkOpener Links { get => Current.Links; set => Current.Links = value; }
    public static ILeaderboard Leaderboard { get => Current.Leaderboard; set => Current.Leaderboard = value; }
    public static IScreenCapture ScreenCapture { get => Current.ScreenCapture; set => Current.ScreenCapture = value; }
    public static IShareSheet ShareSheet { get => Current.ShareSheet; set => Current.ShareSheet = value; }
    public static ISettingsScreen SettingsScreen { get => Current.SettingsScreen; set => Current.SettingsScreen = value; }
}
