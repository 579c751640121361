using GameEngine;
using GlimmerForge.Ui;
using Raylib_cs;

namespace GlimmerForge.Tests;

/// <summary>The log panel's colour tags and the characters the font lacks.</summary>
public class RichTextTests
{
    private static readonly Color Base = new(1, 2, 3, 255);

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("call <color=yellow>request</color>: x", "call |request|: x")]
    [InlineData("<color=#FF000080>half</color> and <color=red>a<color=green>b</color>c</color>", "half| and |a|b|c")]
    [InlineData("tail of a cut line</color> goes on", "tail of a cut line goes on")]
    [InlineData("<color=nonsense>kept</color> <b>x</b>", "<color=nonsense>kept <b>x</b>")]
    [InlineData("<color=red>never closed", "never closed")]
    public void Colour_tags_become_runs_and_leave_no_tag_text(string text, string runs)
    {
        var parsed = RichText.Parse(text, Base);
        Assert.Equal(runs, string.Join("|", parsed.Select(r => r.Text)));
        Assert.Equal(runs.Replace("|", "", StringComparison.Ordinal), RichText.Strip(text));
    }

    [Fact]
    public void Named_and_hex_colours_are_taken_and_nesting_returns_to_the_outer_colour()
    {
        var runs = RichText.Parse("a<color=#102030>b<color=green>c</color>d</color>e", Base);
        Assert.Equal([Base, new Color(16, 32, 48, 255), runs[2].Color, new Color(16, 32, 48, 255), Base], runs.Select(r => r.Color));
        Assert.NotEqual(Base, runs[2].Color);
    }

    [Theory]
    [InlineData("Paid: $0.99 \u2192 \u20ac1,00 \u00d7 2", "Paid: $0.99 \u2192 \u20ac1,00 \u00d7 2")]
    [InlineData("[ZorCommon.Pay]\u8fd8\u6ca1\u767b\u5f55\u6210\u529f", "[ZorCommon.Pay]no account is logged in yet")]
    [InlineData("\u63a5\u53e3\u54cd\u5e94(<color=green>\u6210\u529f</color>)\uff1a\u8bf7\u6c42:x", "reply(<color=green>success</color>): request:x")]
    [InlineData("emoji \U0001F525 and \u4f60\u597d\u4e16\u754c!", "emoji \u00b7 and \u00b7!")]
    public void Text_is_made_drawable_with_the_fonts_characters(string text, string drawable)
    {
        var result = FontGlyphs.Drawable(text);
        Assert.Equal(drawable, result);
        Assert.All(result.EnumerateRunes(), r => Assert.True(FontGlyphs.Has(r.Value), $"U+{r.Value:X4}"));
    }

    [Fact]
    public void The_log_panel_draws_a_tagged_line_in_pieces_without_its_tags()
    {
        var painter = new FakePainter();
        var ui = new UiContext(painter);
        ui.Begin(UiInput.None, 0);
        ui.LogPanel(new UiRect(0, 0, 1200, 200), [new LogEntry(EngineLogLevel.Info, "call <color=yellow>request</color> done", 1, DateTimeOffset.UnixEpoch)],
            new LogView(), TimeZoneInfo.Utc);
        ui.End();
        Assert.Equal(["00:00:00 info  call ", "request", " done"], painter.Texts);
    }
}
