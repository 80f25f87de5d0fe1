using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Ports and the listening address of the arena given on the command line in place of the
/// scene's, so a second copy of the program (or a test) does not collide with one already
/// listening on the usual ports.
/// </summary>
internal static class ArenaPorts
{
    public static IReadOnlyList<SceneObject> Apply(IReadOnlyList<SceneObject> roots, Options options)
    {
        foreach (var root in roots)
        {
            foreach (var game in root.FindAllInChildren<GameManager>(includeInactive: true))
            {
                if (game.webServer != null)
                {
                    game.webServer.port = options.WebPort ?? game.webServer.port;
                    game.webServer.listenAddress = options.ListenAddress ?? game.webServer.listenAddress;
                }
            }
            foreach (var endpoint in root.FindAllInChildren<InboxEndpoint>(includeInactive: true))
            {
                endpoint.port = options.InboxPort ?? endpoint.port;
                endpoint.listenAddress = options.ListenAddress ?? endpoint.listenAddress;
            }
        }
        return roots;
    }
}
