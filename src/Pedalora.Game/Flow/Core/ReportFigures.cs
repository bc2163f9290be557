namespace Pedalora.Game.Flow.Core;

/// <summary>The names of the figures in a run report (<c>--report</c>): what the host measures, what the
/// game counts into <c>RunFigures</c>, and what the stand-in players add. The scripts, the soak and the
/// benchmarks read the report by these names, so a name here is a promise to them.</summary>
public static class ReportFigures
{
    // ---- the host's measures of the run ----
    public const string Frames = "frames";
    public const string FixedSteps = "fixedSteps";
    public const string SimSeconds = "simSeconds";
    public const string GameSeconds = "gameSeconds";
    public const string WallSeconds = "wallSeconds";
    /// <summary>Wall time inside the physics library's own steps.</summary>
    public const string PhysicsStepSeconds = "physicsStepSeconds";
    public const string PeakObjects = "peakObjects";
    public const string Objects = "objects";
    public const string Exceptions = "exceptions";
    public const string ErrorLines = "errorLines";
    public const string Gen0 = "gen0", Gen1 = "gen1", Gen2 = "gen2";
    public const string PeakManagedBytes = "peakManagedBytes";
    public const string AllocatedBytes = "allocatedBytes";
    public const string FrameMsP50 = "frameMsP50", FrameMsP99 = "frameMsP99";
    /// <summary>Starts per sound effect, by the effect's name.</summary>
    public const string SoundsPlayed = "soundsPlayed";
    /// <summary>Sound cues shown, by the sound's name (with sound cues on).</summary>
    public const string SoundCuesShown = "soundCuesShown";
    /// <summary>One <see cref="Sample"/> per simulated minute, with <c>--report-samples</c>.</summary>
    public const string Samples = "samples";

    /// <summary>The figures of one per-minute sample.</summary>
    public static class Sample
    {
        public const string Minute = "minute";
        public const string Objects = ReportFigures.Objects;
        public const string Behaviours = "behaviours";
        /// <summary>The heap as it stands, garbage included.</summary>
        public const string ManagedBytes = "managedBytes";
        /// <summary>What is still reachable after a full collection.</summary>
        public const string LiveBytes = "liveBytes";
        public const string Gen0 = ReportFigures.Gen0;
        public const string AllocatedBytes = ReportFigures.AllocatedBytes;
    }

    // ---- the window's measures ----
    public const string TitleCardMs = "titleCardMs";
    public const string FirstFrameMs = "firstFrameMs";
    public const string Window = "window";
    public const string Paced = "paced";
    public const string TextureUploads = "textureUploads";
    /// <summary>Texture switches in a frame (each a draw call of its own), the median and the most.</summary>
    public const string TextureSwitchesP50 = "textureSwitchesP50", TextureSwitchesMax = "textureSwitchesMax";
    /// <summary>Pages of the texture atlas in use at the end.</summary>
    public const string AtlasPages = "atlasPages";
    public const string DrawFaults = "drawFaults";
    public const string FrameIntervalMsP50 = "frameIntervalMsP50", FrameIntervalMsP99 = "frameIntervalMsP99";
    /// <summary>The game's own frame in the window (behaviours, physics, what they store; no input polling or drawing), milliseconds.</summary>
    public const string GameFrameMsP50 = "gameFrameMsP50", GameFrameMsP99 = "gameFrameMsP99", GameFrameMsMax = "gameFrameMsMax";
    public const string FramesPerSecond = "framesPerSecond";

    // ---- the ride ----
    public const string Runs = "runs";
    public const string GameOvers = "gameOvers";
    public const string Throws = "throws";
    public const string FirstThrowSeconds = "firstThrowSeconds";
    /// <summary>Degrees, the most the stick leaned while the rider was on.</summary>
    public const string MaxStickAngle = "maxStickAngle";
    public const string RideSeconds = "rideSeconds";
    /// <summary>Metres, the longest ride from a run's start.</summary>
    public const string RideDistance = "rideDistance";
    public const string MaxDistanceX = "maxDistanceX";
    /// <summary>Kilometres of each finished run, in order.</summary>
    public const string RunKm = "runKm";
    public const string BestKm = "bestKm";
    /// <summary>The best of the runs ridden below full game speed, kilometres.</summary>
    public const string BestAssistedKm = "bestAssistedKm";
    /// <summary>Percent, the game speed of the run in play.</summary>
    public const string GameSpeed = "gameSpeed";
    /// <summary>Runs ridden below full game speed.</summary>
    public const string AssistedRuns = "assistedRuns";
    public const string GameLevel = "gameLevel";
    public const string MarkersCrossed = "markersCrossed";
    public const string HighscoreCelebrations = "highscoreCelebrations";

    // ---- coins and the shop ----
    public const string CoinCount = "coinCount";
    public const string CoinsCollected = "coinsCollected";
    public const string CoinsSpent = "coinsSpent";
    public const string Purchases = "purchases";
    public const string DamagedRecordsRepaired = "damagedRecordsRepaired";

    // ---- the screens ----
    public const string GiftsClaimed = "giftsClaimed";
    public const string SharedScreenshots = "sharedScreenshots";
    public const string LeaderboardReports = "leaderboardReports";

    // ---- the ground and the backdrop ----
    public const string GroundPieces = "groundPieces";
    public const string PeakGroundPieces = "peakGroundPieces";
    public const string Stones = "stones";
    public const string Bridges = "bridges";
    public const string SkyChanges = "skyChanges";
    public const string SceneryObjects = "sceneryObjects";
    public const string PeakSceneryAlive = "peakSceneryAlive";
    public const string Clouds = "clouds";
    public const string PeakCloudsAlive = "peakCloudsAlive";

    // ---- the online leaderboard ----
    /// <summary>Finished runs written to the queue for the leaderboard server.</summary>
    public const string OnlineRunsQueued = "onlineRunsQueued";
    /// <summary>Queued runs the server took (verified, or already there).</summary>
    public const string OnlineRunsSent = "onlineRunsSent";
    /// <summary>Queued runs the server refused for good (422 and the like).</summary>
    public const string OnlineRunsRefused = "onlineRunsRefused";

    // ---- replays ----
    /// <summary>Run replays written to the data folder (the best copies not counted).</summary>
    public const string ReplaysWritten = "replaysWritten";
    /// <summary>Times best.replay was replaced by a new best.</summary>
    public const string BestReplaysWritten = "bestReplaysWritten";
    /// <summary>With --replay: whether the replayed run ended as recorded (distance, coins, game-over step).</summary>
    public const string ReplayMatches = "replayMatches";
    /// <summary>With --replay: the distance the replayed run reached, metres as the leaderboard counts them.</summary>
    public const string ReplayDistanceMeters = "replayDistanceMeters";
    public const string ReplayCoins = "replayCoins";
    public const string ReplayGameOverStep = "replayGameOverStep";
    public const string RecordedDistanceMeters = "recordedDistanceMeters";
    public const string RecordedCoins = "recordedCoins";
    public const string RecordedGameOverStep = "recordedGameOverStep";
    public const string ReplayFile = "replayFile";
    public const string ReplaySameBuild = "replaySameBuild";
    public const string ReplayGameVersion = "replayGameVersion";
    public const string StepSeconds = "stepSeconds";
    /// <summary>Simulated seconds per wall second.</summary>
    public const string TimesRealTime = "timesRealTime";

    // ---- what the stand-in players add ----
    /// <summary>The progress watch's summary: the figures of <see cref="Progress"/>.</summary>
    public const string ProgressSummary = "progress";
    /// <summary>Broken promises the progress watch counted during the run.</summary>
    public const string ProgressViolations = "progressViolations";

    /// <summary>The figures of the progress watch's summary.</summary>
    public static class Progress
    {
        public const string Checks = "checks";
        public const string Violations = "violations";
        public const string LowestCoins = "lowestCoins";
        public const string BestHighscore = "bestHighscore";
        public const string OwnedCycles = "ownedCycles";
        public const string OwnedOutfits = "ownedOutfits";
        public const string FirstViolations = "firstViolations";
    }

    /// <summary>The fuzzer's summary: the figures of <see cref="Fuzz"/>.</summary>
    public const string FuzzSummary = "fuzz";

    /// <summary>The figures of the fuzzer's summary.</summary>
    public static class Fuzz
    {
        public const string Seed = "seed";
        public const string Presses = "presses";
        public const string ButtonPresses = "buttonPresses";
        public const string MultiTouchPresses = "multiTouchPresses";
        public const string Drags = "drags";
        public const string Cancels = "cancels";
        public const string TypedCharacters = "typedCharacters";
        public const string KeyPresses = "keyPresses";
        public const string ScreenVisits = "screenVisits";
        public const string ScreenSeconds = "screenSeconds";
        public const string ScreensNotSeen = "screensNotSeen";
    }

    // ---- listed from the start, at 0 until something happens ----
    /// <summary>The ride's figures, in every report of the game scene.</summary>
    public static readonly string[] RideFromStart = { Runs, GameOvers, Throws, MaxStickAngle, RideSeconds, RideDistance };
    /// <summary>The run hub's counts, once it starts.</summary>
    public static readonly string[] ProgressFromStart = { CoinsCollected, MarkersCrossed, HighscoreCelebrations, CoinsSpent, AssistedRuns, ReplaysWritten, BestReplaysWritten };
    /// <summary>What the screens add, once the menu shows.</summary>
    public static readonly string[] ScreensFromStart = { GiftsClaimed, Purchases, SharedScreenshots, LeaderboardReports };
}
