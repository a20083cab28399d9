namespace Kestrune.Leaderboard;

/// <summary>
/// `--health-check URL`: asks a running service one health address and exits 0 when it answers 200, 1
/// otherwise. Container images of the runtime carry no HTTP client, and the program itself is one.
/// </summary>
public static class HealthCheckCommand
{
    public const string Option = "--health-check";

    public static async Task<int?> RunIfAskedAsync(string[] args)
    {
        if (args.Length == 0 || args[0] != Option)
            return null;
        if (args.Length != 2 || !Uri.TryCreate(args[1], UriKind.Absolute, out var url))
        {
            Console.Error.WriteLine($"usage: {Option} {LeaderboardApp.DefaultUrls}{OperatorEndpoints.LivePath}");
            return 2;
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var answer = await http.GetAsync(url);
            var body = (await answer.Content.ReadAsStringAsync()).Trim();
            Console.WriteLine($"{(int)answer.StatusCode} {body}");
            return answer.IsSuccessStatusCode ? 0 : 1;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            Console.WriteLine($"no answer from {url}: {ex.Message}");
            return 1;
        }
    }
}
