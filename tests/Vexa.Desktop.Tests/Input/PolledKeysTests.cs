/*
 * Plays scripted keyboard frames to PolledKeys and checks the order and the modifiers of the
 * events that come out. A test sets up a frame with Frame and then drains it, keeping the same
 * PolledKeys throughout, because what was held in one frame decides what the next one reports. A
 * key that was pressed but is not in the down set must yield both its press and its release in a
 * single drain.
 */
using Vexa.Desktop.Input;
using Vexa.Engine.Ui.Input;

namespace Vexa.Desktop.Tests.Input;

public sealed class PolledKeysTests
{
    /// <summary>One frame of the window library's keyboard: the keys pressed since the last one and those down now.</summary>
    private sealed class ScriptedKeyboard : IPolledKeyboard
    {
        private readonly Queue<int> _pressed = new();
        private readonly Queue<int> _typed = new();
        private HashSet<int> _down = [];

        public void Frame(int[] pressed, int[] down, string typed = "")
        {
            foreach (var key in pressed)
            {
                _pressed.Enqueue(key);
            }
            foreach (var c in typed)
            {
                _typed.Enqueue(c);
            }
            _down = [.. down];
        }

        /// <summary>
        /// Zero means the queue is empty, which ends a polling loop, so 0 cannot be scripted as a
        /// key.
        /// </summary>
        public int NextPressed() => _pressed.TryDequeue(out var key) ? key : 0;

        public bool IsDown(int key) => _down.Contains(key);

        /// <summary>
        /// Always false, so the release the tap test expects has to be worked out from IsDown.
        /// </summary>
        public bool IsReleased(int key) => false;

        public bool IsRepeated(int key) => false;

        public int NextCharacter() => _typed.TryDequeue(out var c) ? c : 0;
    }

    private const int Left = 263;
    private const int V = 86;

    private static List<RawInputEvent> Drain(PolledKeys keys)
    {
        var events = new List<RawInputEvent>();
        keys.Drain(events, 0, 0);
        return events;
    }

    /// <summary>
    /// Both arrays need the same number of frames, as the test indexes them together. In the first
    /// case shift is down at the end of frame one and already up at the end of frame two, yet Left,
    /// pressed in frame two, must still carry Shift. In the last case an empty frame in between
    /// drops it.
    /// </summary>
    public static TheoryData<string, int[][], int[][], KeyMods> Chords => new()
    {
        // what, keys pressed in each frame, keys down at the end of each frame, the modifiers the last key carries
        { "shift held across frames", [[KeyMap.LeftShift], [Left]], [[KeyMap.LeftShift], []], KeyMods.Shift },
        { "the whole chord inside one frame", [[KeyMap.LeftControl, V]], [[]], KeyMods.Control },
        { "the chord pressed in one frame, released the next", [[KeyMap.LeftControl, V]], [[KeyMap.LeftControl, V]], KeyMods.Control },
        { "no modifier", [[V]], [[]], KeyMods.None },
        { "the modifier released before the key", [[KeyMap.LeftShift], [], [Left]], [[KeyMap.LeftShift], [], []], KeyMods.None },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void A_chord_keeps_its_modifier_however_the_frames_cut_it(string what, int[][] pressed, int[][] down, KeyMods expected)
    {
        var keyboard = new ScriptedKeyboard();
        var keys = new PolledKeys(keyboard);
        RawInputEvent? last = null;

        for (var frame = 0; frame < pressed.Length; frame++)
        {
            keyboard.Frame(pressed[frame], down[frame]);
            foreach (var e in Drain(keys))
            {
                if (e.Kind == UiInputEventKind.KeyDown)
                {
                    // Overwritten on each press, so the chord's main key remains, as the cases
                    // list it after its modifier.
                    last = e;
                }
            }
        }

        Assert.True(last is not null, what);
        // A modifier that the key itself stands for is masked out, leaving those held along with
        // it.
        Assert.Equal(expected, last.Value.Mods & ~KeyMap.ModifierOf(last.Value.Key));
    }

    [Fact]
    public void A_tap_between_two_frames_is_a_press_then_a_release_and_text_comes_after_the_keys()
    {
        var keyboard = new ScriptedKeyboard();
        var keys = new PolledKeys(keyboard);

        keyboard.Frame([V], [], typed: "v");
        var events = Drain(keys);

        Assert.Equal([UiInputEventKind.KeyDown, UiInputEventKind.KeyUp, UiInputEventKind.Text], events.Select(e => e.Kind));
        Assert.Equal('v', events[2].Codepoint);
        // Released keys are forgotten: the next frame brings nothing.
        keyboard.Frame([], []);
        Assert.Empty(Drain(keys));
    }
}
