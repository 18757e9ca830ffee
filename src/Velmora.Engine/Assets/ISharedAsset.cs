using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Marks a type whose instances are assets (materials, meshes, clips, textures): cloning a
/// template keeps a reference to the same instance instead of copying it. Every other plain class
/// a component holds is copied with the clone.
/// </summary>
public interface ISharedAsset
{
}

/// <summary>
/// Documents that a plain class is copied with each clone, references inside it remapped. Every
/// class that is not an <see cref="ISharedAsset"/> or a library resource is copied that way.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CloneByValueAttribute : Attribute
{
}

/// <summary>
/// Objects the resource library hands out by name (data assets, registered resources): one
/// instance per name for the whole run, so a clone that refers to one shares it.
/// </summary>
internal static class SharedAssets
{
    private static readonly ConditionalWeakTable<object, object> Marked = new();

    public static void Mark(object asset)
    {
        if (asset is EngineObject or ISharedAsset or string || asset.GetType().IsValueType) return;
        Marked.AddOrUpdate(asset, asset);
    }

    public static bool IsShared(object value) => Marked.TryGetValue(value, out _);
}
