/*
 * Drives the immediate-mode UI context with made-up input and checks what its buttons return and
 * which texts reach a fake painter. A frame is Begin, then the widgets, then End. Clicks, focus
 * and scrolling need several frames, so the order of the frames in a test is part of the test.
 * Most button tests go through one helper that draws the same three buttons. The rest cover the
 * quit warning, text fitting and wrapping, the log panel and a plural helper.
 */
using System.Numerics;
using GameEngine;
using GlimmerForge.Ui;
using Raylib_cs;

namespace GlimmerForge.Tests;

public class UiContextTests
{
    /// <summary>
    /// The three buttons are stacked with gaps of 10 px (y 0-30, 40-70, 80-110), so a mouse at the
    /// centre of one is over no other.
    /// </summary>
    private static readonly UiRect A = new(0, 0, 100, 30);
    private static readonly UiRect B = new(0, 40, 100, 30);
    private static readonly UiRect C = new(0, 80, 100, 30);

    private readonly FakePainter _painter = new();
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so focus and a half-done click
    /// never leak from one case to the next.
    /// </summary>
    private readonly UiContext _ui;

    public UiContextTests() => _ui = new UiContext(_painter);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_held_quit_warning_fits_whole_inside_its_box(float width, float height)
    {
        string[] lines =
        [
            "Not saved: 1 paid order could not be written (SQLite Error 13: 'database or disk is full').",
            "Quitting now loses them on this device. Free some disk space or make the data folder writable;",
            "they are written within a second and this warning goes. Press Esc or close the window again to quit anyway.",
        ];
        var root = new UiRect(0, 0, width, height);
        // This first pass is only there to learn the box; its texts are thrown away below.
        _ui.Begin(UiInput.None, 0);
        var box = GameWindow.DrawHeldQuit(_ui, root, lines);
        _ui.End();
        // Drawn again inside a clip of its own box: a line drawn below the box is not seen.
        _painter.Texts.Clear();
        _ui.Begin(UiInput.None, 0);
        _ui.PushClip(box);
        GameWindow.DrawHeldQuit(_ui, root, lines);
        _ui.End();
        // The first text is the title. Joining both sides with spaces makes the check independent
        // of where the lines were wrapped, while a missing or clipped piece still fails it.
        Assert.Equal(string.Join(' ', lines), string.Join(' ', _painter.Texts.Skip(1)));
        Assert.Equal("Quit held", _painter.Texts[0]);
    }

    /// <summary>Runs one frame of three buttons (the middle one as given) and says which fired.</summary>
    private string Frame(UiInput input, bool middleEnabled = true)
    {
        // The order of the calls numbers the buttons for the focus: a is 0, b is 1, c is 2.
        // Letters are appended, so comparing the whole string also proves that no other button
        // fired.
        _ui.Begin(input, 0);
        var fired = "";
        if (_ui.Button(A, "a")) fired += "a";
        if (_ui.Button(B, "b", middleEnabled)) fired += "b";
        if (_ui.Button(C, "c")) fired += "c";
        _ui.End();
        return fired;
    }

    private static UiInput Mouse(UiRect over, bool pressed = false, bool released = false) =>
        new() { Mouse = over.Center, MousePressed = pressed, MouseReleased = released };

    private static UiInput Key(KeyboardKey key, bool shift = false, bool ctrl = false) =>
        new() { Keys = new HashSet<KeyboardKey> { key }, Shift = shift, Ctrl = ctrl };

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        Assert.Equal("", Frame(Mouse(B, pressed: true)));
        Assert.Equal("b", Frame(Mouse(B, released: true)));

        Assert.Equal("", Frame(Mouse(B, pressed: true)));
        Assert.Equal("", Frame(Mouse(C, released: true))); // dragged off: no click anywhere
        Assert.Equal("", Frame(Mouse(C, released: true))); // a release alone is no click

        Assert.Equal("a", Frame(Mouse(A, pressed: true, released: true))); // a quick click within one frame
    }

    [Fact]
    public void A_disabled_button_never_fires_and_Tab_passes_over_it()
    {
        Frame(Mouse(B, pressed: true), middleEnabled: false);
        Assert.Equal("", Frame(Mouse(B, released: true), middleEnabled: false));

        // With nothing focused the first Tab lands on 0 and the second skips 1. The index is then
        // 2, not 1, because a disabled button still takes up a number.
        Frame(Key(KeyboardKey.Tab), middleEnabled: false);
        Frame(Key(KeyboardKey.Tab), middleEnabled: false);
        Assert.Equal(2, _ui.FocusIndex);
        Assert.Equal("c", Frame(Key(KeyboardKey.Enter), middleEnabled: false));
        Frame(Key(KeyboardKey.Tab, shift: true), middleEnabled: false);
        Assert.Equal("a", Frame(Key(KeyboardKey.Enter), middleEnabled: false));
    }

    [Fact]
    public void A_focused_button_disabled_for_a_while_keeps_the_focus()
    {
        Frame(Mouse(B, pressed: true));
        Assert.Equal("b", Frame(Mouse(B, released: true)));
        Assert.Equal("", Frame(Key(KeyboardKey.Enter), middleEnabled: false)); // busy: no firing
        // Fires with no new click or Tab, which shows that the focus stayed on index 1 through the
        // disabled frame.
        Assert.Equal("b", Frame(Key(KeyboardKey.Enter)));
        Frame(Key(KeyboardKey.Tab));
        Assert.Equal("c", Frame(Key(KeyboardKey.Enter)));
    }

    [Fact]
    public void Tab_moves_the_focus_round_and_Enter_or_Space_activates_the_focused_button()
    {
        Frame(UiInput.None); // the first frame counts the buttons
        Assert.Equal("", Frame(Key(KeyboardKey.Enter))); // nothing focused yet

        Frame(Key(KeyboardKey.Tab));
        Assert.Equal("a", Frame(Key(KeyboardKey.Space)));
        // Two Tabs take the focus from 0 through 1 to 2, the last button, so the next Tab has to
        // wrap.
        Frame(Key(KeyboardKey.Tab));
        Frame(Key(KeyboardKey.Tab));
        Assert.Equal("c", Frame(Key(KeyboardKey.Enter)));
        Frame(Key(KeyboardKey.Tab)); // wraps round
        Assert.Equal("a", Frame(Key(KeyboardKey.KpEnter)));
        Frame(Key(KeyboardKey.Tab, shift: true)); // and back
        Assert.Equal("c", Frame(Key(KeyboardKey.Enter)));

        Frame(Key(KeyboardKey.Tab, ctrl: true)); // Ctrl+Tab belongs to the screen tabs
        Assert.Equal("c", Frame(Key(KeyboardKey.Enter)));
    }

    [Fact]
    public void Clicking_a_button_focuses_it()
    {
        Frame(Mouse(B, pressed: true));
        Frame(Mouse(B, released: true));
        Assert.Equal(1, _ui.FocusIndex);
        Assert.Equal("b", Frame(Key(KeyboardKey.Enter)));
    }

    [Fact]
    public void Buttons_outside_the_clip_cannot_be_clicked()
    {
        // Frame 0 presses and frame 1 releases over C, a full click if C were visible. The clip
        // ends at y 70 and C starts at 80.
        for (var i = 0; i < 2; i++)
        {
            _ui.Begin(Mouse(C, pressed: i == 0, released: i == 1), 0);
            _ui.PushClip(new UiRect(0, 0, 100, 70));
            Assert.False(_ui.Button(C, "c"));
            _ui.End();
        }
        // The loop never pops its clip, so a depth of zero shows that End unwinds it.
        Assert.Equal(0, _painter.ClipDepth);
    }

    /// <summary>
    /// The text has 13 characters, 130 px, so a width of 130 just fits. At 129 the dots take 30 px
    /// and leave 99, room for nine characters. At 20 not even the dots fit, and the result is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("Glimmer Forge", 200, "Glimmer Forge")]
    [InlineData("Glimmer Forge", 130, "Glimmer Forge")]
    [InlineData("Glimmer Forge", 129, "Glimmer F...")]
    [InlineData("Glimmer Forge", 40, "G...")]
    [InlineData("Glimmer Forge", 20, "")]
    public void Labels_too_wide_are_cut_with_an_ellipsis(string text, float width, string expected) =>
        Assert.Equal(expected, _ui.Fit(text, width, 20)); // 10 px a character

    [Fact]
    public void The_log_panel_shows_the_newest_lines_and_scrolls_back_with_the_wheel()
    {
        var entries = Enumerable.Range(1, 100)
            .Select(i => new LogEntry(EngineLogLevel.Info, $"line {i}", 1, DateTimeOffset.UnixEpoch)).ToList();
        // Holds the scroll position between frames, so each check below starts where the one
        // before it left off.
        var view = new LogView();
        var panel = new UiRect(0, 0, 600, 224); // 200 px inside: 10 lines of 20 px

        string[] Shown(UiInput input)
        {
            _painter.Texts.Clear();
            _ui.Begin(input, 0);
            _ui.LogPanel(panel, entries, view, TimeZoneInfo.Utc);
            _ui.End();
            // Drops the 15 characters drawn ahead of each message, leaving only the message to
            // compare.
            return _painter.Texts.Select(t => t[15..]).ToArray();
        }

        Assert.Equal(Enumerable.Range(91, 10).Select(i => $"line {i}"), Shown(UiInput.None));
        // Two wheel notches move the top line from 91 to 85, three lines a notch.
        Assert.Equal("line 85", Shown(new UiInput { Mouse = panel.Center, Wheel = 2 })[0]);
        Assert.Equal("line 85", Shown(new UiInput { Mouse = new Vector2(900, 10), Wheel = 2 })[0]); // not over the panel
        Assert.Equal("line 1", Shown(Key(KeyboardKey.Home))[0]);
        // A page moves nine of the ten visible lines, from 1 to 10, so one line stays in view.
        Assert.Equal("line 10", Shown(Key(KeyboardKey.PageDown))[0]);
        Assert.Equal("line 91", Shown(Key(KeyboardKey.End))[0]);
    }

    // The fake painter gives 10 px a character at size 20: a width of 50 holds five characters.
    [Theory]
    [InlineData("", new[] { "" })]
    [InlineData("ab cd ef", new[] { "ab cd", "ef" })]
    [InlineData("abcdefghijkl mn", new[] { "abcde", "fghij", "kl mn" })]
    [InlineData("  a    b  ", new[] { "a b" })]
    [InlineData("\U0001F600\U0001F600\U0001F600x", new[] { "\U0001F600\U0001F600", "\U0001F600x" })] // never half a pair
    public void Wrapped_text_fits_every_line_and_keeps_every_word(string text, string[] lines)
    {
        // The rest of a split word shares its line with the next word ("kl mn"), and runs of
        // spaces shrink to one. Each emoji is two UTF-16 units, so a break after five would cut
        // the third in half; the line ends after four.
        var wrapped = _ui.Wrap(text, 50, 20);
        Assert.Equal(lines, wrapped);
        Assert.All(wrapped, l => Assert.True(_painter.MeasureText(l, 20) <= 50 || l.Length <= 2, l));
    }

    [Theory]
    [InlineData(0, "0 orders")]
    [InlineData(1, "1 order")]
    [InlineData(2, "2 orders")]
    [InlineData(-1, "-1 orders")]
    public void Counts_take_the_singular_for_exactly_one(long n, string said) => Assert.Equal(said, Words.Count(n, "order"));
}
