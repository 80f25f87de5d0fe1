/*
 * Runs the desktop program from its entry point and checks what a user meets: exit status,
 * terminal text and log file. Args writes a small scene below a temporary folder and returns
 * arguments that point the program there, and Capture calls Program.Main with both console streams
 * redirected. The case without a display goes through ProgramProcess.Run instead. Dispose removes
 * the folder after each test.
 */
namespace Cinesky.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share scenes,
    /// data or logs.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("cinesky-program-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Besides returning arguments it writes the scene file, so it must be called before Main runs.
    /// The limit of three frames lets a good scene end by itself.
    /// </summary>
    private string[] Args(string sceneJson)
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
        File.WriteAllText(Path.Combine(root, "content", "scenes", "probe.json"), sceneJson);
        return ["--scene", "probe", "--frames", "3", "--content", Path.Combine(root, "content"), "--data", Path.Combine(root, "data")];
    }

    [Fact]
    public void A_broken_scene_is_refused_with_its_problems_and_a_failing_status()
    {
        var args = Args("""{ "objects": [ { "name": "Menu", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        var errors = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the finally block has to put it back even
        // when the assertion fails, or later tests would write into this buffer.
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
    public void Help_lists_the_options_and_succeeds(string flag)
    {
        // The scene does not exist, so status 0 also shows that help is answered before a scene is
        // loaded.
        var (status, output, _) = Capture([flag, "--scene", "missing"]);

        Assert.Equal(0, status);
        Assert.Contains("--screenshot FILE", output);
        Assert.Contains("--input SCRIPT", output);
    }

    [Fact]
    public void An_unknown_option_is_named_with_a_pointer_to_help()
    {
        var (status, output, errors) = Capture(["--scene", "cinema", "--bogus"]);

        Assert.Equal(64, status);
        // The complaint goes to the error stream alone, which keeps standard output clean for a
        // caller that reads it.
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
            // Tuple elements are evaluated from left to right, so Main has finished before the two
            // buffers are read; with the status last, both texts would be empty.
            return (Program.Main(args), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    /// <summary>The window library once crashed the process (status 139) when it found no display.</summary>
    [Theory]
    [InlineData("", "There is no display to open the window on (DISPLAY is not set).")]
    [InlineData(":4242", "The display ':4242' cannot be opened")]
    public void Without_a_display_the_program_says_so_and_fails(string display, string said)
    {
        var (status, output) = ProgramProcess.Run(display, ["--scene", "demo", "--data", Path.Combine(root, "data")], limit: TimeSpan.FromMinutes(1));

        // Assert.True is used for its message: a failure then shows the actual status along with
        // everything the program printed.
        Assert.True(status == Program.NoDisplayStatus, $"status {status}:\n{output}");
        Assert.Contains(said, output);
        Assert.DoesNotContain("Cinesky is running", output); // nothing was started
    }

    [Fact]
    public void A_good_scene_runs_its_frames_and_logs_to_the_data_folder()
    {
        Assert.Equal(0, Program.Main(Args("""{ "objects": [ { "name": "Menu" } ] }""")));
        // The log is read as soon as Main returns, so its lines must have reached the disk by
        // then.
        Assert.Contains("Scene 'probe' loaded", File.ReadAllText(Path.Combine(root, "data", "cinesky.log")));
    }

    [Fact]
    public void A_film_file_that_cannot_be_played_is_named_with_the_reason_and_a_failing_status()
    {
        // The quotation marks, legal in Unix file names, test the message's escaping: the name has
        // to appear as \"2\" inside the quoted path.
        var notAFilm = Path.Combine(root, "notes \"2\".mp4");
        File.WriteAllText(notAFilm, "not a video");

        var (status, _, errors) = Capture([notAFilm, .. Args("""{ "objects": [ { "name": "Menu" } ] }""")]);
        var (missing, _, missingErrors) = Capture([Path.Combine(root, "gone.mkv"), .. Args("""{ "objects": [ { "name": "Menu" } ] }""")]);

        // An unplayable film and a missing one share status 66, so only the message tells them
        // apart.
        Assert.Equal((66, 66), (status, missing));
        Assert.Contains($"\"{root}/notes \\\"2\\\".mp4\" is not a film that can be played: ", errors);
        Assert.Contains("Invalid data", errors);
        Assert.Contains($"There is no film file \"{root}/gone.mkv\".", missingErrors);
    }

    /// <summary>The terminal showed every log line (one per video segment); it now shows the log's place and what went wrong.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_shows_warnings_and_errors_and_every_line_only_when_verbose(bool verbose)
    {
        var args = Args("""{ "objects": [ { "name": "Menu" } ] }""");
        var (status, output, _) = Capture(verbose ? [.. args, "--verbose"] : args);

        Assert.Equal(0, status);
        var logPath = Path.Combine(root, "data", "cinesky.log");
        // Comparing whole lines, less any carriage return, demands that the log's path ends the
        // line exactly.
        Assert.Contains("Cinesky is running; log: " + logPath, output.Split('\n').Select(l => l.TrimEnd('\r')));
        // Comparing with the flag checks both directions: the info line must appear with --verbose
        // and must be absent without it, while the log file has it either way.
        Assert.Equal(verbose, output.Contains("[info] Scene 'probe' loaded", StringComparison.Ordinal));
        Assert.Contains("Scene 'probe' loaded", File.ReadAllText(logPath));
    }
}
