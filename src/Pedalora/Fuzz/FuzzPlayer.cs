using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Input;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Flow.Core;
using Pedalora.Hosting;

namespace Pedalora.Fuzz;

/// <summary>Random hands on the screen (--fuzz): presses at random times at random points, held for a
/// random while (taps, short and long holds), now and then a second finger while one is down, small
/// drags and cancelled touches, and random typing while a text field has the keyboard. Part of the
/// presses go to a button that can be pressed now, so every screen and panel is reached, not only the
/// ride. Everything is drawn from one generator seeded with --seed, so a run can be played again.</summary>
public sealed class FuzzPlayer : ITouchProducer
{
    /// <summary>Fingers used by the fuzzer (the mouse is 0, keys count up from 100, the autopilot is 90).</summary>
    public const int FirstFingerId = 60;
    public const int Fingers = 4;

    /// <summary>Mean time between new presses, seconds (presses come as a Poisson stream).</summary>
    public double MeanPressInterval { get; set; } = 0.55;
    /// <summary>Share of presses aimed at a button that can be pressed now.</summary>
    public double ButtonBias { get; set; } = 0.5;
    /// <summary>Share of new presses that go down while another finger is still down.</summary>
    public double MultiTouchShare { get; set; } = 0.15;

    private readonly Random _random;
    private readonly ScreenProbe _probe = new();
    private readonly Finger[] _fingers = new Finger[Fingers];
    private readonly List<Button> _buttons = new(64);
    private readonly List<Key> _keys = new(2);
    private readonly char[] _typed = new char[4];
    private double _nextPressAt;
    private double _lastTime;
    private bool _keysSet, _typedSet;

    private struct Finger
    {
        public bool Down;
        public Vector2 At;
        public double ReleaseAt;
        public bool Cancel;
    }

    public FuzzPlayer(int? seed)
    {
        Seed = seed ?? 0;
        _random = new Random(Seed);
    }

    public int Seed { get; }
    public ScreenProbe Screens => _probe;
    public long Presses { get; private set; }
    public long ButtonPresses { get; private set; }
    public long MultiTouchPresses { get; private set; }
    public long Drags { get; private set; }
    public long Cancels { get; private set; }
    public long TypedCharacters { get; private set; }
    public long KeyPresses { get; private set; }

    public void Produce(Runtime runtime, List<Touch> touches)
    {
        runtime.MakeCurrent();
        double now = runtime.Time.RealTime;
        _probe.Observe(runtime, Math.Max(0, now - _lastTime));
        _lastTime = now;
        var input = runtime.Input;
        var screen = new Vector2(input.ScreenWidth, input.ScreenHeight);

        // fingers already down: let go when their time is up, otherwise hold (and now and then drag)
        int down = 0;
        for (int i = 0; i < Fingers; i++)
        {
            ref var f = ref _fingers[i];
            if (!f.Down) continue;
            int id = FirstFingerId + i;
            if (now >= f.ReleaseAt)
            {
                f.Down = false;
                touches.Add(new Touch(id, f.Cancel ? TouchPhase.Canceled : TouchPhase.Ended, f.At));
                continue;
            }
            down++;
            if (_random.NextDouble() < 0.08)
            {
                f.At = Vector2.Clamp(f.At + new Vector2(Jitter(24), Jitter(24)), Vector2.Zero, screen);
                Drags++;
                touches.Add(new Touch(id, TouchPhase.Moved, f.At));
            }
            else touches.Add(new Touch(id, TouchPhase.Stationary, f.At));
        }

        if (now >= _nextPressAt)
        {
            _nextPressAt = now - Math.Log(1 - _random.NextDouble()) * MeanPressInterval;
            bool multi = down > 0;
            if (!multi || _random.NextDouble() < MultiTouchShare) Press(runtime, screen, now, touches, multi);
        }

        Type(runtime);
    }

    private void Press(Runtime runtime, Vector2 screen, double now, List<Touch> touches, bool multi)
    {
        int slot = -1;
        for (int i = 0; i < Fingers; i++) if (!_fingers[i].Down) { slot = i; break; }
        if (slot < 0) return;

        Vector2 at;
        if (_random.NextDouble() < ButtonBias && PickButton(runtime, screen) is { } r)
        {
            at = new Vector2(r.X + (float)_random.NextDouble() * r.Width, r.Y + (float)_random.NextDouble() * r.Height);
            ButtonPresses++;
        }
        else at = new Vector2((float)_random.NextDouble() * screen.X, (float)_random.NextDouble() * screen.Y);

        // taps, short holds and long ones, as hands do
        double u = _random.NextDouble();
        double hold = u < 0.5 ? (1 + _random.Next(4)) / 60.0
            : u < 0.85 ? 0.1 + _random.NextDouble() * 1.4
            : 1.5 + _random.NextDouble() * 4.5;
        _fingers[slot] = new Finger { Down = true, At = at, ReleaseAt = now + hold, Cancel = _random.NextDouble() < 0.03 };
        if (_fingers[slot].Cancel) Cancels++;
        Presses++;
        if (multi) MultiTouchPresses++;
        touches.Add(new Touch(FirstFingerId + slot, TouchPhase.Began, at));
    }

    /// <summary>The screen rectangle of a random button that lies on the screen and that a press at its
    /// middle reaches now.</summary>
    private Rect? PickButton(Runtime runtime, Vector2 screen)
    {
        _buttons.Clear();
        var ui = UiSystem.Of(runtime);
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var b = o.GetComponent<Button>();
            if (b == null || !b.IsInteractableInHierarchy) continue;
            var rect = b.GetComponent<RectTransform>()?.GetScreenRect();
            if (rect is not { } r || r.Width <= 0f || r.Height <= 0f) continue;
            if (r.X + r.Width < 0 || r.Y + r.Height < 0 || r.X > screen.X || r.Y > screen.Y) continue;
            // only what a press would reach: a button under a panel is not pressable now
            if (!ui.HitTest(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), out var hit) || hit.Button != b) continue;
            _buttons.Add(b);
        }
        if (_buttons.Count == 0) return null;
        return _buttons[_random.Next(_buttons.Count)].GetComponent<RectTransform>()!.GetScreenRect();
    }

    /// <summary>While a text field has the keyboard: random characters (letters, digits, blanks,
    /// accents, emoji, control characters), Backspace, and now and then Enter or Escape.</summary>
    private void Type(Runtime runtime)
    {
        var input = runtime.Input;
        if (_typedSet) { input.ClearTypedText(); _typedSet = false; }
        if (_keysSet) { input.ClearKeysDown(); _keysSet = false; }
        if (!input.TextInputWanted) return;

        if (_random.NextDouble() < 0.12)
        {
            int n = 0;
            const string plain = "abcxyzABCXYZ0189 -_.'!?éñüß";
            double kind = _random.NextDouble();
            if (kind < 0.8) _typed[n++] = plain[_random.Next(plain.Length)];
            else if (kind < 0.9) { _typed[n++] = '\uD83D'; _typed[n++] = '\uDEB2'; } // a bicycle emoji: a surrogate pair
            else if (kind < 0.95) _typed[n++] = (char)_random.Next(0, 32);        // control characters
            else _typed[n++] = '\u200B';                                          // invisible formatting
            input.SetTypedText(_typed.AsSpan(0, n));
            TypedCharacters += n;
            _typedSet = true;
        }
        double k = _random.NextDouble();
        Key? key = k < 0.03 ? Key.Backspace : k < 0.036 ? Key.Enter : k < 0.04 ? Key.Escape : null;
        if (key is { } pressed)
        {
            _keys.Clear();
            _keys.Add(pressed);
            input.SetKeysDown(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys));
            KeyPresses++;
            _keysSet = true;
        }
    }

    private float Jitter(float pixels) => (float)((_random.NextDouble() * 2 - 1) * pixels);

    /// <summary>What the report shows of the fuzzing.</summary>
    public Dictionary<string, object> Summary() => new()
    {
        [ReportFigures.Fuzz.Seed] = Seed,
        [ReportFigures.Fuzz.Presses] = Presses,
        [ReportFigures.Fuzz.ButtonPresses] = ButtonPresses,
        [ReportFigures.Fuzz.MultiTouchPresses] = MultiTouchPresses,
        [ReportFigures.Fuzz.Drags] = Drags,
        [ReportFigures.Fuzz.Cancels] = Cancels,
        [ReportFigures.Fuzz.TypedCharacters] = TypedCharacters,
        [ReportFigures.Fuzz.KeyPresses] = KeyPresses,
        [ReportFigures.Fuzz.ScreenVisits] = new SortedDictionary<string, int>(_probe.Visits.ToDictionary(p => p.Key, p => p.Value)),
        [ReportFigures.Fuzz.ScreenSeconds] = new SortedDictionary<string, double>(_probe.Seconds.ToDictionary(p => p.Key, p => Math.Round(p.Value, 1))),
        [ReportFigures.Fuzz.ScreensNotSeen] = ScreenProbe.All.Where(s => !_probe.Visits.ContainsKey(s)).ToArray(),
    };

    public void Finish(Runtime runtime, RunReport report) => report.Extra[ReportFigures.FuzzSummary] = Summary();
}
