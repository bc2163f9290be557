using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Game.Flow;

namespace Pedalora.Game.Rider;

/// <summary>The pedal input: touches on the left and right halves of the screen become two
/// pressing flags, handed to the cycle controller every frame (both false outside a run).</summary>
public sealed class TouchController : Behaviour
{
    public CycleController? mCycleController;
    public bool isPressingLeft;
    public bool isPressingRight;

    public override void Update()
    {
        if (GameManager.instance?.mCurrentGameState == GameManager.STATE.RUNNING)
        {
            isTouchingScreen();
        }
        else
        {
            isPressingLeft = false;
            isPressingRight = false;
        }
        setIsPressed();
    }

    /// <summary>Visits this frame's touches: a begin sets the flag of its half, an end or cancel clears it.</summary>
    public void isTouchingScreen()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (isTochLeftHalfOfScreen(touch)) isPressingLeft = true;
                    else isPressingRight = true;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (isTochLeftHalfOfScreen(touch)) isPressingLeft = false;
                    else isPressingRight = false;
                    break;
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
