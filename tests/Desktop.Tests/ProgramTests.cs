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

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsTheOptionsAndSucceeds(string flag)
    {
        var (status, output, _) = Capture([flag, "--scene", "missing"]);

        Assert.Equal(0, status);
        Assert.Contains("--screenshot FILE", output);
        Assert.Contains("--input SCRIPT", output);
    }

    [Fact]
    public void AnUnknownOptionIsNamedWithAPointerToHelp()
    {
        var (status, output, errors) = Capture(["--scene", "cinema", "--bogus"]);

        Assert.Equal(64, status);
        Assert.Equal("", output);
        Assert.Contains("Unknown option '--bogus'.", errors);
        Assert.Contains("cinesky --help", errors);
    }

    private static (int Status, string Output, string Errors) Capture(string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var (previousOut, previousError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            return (Program.Main(args), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    [Fact]
    public void AGoodSceneRunsItsFramesAndLogsToTheDataFolder()
    {
        Assert.Equal(0, Program.Main(Args("""{ "objects": [ { "name": "Menu" } ] }""")));
        Assert.Contains("Scene 'probe' loaded", File.ReadAllText(Path.Combine(root, "data", "cinesky.log")));
    }
}
