using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Input;

public sealed class InputScriptWaitTests
{
    /// <summary>
    /// A wait holds the script's frames until the log has held its line once more than the waits
    /// before it asked for: the step after it then comes the same number of frames after the line.
    /// </summary>
    [Fact]
    public void A_wait_holds_the_steps_after_it_until_the_log_holds_its_line_as_often_as_the_script_waited_for_it()
    {
        var line = "Ready " + Guid.NewGuid();
        using var script = new InputScript($"1:key A; 2:wait {line}; 3:key B; 4:wait {line}; 5:key C");
        var input = new UserInput();
        var pressed = new List<string>();
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                script.Read(0, input);
                pressed.Add(string.Concat(input.KeysDown));
            }
        }

        Frames(4);
        Log.Info(line + " at last");
        Frames(3);
        Log.Info(line);
        Frames(2);

        Assert.Equal(["A", "", "", "", "", "B", "", "", "C"], pressed);
        Assert.Equal(5, script.Frame);
    }
}
