/*
 * Checks how a log sink that keeps lines in memory forgets them, under a bound on the characters
 * kept and a bound on the number of lines. Entry makes entries that differ only in their text, and
 * the tests write them to new sinks and read back what is left.
 */
using GameEngine;

namespace GameEngine.Tests;

public sealed class CaptureLogSinkTests
{
    private static LogEntry Entry(string text) => new(EngineLogLevel.Info, text, 1, DateTimeOffset.UnixEpoch);

    [Fact]
    public void The_oldest_lines_go_once_the_characters_kept_pass_the_capacity()
    {
        var log = new CaptureLogSink { CharacterCapacity = 10 };
        log.Write(Entry("aaaa"));
        log.Write(Entry("bbbb"));
        Assert.Equal(["aaaa", "bbbb"], log.Lines());

        // Twelve characters would pass ten, so "aaaa" goes and the eight of the other two stay.
        log.Write(Entry("cccc"));
        Assert.Equal(["bbbb", "cccc"], log.Lines());

        log.Clear();
        log.Write(Entry("0123456789"));
        Assert.Equal(["0123456789"], log.Lines());
    }

    [Fact]
    public void A_line_longer_than_the_capacity_is_kept_as_its_beginning_with_its_length()
    {
        var log = new CaptureLogSink { CharacterCapacity = 100 };
        log.Write(Entry("old"));
        log.Write(Entry(new string('x', 1000)));

        var kept = Assert.Single(log.Lines());
        Assert.Equal(100, kept.Length);
        // The mark counts toward the bound: it takes 27 of the 100 characters, which leaves 73 for
        // the line's beginning.
        Assert.Equal(new string('x', 100 - " … (1000 characters in all)".Length) + " … (1000 characters in all)", kept);
    }

    [Fact]
    public void Both_bounds_hold_together_and_the_default_bounds_characters()
    {
        var log = new CaptureLogSink { Capacity = 2, CharacterCapacity = 1000 };
        foreach (var text in new[] { "a", "b", "c" }) log.Write(Entry(text));
        Assert.Equal(["b", "c"], log.Lines());

        var unbounded = new CaptureLogSink();
        var line = new string('y', 1024 * 1024);
        // No bound is set here, so the default one decides how many whole lines stay.
        for (var i = 0; i < 40; i++) unbounded.Write(Entry(line));
        Assert.Equal(CaptureLogSink.DefaultCharacterCapacity / line.Length, unbounded.Entries.Count);
    }
}
