namespace Pedalora.Engine.Core;

/// <summary>Work done off the game's thread one piece at a time, in the order it was handed over (the
/// files a run leaves behind), with a wait for all of it at a flush point.</summary>
public sealed class OrderedWork
{
    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;

    /// <summary>Runs the work on the thread pool once everything handed over before it is done.</summary>
    public void Add(Action work)
    {
        lock (_gate) _last = _last.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until everything handed over so far is done; false when the time ran out first.</summary>
    public bool Wait(TimeSpan timeout)
    {
        Task last;
        lock (_gate) last = _last;
        return last.Wait(timeout);
    }
}
