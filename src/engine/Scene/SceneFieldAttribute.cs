namespace Corvel.Engine.Scene;

/// <summary>Lets a scene file or template assign this non-public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
