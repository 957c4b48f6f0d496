namespace Vexa.Engine.Ui;

/// <summary>
/// Toast notices, shown one at a time in the order they were asked for, each for its duration on the
/// world's clock. Nothing has to tick it: the current toast is worked out from the clock when asked.
/// </summary>
public sealed class UiToasts
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;

    private readonly World _world;
    private readonly Queue<UiToast> _waiting = new();
    private UiToast? _current;
    private double _shownAt;

    internal UiToasts(World world) => _world = world;

    public void Show(string text, UiToastLength length = UiToastLength.Short) =>
        Show(text, length == UiToastLength.Long ? LongSeconds : ShortSeconds);

    public void Show(string text, float seconds)
    {
        _waiting.Enqueue(new UiToast(text ?? string.Empty, seconds > 0 ? seconds : ShortSeconds));
        Advance();
    }

    /// <summary>The toast on screen now, or null.</summary>
    public UiToast? Current
    {
        get
        {
            Advance();
            return _current;
        }
    }

    /// <summary>0..1 through the current toast's time (the desktop fades it in and out with this).</summary>
    public float Progress
    {
        get
        {
            var toast = Current;
            return toast is null ? 0f : (float)Math.Clamp((Now - _shownAt) / toast.Seconds, 0, 1);
        }
    }

    public int Waiting => _waiting.Count;

    private double Now => _world.Clock.Time;

    private void Advance()
    {
        var now = Now;
        while (true)
        {
            if (_current is not null && now - _shownAt < _current.Seconds)
                return;
            var end = _current is null ? now : _shownAt + _current.Seconds;
            if (!_waiting.TryDequeue(out var next))
            {
                _current = null;
                return;
            }
            _current = next;
            _shownAt = end;
        }
    }
}
