using System.ComponentModel;
using System.Diagnostics;

namespace Cinesky.Desktop;

/// <summary>The user's videos folder: the one xdg-user-dir names, else ~/Videos.</summary>
internal static class VideosFolder
{
    public static string? Find()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("VIDEOS");
            using var process = Process.Start(start);
            if (process != null)
            {
                var named = process.StandardOutput.ReadToEnd().Trim();
                process.WaitForExit(2000);
                // xdg-user-dir answers the home folder itself for a folder that is not set up.
                if (process.ExitCode == 0 && named.Length > 0 && Path.TrimEndingDirectorySeparator(named) != Path.TrimEndingDirectorySeparator(home))
                {
                    return named;
                }
            }
        }
        catch (Win32Exception)
        {
            // Not installed: the usual folder name.
        }
        return home.Length > 0 ? Path.Combine(home, "Videos") : null;
    }
}
