namespace Cinesky.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("cinesky-program-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string[] Args(string sceneJson)
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
        File.WriteAllText(Path.Combine(root, "content", "scenes", "probe.json"), sceneJson);
        return ["--scene", "probe", "--frames", "3", "--content", Path.Combine(root, "content"), "--data", Path.Combine(root, "data")];
    }

    [Fact]
    public void ABrokenSceneIsRefusedWithItsProblemsAndAFailingStatus()
    {
        var args = Args("""{ "objects": [ { "name": "Menu", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("scene 'probe', object 'Menu': unknown component type 'NoSuchComponent'", errors.ToString());
    }

    [Fact]
    public void AGoodSceneRunsItsFramesAndLogsToTheDataFolder()
    {
        Assert.Equal(0, Program.Main(Args("""{ "objects": [ { "name": "Menu" } ] }""")));
        Assert.Contains("Scene 'probe' loaded", File.ReadAllText(Path.Combine(root, "data", "cinesky.log")));
    }
}
