using GameEngine;
using Raylib_cs;

namespace GlimmerForge.Ui;

/// <summary>
/// The game's immediate-mode UI: each frame a screen calls the widgets it wants, in order, and
/// reads their results (a button returns true in the frame it is clicked). Mouse: a click is a
/// press and a release on the same widget. Keyboard: Tab and Shift+Tab move the focus across the
/// enabled widgets, Enter or Space activates the focused one; PageUp, PageDown, Home and End
/// scroll the log panel. Main thread only.
/// </summary>
public sealed class UiContext
{
    private readonly IUiPainter _painter;
    private readonly Stack<UiRect> _clips = new();
    private UiInput _input = UiInput.None;
    private int _activeId = -1;
    private int _focusIndex = -1;
    // Whether each button of this frame and of the last one was enabled, in drawing order: the focus
    // names a button by its place, and keeps it while the button is disabled for a moment.
    private List<bool> _slots = new();
    private List<bool> _lastSlots = new();
    private bool _activateFocused;

    public UiContext(IUiPainter painter) => _painter = painter;

    /// <summary>The painter widgets draw with, for screens that draw something of their own.</summary>
    public IUiPainter Painter => _painter;

    /// <summary>This frame's input.</summary>
    public UiInput Input => _input;

    /// <summary>Seconds the game has been running, for animations.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// Whether widgets take the mouse and the keyboard; off while a modal overlay (a full-screen ad,
    /// a purchase dialog) covers them. On again at every <see cref="Begin"/>.
    /// </summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Place of the focused button in the frame's drawing order, -1 for none.</summary>
    public int FocusIndex => _focusIndex;

    /// <summary>Starts a frame with its input.</summary>
    public void Begin(UiInput input, double time)
    {
        _input = input;
        Time = time;
        InputEnabled = true;
        (_lastSlots, _slots) = (_slots, _lastSlots);
        _slots.Clear();
        _clips.Clear();
        if (_focusIndex >= _lastSlots.Count) _focusIndex = -1;
        if (input.Pressed(KeyboardKey.Tab) && !input.Ctrl) _focusIndex = NextEnabled(input.Shift ? -1 : 1);
        _activateFocused = _focusIndex >= 0 && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter) || input.Pressed(KeyboardKey.Space));
    }

    // The next enabled button of the last frame after the focused one, going round; -1 when none is enabled.
    private int NextEnabled(int step)
    {
        var n = _lastSlots.Count;
        var start = _focusIndex < 0 ? (step > 0 ? -1 : n) : _focusIndex;
        for (var i = 1; i <= n; i++)
        {
            var slot = ((start + step * i) % n + n) % n;
            if (_lastSlots[slot]) return slot;
        }
        return -1;
    }

    /// <summary>Ends the frame.</summary>
    public void End()
    {
        if (_input.MouseReleased) _activeId = -1;
        while (_clips.Count > 0) PopClip();
    }

    /// <summary>Limits drawing and mouse hits to the rectangle until <see cref="PopClip"/>.</summary>
    public void PushClip(UiRect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        _painter.PushClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        _painter.PopClip();
    }

    /// <summary>A framed panel with an optional title; returns the area inside it.</summary>
    public UiRect Panel(UiRect rect, string? title = null)
    {
        _painter.FillRect(rect, UiTheme.Panel);
        _painter.OutlineRect(rect, 1, UiTheme.PanelBorder);
        var inner = rect.Shrink(UiTheme.Padding);
        if (title == null) return inner;
        var (head, rest) = inner.SplitTop(UiTheme.TitleSize + 2, 8);
        Label(head, title, UiTheme.Text, UiTheme.TitleSize);
        return rest;
    }

    /// <summary>One line of text, vertically centred in the rectangle, cut with "..." when too wide.</summary>
    public void Label(UiRect rect, string text, Color? color = null, float size = UiTheme.TextSize)
    {
        var fitted = Fit(text, rect.Width, size);
        _painter.Text(fitted, rect.X, rect.Y + (rect.Height - size) / 2, size, color ?? UiTheme.Text);
    }

    /// <summary>A name and its value on one row: the name muted on the left, the value after it.</summary>
    public void Field(UiRect row, string name, string value, Color? valueColor = null, float nameWidth = 170)
    {
        var (left, right) = row.SplitLeft(nameWidth, 8);
        Label(left, name, UiTheme.Muted);
        Label(right, value, valueColor ?? UiTheme.Text);
    }

    /// <summary>
    /// A button; true in the frame it is clicked or activated from the keyboard.
    /// A disabled button is drawn dimmed and never fires; Tab passes over it, and a focused
    /// button keeps its focus while disabled.
    /// </summary>
    public bool Button(UiRect rect, string text, bool enabled = true)
    {
        var slot = _slots.Count;
        // Tab passes over the buttons under a modal overlay.
        _slots.Add(enabled && InputEnabled);
        var focused = enabled && InputEnabled && slot == _focusIndex;

        var hovered = enabled && Hit(rect);
        var clicked = false;
        if (hovered && _input.MousePressed) _activeId = slot;
        if (hovered && _input.MouseReleased && _activeId == slot)
        {
            clicked = true;
            _focusIndex = slot;
            focused = true;
        }
        if (focused && _activateFocused)
        {
            clicked = true;
            _activateFocused = false;
        }

        var fill = !enabled ? UiTheme.ButtonDisabled
            : _activeId == slot && hovered ? UiTheme.ButtonDown
            : hovered ? UiTheme.ButtonHover
            : UiTheme.Button;
        _painter.FillRect(rect, fill);
        _painter.OutlineRect(rect, focused ? 2 : 1, focused ? UiTheme.Accent : UiTheme.PanelBorder);
        var label = Fit(text, rect.Width - 16, UiTheme.TextSize);
        var w = _painter.MeasureText(label, UiTheme.TextSize);
        _painter.Text(label, rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - UiTheme.TextSize) / 2, UiTheme.TextSize,
            enabled ? UiTheme.Text : UiTheme.Muted);
        return clicked;
    }

    /// <summary>A row of tabs; returns the selected index (changed in the frame a tab is clicked).</summary>
    public int Tabs(UiRect rect, IReadOnlyList<string> titles, int selected) => Tabs(rect, titles, selected, out _);

    /// <summary>A row of tabs, also telling how wide the row came out.</summary>
    public int Tabs(UiRect rect, IReadOnlyList<string> titles, int selected, out float usedWidth)
    {
        var x = rect.X;
        for (var i = 0; i < titles.Count; i++)
        {
            var w = _painter.MeasureText(titles[i], UiTheme.TextSize) + 36;
            var tab = new UiRect(x, rect.Y, w, rect.Height);
            if (Button(tab, titles[i])) selected = i;
            if (i == selected) _painter.FillRect(new UiRect(tab.X, tab.Bottom - 3, tab.Width, 3), UiTheme.Accent);
            x += w + 4;
        }
        usedWidth = x - rect.X;
        return selected;
    }

    /// <summary>A spinning ring with a text beside it: shown while a request or an ad is under way.</summary>
    public void Busy(UiRect rect, string text)
    {
        var r = Math.Min(rect.Height, 28) / 2;
        var cx = rect.X + r;
        var cy = rect.Y + rect.Height / 2;
        var start = (float)(Time * 360 % 360);
        _painter.Arc(cx, cy, r - 4, r, 0, 360, UiTheme.PanelBorder);
        _painter.Arc(cx, cy, r - 4, r, start, start + 100, UiTheme.Accent);
        Label(new UiRect(rect.X + 2 * r + 8, rect.Y, Math.Max(0, rect.Width - 2 * r - 8), rect.Height), text, UiTheme.Accent);
    }

    /// <summary>
    /// The log: the newest lines at the bottom, coloured by level (and by the lines' own colour tags), scrolled with the wheel over it
    /// or PageUp, PageDown, Home and End. Follows new lines unless scrolled up.
    /// </summary>
    public void LogPanel(UiRect rect, IReadOnlyList<LogEntry> entries, LogView view, TimeZoneInfo zone)
    {
        var inner = Panel(rect, null);
        var lines = view.LinesFor(entries, zone);
        const float lineHeight = UiTheme.SmallTextSize + 4;
        var visible = Math.Max(1, (int)(inner.Height / lineHeight));

        var delta = 0;
        if (Hit(rect) && _input.Wheel != 0) delta -= (int)MathF.Round(_input.Wheel * 3);
        if (_input.Pressed(KeyboardKey.PageUp)) delta -= visible - 1;
        if (_input.Pressed(KeyboardKey.PageDown)) delta += visible - 1;
        if (_input.Pressed(KeyboardKey.Home)) view.Scroll.Home();
        if (_input.Pressed(KeyboardKey.End)) view.Scroll.End();
        view.Scroll.Update(lines.Count, visible, delta);

        var (bar, text) = inner.SplitRight(6, 6);
        PushClip(text);
        var y = text.Y;
        for (var i = view.Scroll.FirstLine; i < lines.Count && i < view.Scroll.FirstLine + visible; i++)
        {
            var color = lines[i].Level switch
            {
                EngineLogLevel.Error => UiTheme.Bad,
                EngineLogLevel.Warning => UiTheme.Warning,
                _ => UiTheme.Muted,
            };
            // The libraries colour parts of their lines with rich-text tags: draw those parts in their colour.
            var x = text.X;
            foreach (var run in RichText.Parse(lines[i].Text, color))
            {
                _painter.Text(run.Text, x, y, UiTheme.SmallTextSize, run.Color);
                x += _painter.MeasureText(run.Text, UiTheme.SmallTextSize);
                if (x > text.Right) break;
            }
            y += lineHeight;
        }
        PopClip();

        if (lines.Count > visible)
        {
            _painter.FillRect(bar, UiTheme.Bar);
            var h = Math.Max(16, bar.Height * visible / lines.Count);
            var top = bar.Y + (bar.Height - h) * view.Scroll.FirstLine / Math.Max(1, lines.Count - visible);
            _painter.FillRect(new UiRect(bar.X, top, bar.Width, h), UiTheme.PanelBorder);
        }
    }

    /// <summary>
    /// A scrolled list of <paramref name="count"/> rows of one height: <paramref name="row"/> draws the rows
    /// that are in view (index, rectangle), clipped to the list. The wheel over the list scrolls it a row at a
    /// time, a click on the scroll bar above or below its thumb a page; it follows the last row (new rows come
    /// into view) until scrolled up, like <see cref="ScrollState"/>.
    /// </summary>
    public void ScrollList(UiRect rect, int count, float rowHeight, ScrollState scroll, Action<int, UiRect> row)
    {
        var visible = Math.Max(1, (int)(rect.Height / Math.Max(1, rowHeight)));
        var overflow = count > visible;
        var (bar, body) = overflow ? rect.SplitRight(8, 6) : (default, rect);
        var delta = 0;
        if (Hit(rect) && _input.Wheel != 0) delta -= (int)MathF.Round(_input.Wheel);
        if (overflow && Hit(bar) && _input.MouseReleased)
        {
            var thumb = Thumb(bar, count, visible, scroll.FirstLine);
            if (_input.Mouse.Y < thumb.Y) delta -= visible - 1;
            else if (_input.Mouse.Y >= thumb.Bottom) delta += visible - 1;
        }
        scroll.Update(count, visible, delta);

        PushClip(body);
        for (var i = scroll.FirstLine; i < count && i < scroll.FirstLine + visible; i++)
            row(i, new UiRect(body.X, body.Y + (i - scroll.FirstLine) * rowHeight, body.Width, rowHeight));
        PopClip();
        if (!overflow) return;
        _painter.FillRect(bar, UiTheme.Bar);
        _painter.FillRect(Thumb(bar, count, visible, scroll.FirstLine), UiTheme.PanelBorder);
    }

    private static UiRect Thumb(UiRect bar, int count, int visible, int first)
    {
        var h = Math.Max(16, bar.Height * visible / Math.Max(1, count));
        var top = bar.Y + (bar.Height - h) * first / Math.Max(1, count - visible);
        return new UiRect(bar.X, top, bar.Width, h);
    }

    /// <summary>
    /// The text broken into lines that each fit in <paramref name="width"/>: at blanks where it can, inside a word
    /// too long for a line of its own. Never empty: an empty text is one empty line.
    /// </summary>
    public IReadOnlyList<string> Wrap(string text, float width, float size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var joined = line.Length == 0 ? word : line + " " + word;
            if (_painter.MeasureText(joined, size) <= width)
            {
                line = joined;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && _painter.MeasureText(line, size) > width)
            {
                var keep = 1;
                while (keep < line.Length - 1 && _painter.MeasureText(line[..(keep + 1)], size) <= width) keep++;
                if (char.IsHighSurrogate(line[keep - 1])) keep = keep > 1 ? keep - 1 : 2; // never half a pair
                lines.Add(line[..keep]);
                line = line[keep..];
            }
        }
        lines.Add(line);
        return lines;
    }

    /// <summary>
    /// The text in as many rows of <paramref name="rows"/> as it needs (at most <paramref name="maxLines"/> and as many as
    /// the space left holds, the last one cut with "..." when more is left).
    /// </summary>
    public void Paragraph(UiStack rows, string text, Color? color = null, float size = UiTheme.TextSize, int maxLines = int.MaxValue, float lineHeight = UiTheme.RowHeight - 6)
    {
        var width = rows.Rest.Width;
        maxLines = Math.Min(maxLines, (int)(rows.Rest.Height / lineHeight)); // no more lines than the space below holds
        if (maxLines <= 0) return;
        var lines = Wrap(text, width, size);
        for (var i = 0; i < lines.Count && i < maxLines; i++)
        {
            var last = i == maxLines - 1 && i < lines.Count - 1;
            Label(rows.Next(lineHeight), last ? string.Join(' ', lines.Skip(i)) : lines[i], color, size);
        }
    }

    /// <summary>The text as it fits in <paramref name="width"/>: whole, or cut with "..." at the end.</summary>
    public string Fit(string text, float width, float size)
    {
        if (_painter.MeasureText(text, size) <= width) return text;
        const string ellipsis = "...";
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_painter.MeasureText(string.Concat(text.AsSpan(0, mid), ellipsis), size) <= width) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? "" : string.Concat(text.AsSpan(0, lo), ellipsis);
    }

    private bool Hit(UiRect rect)
    {
        if (!InputEnabled) return false;
        var p = _input.Mouse;
        return rect.Contains(p) && (_clips.Count == 0 || _clips.Peek().Contains(p));
    }

    /// <summary>For screens that draw their own shapes: whether the mouse is over the rectangle.</summary>
    public bool IsHovered(UiRect rect) => Hit(rect);
}
