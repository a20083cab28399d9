using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>
/// A process's resident memory as the kernel counts it (/proc/PID/status), in MiB, for all of its threads, the
/// libraries it maps included: anonymous memory (heaps, stacks, the driver's textures), pages of mapped files
/// (code, the driver's libraries) and shared memory (the runtime's code written through a second mapping).
/// </summary>
internal readonly record struct ProcessStatus(double Resident, double Anonymous, double Files, double Shared, int Threads)
{
    public static ProcessStatus? Read(int pid)
    {
        Dictionary<string, long> fields;
        try
        {
            fields = File.ReadAllLines($"/proc/{pid}/status")
                .Select(line => line.Split(':', 2))
                .Where(parts => parts.Length == 2)
                .ToDictionary(parts => parts[0], parts => long.TryParse(parts[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture, out var value) ? value : 0);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        double Megabytes(string name) => fields.GetValueOrDefault(name) / 1024.0;
        return new ProcessStatus(Megabytes("VmRSS"), Megabytes("RssAnon"), Megabytes("RssFile"), Megabytes("RssShmem"), (int)fields.GetValueOrDefault("Threads"));
    }
}
