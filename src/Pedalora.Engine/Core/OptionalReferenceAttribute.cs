namespace Pedalora.Engine.Core;

/// <summary>Marks a designer reference of a behaviour that a scene may leave unset: the behaviour finds
/// it for itself when it runs, or does without.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalReferenceAttribute : Attribute
{
}
