namespace Velmora.Engine;

/// <summary>
/// Marks a type whose instances are assets (materials, meshes, clips, textures, data assets):
/// cloning a template keeps a reference to the same instance instead of copying it.
/// </summary>
public interface ISharedAsset
{
}

/// <summary>Marks a plain class that a template clone copies by value, remapping references inside it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CloneByValueAttribute : Attribute
{
}
