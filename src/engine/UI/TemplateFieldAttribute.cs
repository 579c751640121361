namespace GameEngine.UI;

/// <summary>
/// Marks a component's field as a reference that its view template fills
/// (<see cref="ViewTemplate.SetField"/>); the field may be private. Fields without it cannot be set that way.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class TemplateFieldAttribute : Attribute
{
}
