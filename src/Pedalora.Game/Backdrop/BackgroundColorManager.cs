using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Backdrop;

/// <summary>The sky: a camera's background colour, blended over game time to a colour picked at
/// random from the palette whenever a change is asked for.</summary>
public sealed class BackgroundColorManager : Behaviour, IRunSky
{
    public Color[] mColors = Array.Empty<Color>();
    private Color target = new(0, 0, 0, 0);
    public Color mCurrentColor;
    public Camera mBackground = null!;
    public float colorChangeTime = 1f;
    private float time = 0f;
    private bool doUpdateColor = false;

    public override void Start()
    {
        mBackground.BackgroundColor = mCurrentColor;
        RunFigures.Current.Increment(ReportFigures.SkyChanges, 0); // the report shows 0 until the first change
    }

    /// <summary>Starts a blend to a random palette colour; returns the colour it starts from.</summary>
    public Color changeColor()
    {
        mCurrentColor = mBackground.BackgroundColor;
        target = mColors[RunRandom.Index(RunRandom.Current.Sky, mColors.Length)];
        doUpdateColor = true;
        RunFigures.Current.Increment(ReportFigures.SkyChanges);
        return mCurrentColor;
    }

    public override void Update()
    {
        if (doUpdateColor)
        {
            time += Time.DeltaTime;
            // a blend time of zero or less shows the target at once rather than dividing by zero
            float t = colorChangeTime > 0f ? time / colorChangeTime : 1f;
            mBackground.BackgroundColor = Color.Lerp(mCurrentColor, target, t);
            Debug.LogTrace("Update background color");
        }
        if (SameColor(mBackground.BackgroundColor, target))
        {
            doUpdateColor = false;
            time = 0f;
            mCurrentColor = target;
        }
    }

    /// <summary>Colours count as equal when the squares of their four channel differences add up to less than 1e-10.</summary>
    public static bool SameColor(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
