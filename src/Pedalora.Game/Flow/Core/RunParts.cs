using Pedalora.Engine.Core;

namespace Pedalora.Game.Flow.Core;

// What the run hub asks of the parts of the ride it starts, resets and tells during a run, each as
// small as the hub's use of it. Each subsystem's controller implements its own, and the game
// scene's wiring hands them to the hub, so the hub names none of those subsystems.

/// <summary>The camera that follows the cycle in play (the cameras' follow controller).</summary>
public interface IFollowCamera
{
    /// <summary>Takes the bodies to follow from the cycle in play.</summary>
    void setObjectToFollow();
    void startTrackingObject(bool track);
    /// <summary>Back where a run starts, with the view of a new run.</summary>
    void resetCamera();
}

/// <summary>The opening sweep from the menu's view to the ride's.</summary>
public interface IOpeningSweep
{
    void startShowingStartAnim();
    /// <summary>Ends the sweep where it stands, without handing over.</summary>
    void stopStartAnim();
}

/// <summary>The ground builder: a new run lays its ground afresh.</summary>
public interface IRunGround
{
    void resetPathGenerator();
}

/// <summary>The dust the wheel throws: a new run starts its trail afresh.</summary>
public interface IRunDust
{
    void resetDustEmitter();
}

/// <summary>The scenery behind the ride: a new run lays it afresh.</summary>
public interface IRunScenery
{
    void resetBackgroundObjects();
}

/// <summary>The clouds: a new run lays them afresh.</summary>
public interface IRunClouds
{
    void resetCloudObjects();
}

/// <summary>The sky's colour, changed at milestones.</summary>
public interface IRunSky
{
    /// <summary>Starts a blend to another colour; returns the colour it starts from.</summary>
    Color changeColor();
}

/// <summary>The sounds the hub asks for during a run and on its screens.</summary>
public interface IRunSounds
{
    void playCoinAudioClip();
    void playFireworkAudioClip();
    void playCycleFallingAudioClip();
    void playCycleCollisionAudioClip();
    void playCharacterCollisionAudioClip();
    void playPurchaseAudioClip();
    void playButtonAudioClip();
    void playScreenshotAudioClip();
    void playRefusalAudioClip();
    /// <summary>The pedalling loop at a speed ratio.</summary>
    void playCyclePaddleAudioClip(float speed);
    void stopCyclePaddleAudioClip();
}

/// <summary>A coin that flies to the coin display (the gift's coin is a route coin's clone).</summary>
public interface ICollectEffect
{
    void playCoinCollectEffect();
}

// What the parts of the ride tell the run hub, each kind of part through its own interface, which
// the hub implements: the parts that live in the scene are handed it by the wiring, the clones made
// during a run (the cycle, markers, coins) find it on the main camera.

/// <summary>The opening sweep has ended (the cameras' sweep tells it).</summary>
public interface ISweepEnd
{
    void onStartAnimCompleted();
}

/// <summary>What the cycle, its stick and the rider's body tell the hub.</summary>
public interface IRideEvents
{
    /// <summary>The clock's pace while the run in play rides (its game speed).</summary>
    float RunTimeScale { get; }
    /// <summary>Every physics step: the speed ratio and whether the rider is on the cycle.</summary>
    void cycleSpeedChange(float speed, bool characterAttached);
    void showTutorialCanvas();
    void hideTutorialCanvas();
    /// <summary>The rider was thrown off.</summary>
    void characterJustDetachedFromCycle();
    /// <summary>A contact of the stick with the ground began.</summary>
    void cycleStickCollideWithGround();
    /// <summary>The rider's body touched the ground (the state is already <c>GAME_OVER</c>).</summary>
    void onGameOver();
    /// <summary>Right after <see cref="onGameOver"/>.</summary>
    void characterGroundCollision();
}

/// <summary>What the route tells the hub: the distance label, the markers and the coins.</summary>
public interface IRouteEvents
{
    /// <summary>Where the ground pieces hang (a fallen label stays with them).</summary>
    Transform? GroundParent { get; }
    /// <summary>Every physics step until the run is over: the distance ridden, kilometres.</summary>
    void cycleDistanceCovered(float distance);
    /// <summary>A distance marker was passed.</summary>
    void onDistanceCrossed(float distance, float oneKilometerWorldUnit);
    /// <summary>A route coin was collected.</summary>
    void onCollidedWithCoin(GameObject mCoin);
}

/// <summary>What the selection screen (the shop) tells the hub.</summary>
public interface IShopEvents
{
    void playButtonAudio();
    void onSuccessfullyPurchasedItem();
    /// <summary>A purchase the coins do not cover.</summary>
    void onPurchaseRefused();
    /// <summary>The selection screen closed.</summary>
    void onCycleSelectionClosed();
}
