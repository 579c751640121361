using GlimmerForge;

namespace GlimmerForge.Tests;

public class OptionParserTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        Assert.True(OptionParser.TryParse([], out var o, out _));
        Assert.Equal(new GameOptions(), o);
        Assert.Equal(DeviceMode.Android, o.Device);
        Assert.Null(o.Frames);
        Assert.Null(o.BackendUrl);
    }

    [Fact]
    public void Every_flag_in_both_forms()
    {
        string[] args =
        [
            "--frames", "300", "--screenshot=out/shot.PNG", "--backend", "http://127.0.0.1:5000/api",
            "--device=sim-ios", "--script", "main", "--log=run.log", "--screen", "Ads",
        ];
        Assert.True(OptionParser.TryParse(args, out var o, out var error), error);
        Assert.Equal(300, o.Frames);
        Assert.Equal("out/shot.PNG", o.ScreenshotPath);
        Assert.Equal(new Uri("http://127.0.0.1:5000/api"), o.BackendUrl);
        Assert.Equal(DeviceMode.SimIos, o.Device);
        Assert.Equal("main", o.Script);
        Assert.Equal("run.log", o.LogPath);
        Assert.Equal("Ads", o.Screen);
        Assert.False(o.ShowHelp);
    }

    [Theory]
    [InlineData("android", DeviceMode.Android)]
    [InlineData("sim-ios", DeviceMode.SimIos)]
    [InlineData("Desktop", DeviceMode.Desktop)]
    public void Device_modes(string value, DeviceMode expected)
    {
        Assert.True(OptionParser.TryParse(["--device", value], out var o, out _));
        Assert.Equal(expected, o.Device);
    }

    [Fact]
    public void A_backend_address_keeps_its_own_equals_signs()
    {
        Assert.True(OptionParser.TryParse(["--backend=https://example.test/x?a=b"], out var o, out _));
        Assert.Equal("https://example.test/x?a=b", o.BackendUrl!.OriginalString);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help(string flag)
    {
        Assert.True(OptionParser.TryParse(["--frames", "5", flag], out var o, out _));
        Assert.True(o.ShowHelp);
    }

    [Theory]
    [InlineData("--data", "/srv/forge data")]
    [InlineData("--data=relative/folder", "relative/folder")]
    public void The_data_folder_is_taken_as_given(string flag, string folder)
    {
        string[] args = flag.Contains('=') ? [flag] : [flag, folder];
        Assert.True(OptionParser.TryParse(args, out var o, out var error), error);
        Assert.Equal(folder, o.DataFolder);
        Assert.Null(new GameOptions().DataFolder);
    }

    [Theory]
    [InlineData("unknown flag --fps", "--fps", "60")]
    [InlineData("--data needs a value", "--data")]
    [InlineData("--data needs a value", "--data=")]
    [InlineData("unexpected argument 'game'", "game")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--device", "android")]
    [InlineData("--frames needs a value", "--frames=")]
    [InlineData("from 1 to 2147483647, not '0'", "--frames", "0")]
    [InlineData("not '-5'", "--frames", "-5")]
    [InlineData("not '12x'", "--frames", "12x")]
    [InlineData("from 1 to 2147483647, not '99999999999'", "--frames", "99999999999")]
    [InlineData("from 1 to 2147483647, not '2147483648'", "--frames", "2147483648")]
    [InlineData("no user name or password in the address (http://***@127.0.0.1:1)", "--backend", "http://alice:s3cret@127.0.0.1:1")]
    [InlineData("no user name or password in the address (https://***@h/p)", "--backend=https://s3cret@h/p")]
    [InlineData("absolute http or https address, not 'http://***@h'", "--backend", "http://alice:s3c@ret@h")]
    [InlineData("absolute http or https address, not '***@h'", "--backend", "alice:s3cret@h")]
    [InlineData("no user name or password in the address (ftp://***@h)", "--backend", "ftp://alice:s3cret@h")]
    [InlineData("--frames given twice", "--frames", "1", "--frames=2")]
    [InlineData("must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("absolute http or https", "--backend", "127.0.0.1:5000")]
    [InlineData("absolute http or https", "--backend", "file:///etc/passwd")]
    [InlineData("android, sim-ios or desktop, not 'ios'", "--device", "ios")]
    [InlineData("--help takes no value", "--help=yes")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.False(OptionParser.TryParse(args, out var o, out var error));
        Assert.Contains(reason, error);
        Assert.DoesNotContain("s3c", error);
        Assert.Equal(new GameOptions(), o);
    }
}
