namespace Pedalora.Engine.Services;

/// <summary>The host's own settings screen (volumes, window, keys), which the game's main menu can
/// open without knowing the host. Opening it pauses the game until the player closes it.</summary>
public interface ISettingsScreen
{
    /// <summary>False where there is no such screen (headless runs): a menu hides its button.</summary>
    bool IsAvailable { get; }
    /// <summary>Asks for the screen; it opens after the current frame.</summary>
    void Open();
}

/// <summary>Counts requests without showing anything (headless runs and tests).</summary>
public sealed class RecordingSettingsScreen : ISettingsScreen
{
    public int OpenRequests { get; private set; }
    public bool IsAvailable => false;
    public void Open() => OpenRequests++;
}
