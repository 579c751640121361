using System.Globalization;
using GameEngine;
using GameScripts;
using GlimmerForge.Device;
using GlimmerForge.Ui;

namespace GlimmerForge.Screens;

/// <summary>
/// The device: its facts through the device services (status-bar height, display cutout, API level,
/// device id, signing digests) and a button that opens the game's store page, on the simulated Android
/// device; and a field of sprites animated every frame through the three transform-sync jobs, on every
/// device. Off Android the device services have no Java side and the screen says so without touching them.
/// </summary>
public sealed class DeviceScreen : GameScreen
{
    /// <summary>How many sprites the field animates.</summary>
    public const int SpriteCount = 400;

    private SpriteField? _field;
    private string? _factsError;

    public override string Title => "Device";

    /// <summary>The facts as last read; none off Android or when reading failed.</summary>
    public DeviceFacts? Facts { get; private set; }

    /// <summary>Whether the device services have a Java side on this device.</summary>
    public bool ServicesAvailable => Context.Sims.Device != null;

    internal SpriteField? Field => _field;

    protected override void OnAttach()
    {
        _field = new SpriteField(SpriteCount);
        if (ServicesAvailable) ReadFacts();
    }

    /// <summary>Reads the facts through the device services (the "Read again" button).</summary>
    internal void ReadFacts()
    {
        try
        {
            Facts = new DeviceFacts(NativeService.GetStatusBarHeight(), NativeService.IsDisplayCutout(), NativeService.GetVersionCode(),
                NativeService.GetDeviceId(), NativeService.GetAppSignatureMD5(), NativeService.GetAppSignatureSHA1(), NativeService.GetAppSignatureSHA256());
            _factsError = null;
        }
        catch (Exception e)
        {
            Facts = null;
            _factsError = e.Message;
            EngineLog.Warning($"The device facts could not be read: {e.Message}");
        }
    }

    /// <summary>Opens the game's store page (the "Store page" button).</summary>
    internal void OpenStorePage()
    {
        try { NativeService.Go2AppStore(); }
        catch (Exception e) { EngineLog.Warning($"The store page could not be opened: {e.Message}"); }
    }

    public override void Update() => _field?.Step(EngineClock.RealtimeSinceStartup);

    public override void Detach()
    {
        _field?.Dispose();
        _field = null;
    }

    public override void Draw(UiContext ui, UiRect area)
    {
        var (left, right) = area.SplitLeft(MathF.Round(area.Width * 0.42f), UiTheme.Padding);
        DrawFacts(ui, left);
        var inner = ui.Panel(right, $"Sprite field \u00b7 {SpriteCount} sprites \u00b7 3 sync jobs a frame");
        var (caption, field) = inner.SplitBottom(UiTheme.SmallTextSize + 4, 4);
        if (_field != null)
        {
            ui.PushClip(field);
            _field.Draw(ui.Painter, field);
            ui.PopClip();
            ui.Label(caption, $"positions, scales and rotations computed on the main thread, written by the jobs on {Words.Count(GameEngine.Jobs.JobScheduler.WorkerCount, "worker")} \u00b7 frame {_field.Frames}",
                UiTheme.Muted, UiTheme.SmallTextSize);
        }
    }

    /// <summary>The device id as the screen shows it: it logs the device in to its account, so only its first four characters.</summary>
    public static string MaskedId(string id) => id.Length <= 4 ? "****" : id[..4] + "\u2026 (" + id.Length + " characters)";

    private void DrawFacts(UiContext ui, UiRect rect)
    {
        var rows = new UiStack(ui.Panel(rect, "Device facts"));
        const float w = 150;
        if (!ServicesAvailable)
        {
            ui.Label(rows.Next(UiTheme.RowHeight), "Device services: not available on this device.", UiTheme.Warning);
            ui.Label(rows.Next(UiTheme.RowHeight), $"They answer on the simulated Android device; this is a {GameContext.Describe(Context.Device)} device.", UiTheme.Muted, UiTheme.SmallTextSize);
            ui.Field(rows.Next(UiTheme.RowHeight), "device id", MaskedId(AppInfo.DeviceId), nameWidth: w);
            return;
        }
        if (Facts is { } f)
        {
            ui.Field(rows.Next(UiTheme.RowHeight), "status bar", f.StatusBarHeight.ToString(CultureInfo.InvariantCulture) + " px", nameWidth: w);
            ui.Field(rows.Next(UiTheme.RowHeight), "display cutout", f.DisplayCutout ? "yes" : "no", nameWidth: w);
            ui.Field(rows.Next(UiTheme.RowHeight), "API level", f.ApiLevel.ToString(CultureInfo.InvariantCulture), nameWidth: w);
            ui.Field(rows.Next(UiTheme.RowHeight), "device id", MaskedId(f.DeviceId), nameWidth: w);
            ui.Field(rows.Next(UiTheme.RowHeight), "signature MD5", f.SignatureMD5 ?? "none", nameWidth: w);
            ui.Field(rows.Next(UiTheme.RowHeight), "signature SHA-1", f.SignatureSHA1 ?? "none", nameWidth: w);
            ui.Field(rows.Next(UiTheme.RowHeight), "signature SHA-256", f.SignatureSHA256 ?? "none", nameWidth: w);
        }
        else ui.Label(rows.Next(UiTheme.RowHeight), "The facts could not be read: " + _factsError, UiTheme.Bad);

        rows.Space(4);
        var (buttons, _) = rows.Next(UiTheme.RowHeight + 4).SplitLeft(320);
        var (read, store) = buttons.SplitLeft(150, 12);
        if (ui.Button(read, "Read again")) ReadFacts();
        if (ui.Button(store, "Store page")) OpenStorePage();
        var jumps = Context.Sims.Device!.StoreJumps;
        ui.Label(rows.Next(UiTheme.RowHeight), jumps.Count == 0 ? "store page not opened yet" : $"store page opened {jumps.Count}\u00d7 for {jumps[^1]}",
            UiTheme.Muted, UiTheme.SmallTextSize);
    }
}
