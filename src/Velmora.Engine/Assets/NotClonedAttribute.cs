namespace Velmora.Engine;

/// <summary>
/// Marks a component field as run-time state rather than a setting: a clone starts with the value
/// a new component of its type has (its field initialiser, or nothing), never with the original's.
/// Physics bodies, voices, live particles and trail points are such state; a template cannot
/// hand them on to the cars made from it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class NotClonedAttribute : Attribute
{
}
