using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Storage;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Rider;

/// <summary>The pedal input: touches on the left and right halves of the screen become two
/// pressing flags, handed to the cycle controller every frame (both false outside a run). A press
/// that ends before any physics step has seen it (a tap shorter than a frame, or the run's first
/// press, which only starts the clock for the next frame) is held until one step has. With toggle
/// press (<see cref="Preferences.TogglePress"/>) a tap on either half leans and the next tap lets go,
/// for players who cannot hold a press for long: the flags still reach the cycle per physics step, so
/// such a run is recorded and replays like any other.</summary>
public sealed class TouchController : Behaviour
{
    public CycleController? mCycleController;
    public bool isPressingLeft;
    public bool isPressingRight;

    // per half: physics steps since its press began, and an end that waits for the first step
    private int _stepsLeft, _stepsRight;
    private bool _endLeft, _endRight;

    public override void FixedUpdate()
    {
        if (isPressingLeft) _stepsLeft++;
        if (isPressingRight) _stepsRight++;
    }

    public override void Update()
    {
        if (GameManager.Of(GameObject.Runtime)?.mCurrentGameState == GameManager.STATE.RUNNING)
        {
            if (_endLeft && _stepsLeft > 0) { isPressingLeft = false; _endLeft = false; }
            if (_endRight && _stepsRight > 0) { isPressingRight = false; _endRight = false; }
            if (Preferences.Current.TogglePress) toggleOnTaps();
            else isTouchingScreen();
        }
        else
        {
            isPressingLeft = false;
            isPressingRight = false;
            _endLeft = _endRight = false;
        }
        setIsPressed();
    }

    /// <summary>Visits this frame's touches: a begin sets the flag of its half, an end or cancel clears
    /// it (after the first physics step of the press).</summary>
    public void isTouchingScreen()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            bool left = isTochLeftHalfOfScreen(touch);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (left) { isPressingLeft = true; _stepsLeft = 0; _endLeft = false; }
                    else { isPressingRight = true; _stepsRight = 0; _endRight = false; }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (left)
                    {
                        if (_stepsLeft > 0) isPressingLeft = false;
                        else _endLeft = isPressingLeft;
                    }
                    else
                    {
                        if (_stepsRight > 0) isPressingRight = false;
                        else _endRight = isPressingRight;
                    }
                    break;
            }
        }
    }

    /// <summary>Toggle press: a begin on either half turns the lean on (on that half's flag) when it
    /// is off and off when it is on; ends and cancels change nothing.</summary>
    public void toggleOnTaps()
    {
        _endLeft = _endRight = false;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            if (isPressingLeft || isPressingRight)
            {
                isPressingLeft = isPressingRight = false;
            }
            else if (isTochLeftHalfOfScreen(touch))
            {
                isPressingLeft = true;
                _stepsLeft = 0;
            }
            else
            {
                isPressingRight = true;
                _stepsRight = 0;
            }
        }
    }

    /// <summary>Left of the split point (half the screen width in whole pixels).</summary>
    public bool isTochLeftHalfOfScreen(Touch touch) => touch.Position.X < Screen.Width / 2;

    /// <summary>At or right of the split point.</summary>
    public bool isTochRightHalfOfScreen(Touch touch) => touch.Position.X >= Screen.Width / 2;

    public void setIsPressed()
    {
        // while a replay plays, its presses drive the cycle and the screen's touches do not
        if (mCycleController == null || mCycleController.PressesSupplied) return;
        mCycleController.setIsPressingLeft(isPressingLeft);
        mCycleController.setIsPressingRight(isPressingRight);
    }
}
