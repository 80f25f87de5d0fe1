namespace Cinesky.Engine;

/// <summary>Marks a non-public field that scene files may set, as public fields can be.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;
