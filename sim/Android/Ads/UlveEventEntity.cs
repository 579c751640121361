using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>The ad network's event object: a status code and a message (the native request's result).</summary>
public sealed class UlveEventEntity : UlveEntity
{
    public const string ClassName = "com.ulvetaro.sdk.export.entity.UlveEvent";

    public int Code { get; set; }
    public string? Message { get; set; }

    internal static void Define() => JavaRuntime.Define<UlveEventEntity>(ClassName, b =>
    {
        DefineStrings(b, setters: false);
        b.Method("getCode", JavaTypes.Int, [], (self, _) => self.Code);
    });
}
