using Pedalora.Engine.Core;

namespace Pedalora.Engine.Animation;

/// <summary>Ticks every enabled animator once a frame, after the updates and routines: game time for
/// normal animators, real time for unscaled ones. Physics-step animators tick in every fixed step
/// instead, by the step's length.</summary>
public sealed class AnimationSystem : IFrameSystem, IFixedStepSystem
{
    /// <summary>Runs before particles (200) and audio (900).</summary>
    public const int FrameOrder = 100;

    private readonly Runtime _runtime;
    private readonly ActiveList<Animator> _animators = new();

    private AnimationSystem(Runtime runtime) => _runtime = runtime;

    public static AnimationSystem For(Runtime runtime) => runtime.GetSystem(static rt => new AnimationSystem(rt));

    public int Order => FrameOrder;

    /// <summary>Enabled animators on active objects.</summary>
    public int Count => _animators.Count;

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    public void OnFrame()
    {
        var time = _runtime.Time;
        float scaled = time.ScaledDeltaTime, unscaled = time.UnscaledDeltaTime;
        int n = _animators.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                try
                {
                    if (a.UpdateMode == AnimatorUpdateMode.AnimatePhysics)
                    {
                        // the start pose until the first step; the steps move it from there
                        if (!a.SteppedSinceStart) a.Tick(0f);
                        continue;
                    }
                    a.Tick(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
                }
                catch (Exception ex)
                {
                    _runtime.ReportException(a, "Animator", ex);
                }
            }
        }
        finally
        {
            _animators.EndWalk();
        }
    }

    public void OnFixedStep(float stepSeconds)
    {
        int n = _animators.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a == null || a.UpdateMode != AnimatorUpdateMode.AnimatePhysics || !a.IsActiveAndEnabled) continue;
                try
                {
                    a.SteppedSinceStart = true;
                    a.Tick(stepSeconds);
                }
                catch (Exception ex)
                {
                    _runtime.ReportException(a, "Animator", ex);
                }
            }
        }
        finally
        {
            _animators.EndWalk();
        }
    }
}
