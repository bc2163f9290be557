using System.Collections;

namespace Pedalora.Engine.Core;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>A resumable routine owned by a behaviour.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour Owner;
    internal double WakeAt;
    internal bool WaitsOnRealTime;
    internal Coroutine? WaitingFor;
    internal long MinFrame;
    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }
}

/// <summary>Runs the routines of one runtime after the frame's updates.</summary>
internal sealed class CoroutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _active = new();

    public CoroutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _active.Count;

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        _active.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine? c)
    {
        if (c == null || c.IsDone) return;
        c.IsDone = true;
        c.Stack.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Owner == owner) Stop(_active[i]);
    }

    /// <summary>Resumes every routine whose wait is over; removes finished ones.</summary>
    public void ResumeDue()
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.IsDone) continue;
            if (!c.Owner.IsActiveAndEnabled || c.Owner.GameObject.IsDestroyed)
            {
                // a routine ends with its behaviour's object deactivated or destroyed
                Stop(c);
                continue;
            }
            if (_runtime.Time.FrameCount < c.MinFrame) continue;
            if (c.WaitingFor != null)
            {
                if (!c.WaitingFor.IsDone) continue;
                c.WaitingFor = null;
            }
            else
            {
                double now = c.WaitsOnRealTime ? _runtime.Time.RealTime : _runtime.Time.GameTime;
                if (now + 1e-9 < c.WakeAt) continue;
            }
            Advance(c);
        }
        _active.RemoveAll(static c => c.IsDone);
    }

    private void Advance(Coroutine c)
    {
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _runtime.ReportException(c.Owner, "coroutine", ex);
                Stop(c);
                return;
            }
            if (c.IsDone) return; // stopped from inside
            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }
            // every wait lasts at least until the next frame
            c.MinFrame = _runtime.Time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    c.WaitsOnRealTime = false;
                    c.WakeAt = double.NegativeInfinity;
                    return;
                case WaitForSeconds w:
                    c.WaitsOnRealTime = false;
                    c.WakeAt = _runtime.Time.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    c.WaitsOnRealTime = true;
                    c.WakeAt = _runtime.Time.RealTime + w.Seconds;
                    return;
                case Coroutine other:
                    c.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                default:
                    c.WakeAt = double.NegativeInfinity;
                    return;
            }
        }
        c.IsDone = true;
    }
}
