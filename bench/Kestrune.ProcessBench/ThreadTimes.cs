using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>Each thread's name and CPU time (user plus system) so far, from /proc.</summary>
internal static class ThreadTimes
{
    private static readonly double TicksPerSecond = 100.0;

    public static Dictionary<int, (string Name, double Seconds)> Read(int pid)
    {
        var result = new Dictionary<int, (string, double)>();
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (DirectoryNotFoundException)
        {
            return result;
        }
        foreach (var task in tasks)
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The name sits in parentheses and may hold spaces; the fields after it are plain.
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                result[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (name, ticks / TicksPerSecond);
            }
            catch (Exception error) when (error is IOException or FormatException or ArgumentOutOfRangeException)
            {
                // The thread ended while being read.
            }
        }
        return result;
    }
}
