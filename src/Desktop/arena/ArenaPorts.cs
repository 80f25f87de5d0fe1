using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Ports of the arena given on the command line in place of the scene's, so a second copy of the
/// program (or a test) does not collide with one already listening on the usual ports.
/// </summary>
internal static class ArenaPorts
{
    public static IReadOnlyList<SceneObject> Apply(IReadOnlyList<SceneObject> roots, int? webPort, int? inboxPort)
    {
        foreach (var root in roots)
        {
            if (webPort is { } web)
            {
                foreach (var game in root.FindAllInChildren<GameManager>(includeInactive: true))
                {
                    if (game.webServer != null)
                    {
                        game.webServer.port = web;
                    }
                }
            }
            if (inboxPort is { } inbox)
            {
                foreach (var endpoint in root.FindAllInChildren<InboxEndpoint>(includeInactive: true))
                {
                    endpoint.port = inbox;
                }
            }
        }
        return roots;
    }
}
