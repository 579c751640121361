using GameEngine;
using GlimmerForge.Device;
using GlimmerForge.Screens;

namespace GlimmerForge.Tests;

/// <summary>The Device screen: facts through the device services on the simulated device, and the sprite field's jobs.</summary>
public sealed class DeviceScreenTests : GameHarness<DeviceScreen>
{
    [Fact]
    public void Shows_the_simulated_devices_facts_and_opens_the_store_page()
    {
        var facts = Screen.Facts!;
        Assert.Equal((72, false, 34), (facts.StatusBarHeight, facts.DisplayCutout, facts.ApiLevel));
        Assert.Equal(AppInfo.DeviceId, facts.DeviceId);
        var shown = Frame();
        Assert.Contains(DeviceScreen.MaskedId(AppInfo.DeviceId), shown);
        Assert.DoesNotContain(shown, t => t.Contains(AppInfo.DeviceId, StringComparison.Ordinal)); // it logs the device in: never shown whole
        Assert.Equal(Context.Sims.Device!.SignatureSHA256, facts.SignatureSHA256);

        Screen.OpenStorePage();
        Assert.Equal(["com.game.android.glimmerforge"], Context.Sims.Device.StoreJumps);
        var texts = Frame();
        Assert.Contains("72 px", texts);
        Assert.Contains("store page opened 1\u00d7 for com.game.android.glimmerforge", texts);
    }

    [Fact]
    public void Every_frame_the_three_jobs_write_every_sprite_from_the_values_of_the_main_thread()
    {
        using var field = new SpriteField(300);
        field.Step(0);
        var first = Enumerable.Range(0, field.Count).Select(i => field.Transforms[i]).Select(t => (t.LocalPosition, SpriteField.ZDegrees(t.LocalRotation))).ToArray();
        field.Step(1);
        for (var i = 0; i < field.Count; i++)
        {
            var t = field.Transforms[i];
            Assert.Equal(6, t.WriteCount); // position, scale, rotation, twice
            Assert.InRange(t.LocalPosition.X, 0, SpriteField.FieldSize);
            Assert.InRange(t.LocalPosition.Y, 0, SpriteField.FieldSize);
            Assert.InRange(t.LocalScale.X, 0.4f, 1.1f);
            Assert.NotEqual(first[i].LocalPosition, t.LocalPosition);
            // A second later every sprite has turned a quarter more, through degrees, Euler angles and back.
            var turned = ((SpriteField.ZDegrees(t.LocalRotation) - first[i].Item2) % 360 + 360) % 360;
            Assert.InRange(turned, 89.9f, 90.1f);
        }
        Frame();
        Assert.Equal(DeviceScreen.SpriteCount, Painter.Sprites);
    }
}
