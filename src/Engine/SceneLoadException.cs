using System.Text.Json;

namespace Cinesky.Engine;

/// <summary>A scene file that does not load cleanly; <see cref="Problems"/> lists every problem found.</summary>
public sealed class SceneLoadException(IReadOnlyList<string> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
