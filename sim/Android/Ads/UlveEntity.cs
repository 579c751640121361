using System.Reflection;
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// Base of the ad network's simulated entity classes: each public string property X becomes the
/// Java getter getX() returning String (and, for entities the bridge builds, the setter setX(String)).
/// Tests and scripts fill the properties from C#.
/// </summary>
public abstract class UlveEntity
{
    /// <summary>The ad id; none unless set.</summary>
    public string? AdId { get; set; }

    internal static void DefineStrings<T>(JavaClassBuilder<T> b, bool setters) where T : UlveEntity
    {
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.PropertyType == typeof(string)))
        {
            var prop = p;
            b.Method("get" + prop.Name, JavaTypes.String, [], (self, _) => prop.GetValue(self));
            if (setters) b.Method("set" + prop.Name, [JavaTypes.String], (self, a) => prop.SetValue(self, a.String(0)));
        }
    }
}
