/*
 * Checks the tanks' first state: apart, turned differently and each with its own body material. It
 * also follows one join the whole way, from an HTTP post through the inbox queue to the lobby text
 * and player1.
 */
using Cinesky.App.Tests.Http;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

/// <summary>How the two tanks enter the arena.</summary>
[Collection(DispatcherQueue.Name)]
public sealed class TankStartTests : IDisposable
{
    private readonly ArenaRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_tanks_start_apart_with_their_own_headings_and_their_own_copy_of_the_template_material()
    {
        var (anna, ben) = rig.StartGame();

        Assert.True(System.Numerics.Vector3.Distance(anna.SceneObject.Position, ben.SceneObject.Position) > 0.5f);
        Assert.NotEqual(anna.SceneObject.EulerAnglesWorld.Y, ben.SceneObject.EulerAnglesWorld.Y, 1);
        var (annaBody, benBody) = (Body(anna).material!, Body(ben).material!);
        // Different objects with the template's name and shader are copies, so colouring one tank
        // leaves the other alone.
        Assert.NotSame(annaBody, benBody);
        Assert.Equal((ArenaRig.SharedBodyMaterial.Name, ArenaRig.SharedBodyMaterial.Shader), (annaBody.Name, annaBody.Shader));
    }

    [Fact]
    public void A_phones_post_to_the_inbox_joins_its_tank()
    {
        rig.Headless.Step();

        var answer = RawHttp.SendText(rig.Inbox.BoundPort, "POST / HTTP/1.1\r\nContent-Length: 15\r\n\r\nnew player\nCleo");
        // The post is only queued when it is answered; the tank appears once a frame has run the
        // queued action.
        rig.Headless.Step(3);

        Assert.StartsWith("HTTP/1.1 200 OK", answer);
        Assert.Equal("1/2 Joined", rig.LobbyText.text);
        Assert.Same(rig.Tank("Cleo").SceneObject, rig.Game.player1);
    }

    private static Renderer Body(Player tank) => tank.SceneObject.Find("Tank")!.GetComponent<Renderer>()!;
}
