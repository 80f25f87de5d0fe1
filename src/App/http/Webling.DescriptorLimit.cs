using System.Globalization;

namespace Cinesky.App;

public static partial class Webling
{
    /// <summary>
    /// The process's limit of open descriptors, as the system reports it. The runtime aborts the
    /// whole process when it cannot make a thread for want of one, so a server must never use them up.
    /// </summary>
    public static class DescriptorLimit
    {
        // Where the system does not say (another platform), a limit as usual as any.
        private const int Unknown = 1024;

        /// <summary>The soft limit of open files, from /proc/self/limits.</summary>
        public static int Current()
        {
            try
            {
                var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
                var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                return soft == "unlimited" ? int.MaxValue
                    : int.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) ? limit : Unknown;
            }
            catch (IOException)
            {
                return Unknown;
            }
            catch (UnauthorizedAccessException)
            {
                return Unknown;
            }
        }
    }
}
