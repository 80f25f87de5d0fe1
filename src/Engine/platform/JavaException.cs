namespace Cinesky.Engine;

/// <summary>A failed bridge call: an unknown class, field, constructor or method, or arguments of the wrong types.</summary>
public sealed class JavaException(string message) : Exception(message);
