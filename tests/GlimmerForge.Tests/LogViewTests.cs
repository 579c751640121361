using GameEngine;
using GlimmerForge.Ui;

namespace GlimmerForge.Tests;

public class LogViewTests
{
    private static readonly DateTimeOffset At = new(2026, 12, 30, 12, 34, 56, TimeSpan.Zero);

    private static LogEntry Entry(string text, EngineLogLevel level = EngineLogLevel.Info) => new(level, text, 1, At);

    [Fact]
    public void Scroll_follows_the_end_until_scrolled_up_and_again_once_back_at_the_end()
    {
        var s = new ScrollState();
        s.Update(totalLines: 3, visibleLines: 10);
        Assert.Equal(0, s.FirstLine);
        Assert.True(s.Following);

        s.Update(50, 10);
        Assert.Equal(40, s.FirstLine);

        s.Update(50, 10, deltaLines: -5);
        Assert.Equal(35, s.FirstLine);
        Assert.False(s.Following);

        s.Update(60, 10); // new lines arrive: the view stays where the reader is
        Assert.Equal(35, s.FirstLine);

        s.Update(60, 10, deltaLines: +100);
        Assert.Equal(50, s.FirstLine);
        Assert.True(s.Following);

        s.Update(60, 10, deltaLines: -1000);
        Assert.Equal(0, s.FirstLine);

        s.Home();
        s.Update(5, 10); // the list shrank below one page
        Assert.Equal(0, s.FirstLine);
        Assert.True(s.Following);
    }

    [Fact]
    public void Entries_become_lines_with_time_and_level_and_long_texts_are_broken_up()
    {
        var lines = LogLines.Build(
        [
            Entry("started"),
            Entry("slow\treply", EngineLogLevel.Warning),
            Entry("failed: boom\r\n   at A()\r\n\r\n   at B()", EngineLogLevel.Error),
        ], TimeZoneInfo.Utc);

        Assert.Equal(
        [
            new LogLine("12:34:56 info  started", EngineLogLevel.Info),
            new LogLine("12:34:56 WARN  slow    reply", EngineLogLevel.Warning),
            new LogLine("12:34:56 ERROR failed: boom", EngineLogLevel.Error),
            new LogLine("           at A()", EngineLogLevel.Error),
            new LogLine("           at B()", EngineLogLevel.Error),
        ], lines);
    }

    [Fact]
    public void The_view_rebuilds_when_a_full_log_drops_its_oldest_line_for_a_new_one()
    {
        var log = new CaptureLogSink { Capacity = 2 };
        var view = new LogView();
        log.Write(Entry("a"));
        log.Write(Entry("b"));
        Assert.EndsWith("b", view.LinesFor(log.Entries, TimeZoneInfo.Utc)[^1].Text);

        log.Write(Entry("c")); // same count, new last line
        var lines = view.LinesFor(log.Entries, TimeZoneInfo.Utc);
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("c", lines[^1].Text);
    }
}
