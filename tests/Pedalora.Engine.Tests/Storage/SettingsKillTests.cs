using System.Diagnostics;
using System.Globalization;
using Pedalora.Engine.Core;
using Pedalora.Engine.Storage;
using Pedalora.SettingsWriter;

namespace Pedalora.Engine.Tests.Storage;

/// <summary>A child process writes settings in a loop (see <see cref="WriterModel"/>) and is killed
/// at random moments; every time, the file must read back whole and show exactly the last write
/// the child reported complete, or the one it was making.</summary>
public class SettingsKillTests
{
    private const int Runs = 40;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public SettingsKillTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_writer_killed_at_random_moments_never_leaves_a_torn_mixed_or_stale_file()
    {
        using var dir = new TempFolder();
        var random = new Random(20261223);
        int known = 0;      // the step the file holds, as last verified
        int killedMidway = 0;

        for (int run = 0; run < Runs; run++)
        {
            using var child = new WriterProcess(dir.Path);
            int start = child.WaitForStart();
            Assert.Equal(known, start); // the child read the same state we verified

            // a random moment: after a random number of reported writes, then a random few
            // hundred microseconds more, which lands anywhere inside the writes that follow
            int goal = start + random.Next(0, 12);
            child.WaitForDone(goal);
            var spin = Stopwatch.StartNew();
            long micros = random.Next(0, 1500);
            while (spin.Elapsed.TotalMicroseconds < micros) Thread.SpinWait(20);
            child.Kill();

            int reported = Math.Max(known, child.LastDone);
            Assert.True(child.Errors.Length == 0, "the writer logged: " + child.Errors);

            using var rt = new Runtime();
            var log = new MemoryLogSink();
            rt.Log.AddSink(log);
            var store = new StoredSettings(dir.Path);
            Assert.True(log.Lines.Count == 0, $"run {run}: " + string.Join(" | ", log.Lines.Select(l => l.Text)));
            Assert.NotEqual(StoredFileState.SetAside, store.LoadState);
            int? onDisk = WriterModel.StepOf(store);
            Assert.True(onDisk != null, $"run {run}: the file matches no state of the history (torn or mixed)");
            Assert.True(onDisk == reported || onDisk == reported + 1,
                $"run {run}: the file shows step {onDisk}, the child reported step {reported} complete");
            if (onDisk == reported + 1) killedMidway++;

            // nothing of the killed write is left behind once the file was opened again
            Assert.Equal(onDisk == 0 ? Array.Empty<string>() : new[] { StoredSettings.DefaultFileName },
                Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).ToArray());
            known = onDisk.Value;
        }

        _output.WriteLine($"{known} steps written; {killedMidway} kills came after a write landed and before its report");
    }

    /// <summary>The writer tool, started with the same dotnet host that runs the tests.</summary>
    private sealed class WriterProcess : IDisposable
    {
        private readonly Process _process;
        private readonly ManualResetEventSlim _started = new();
        private readonly System.Text.StringBuilder _errors = new();
        private int _start = -1;
        private int _lastDone = -1;

        public WriterProcess(string folder)
        {
            var psi = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(typeof(WriterModel).Assembly.Location);
            psi.ArgumentList.Add("run");
            psi.ArgumentList.Add(folder);
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => OnLine(e.Data);
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data);
            };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int LastDone => Volatile.Read(ref _lastDone);
        public string Errors { get { lock (_errors) return _errors.ToString(); } }

        private void OnLine(string? line)
        {
            if (line == null) return;
            if (line.StartsWith("done ", StringComparison.Ordinal))
                Volatile.Write(ref _lastDone, int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture));
            else if (line.StartsWith("start ", StringComparison.Ordinal))
            {
                _start = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                _started.Set();
            }
            else
            {
                lock (_errors) _errors.AppendLine(line);
                _started.Set();
            }
        }

        public int WaitForStart()
        {
            Assert.True(_started.Wait(TimeSpan.FromMinutes(1)), "the writer did not start: " + Errors);
            Assert.True(_start >= 0, "the writer refused to start: " + Errors);
            return _start;
        }

        /// <summary>Waits until the child reports <paramref name="step"/> done (spinning, so the kill
        /// that follows comes close after the report).</summary>
        public void WaitForDone(int step)
        {
            var waited = Stopwatch.StartNew();
            while (LastDone < step)
            {
                if (_process.HasExited) Assert.Fail($"the writer ended early: {Errors}");
                if (waited.Elapsed > TimeSpan.FromMinutes(1)) Assert.Fail($"the writer made no progress: {Errors}");
                Thread.SpinWait(50);
            }
        }

        /// <summary>SIGKILL on Unix: no clean-up code of the child runs.</summary>
        public void Kill()
        {
            try { _process.Kill(entireProcessTree: false); }
            catch (InvalidOperationException) { } // it had already ended
            _process.WaitForExit(); // also waits for the last output lines
        }

        public void Dispose()
        {
            if (!_process.HasExited) Kill();
            _process.Dispose();
            _started.Dispose();
        }

        private static string DotnetHost()
        {
            string? self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return string.IsNullOrEmpty(fromSdk) ? "dotnet" : fromSdk;
        }
    }
}
