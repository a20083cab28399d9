/*
 * Tests the container recipe in three ways that share one small parser. Instructions splits the
 * recipe into a keyword and its rest, and Environment, HealthCheck and Json take the settings and
 * the command arrays out of that. One test builds and runs the image with a container engine, one
 * compares the instructions with each other and with the service's constants, and one replays the
 * COPY and publish steps in a temporary folder. The replay swaps the container's paths and port
 * for local ones, so changing /app, /data or 8080 in the recipe means changing these tests too.
 */
using System.Globalization;
using System.Text.Json;
using Kestrune.Leaderboard;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>
/// server/deploy/Containerfile: built and run where a container engine answers; everywhere, its build stage
/// carried out on a copy of just what it copies, and the result run with its settings and its health check.
/// </summary>
public sealed class ContainerRecipeTests
{
    private const string Recipe = "Containerfile";

    [ContainerEngineFact]
    public async Task The_image_builds_runs_reports_healthy_and_serves_the_table()
    {
        // Not null here, because the attribute skips the test when no engine answered.
        var engine = ContainerEngineFactAttribute.Engine!;
        // Random suffixes keep runs on one machine from sharing an image tag or a container name.
        var tag = "kestrune-leaderboard-test:" + Guid.NewGuid().ToString("N")[..8];
        var name = "kestrune-leaderboard-test-" + Guid.NewGuid().ToString("N")[..8];
        var port = DeployFiles.FreePort();
        // The build context is the repository root, not the recipe's folder, so the COPY sources
        // are relative to the root. The longer limit replaces RunAsync's two minutes.
        var (built, buildLog) = await DeployFiles.RunAsync(engine, ["build", "-f", Path.Combine(DeployFiles.Folder, Recipe), "--build-arg", "SDK_IMAGE=" + ContainerEngineFactAttribute.SdkImage,
            "--build-arg", "RUNTIME_IMAGE=" + ContainerEngineFactAttribute.RuntimeImage, "-t", tag, DeployFiles.Root], limit: TimeSpan.FromMinutes(10));
        Assert.True(built == 0, buildLog);
        try
        {
            var (ran, runLog) = await DeployFiles.RunAsync(engine, ["run", "-d", "--name", name, "-p", $"127.0.0.1:{port}:8080", tag]);
            Assert.True(ran == 0, runLog);
            var deadline = DateTime.UtcNow.AddMinutes(2);
            var health = "";
            // Asks once a second for up to two minutes. On running out of time the loop just ends,
            // and the assertion after it shows the last status seen.
            while (health != "healthy" && DateTime.UtcNow < deadline)
            {
                await Task.Delay(1000);
                health = (await DeployFiles.RunAsync(engine, ["inspect", "--format", "{{.State.Health.Status}}", name])).Output;
            }
            Assert.Equal("healthy", health);
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            Assert.Equal("OK", await http.GetStringAsync($"/lb/{RunningService.PrivateCode}/add/alpha/5"));
            Assert.Equal("alpha|5\n", await http.GetStringAsync($"/lb/{RunningService.PublicCode}/pipe/"));
            Assert.Equal(0, (await DeployFiles.RunAsync(engine, ["stop", "-t", "45", name])).Exit);
        }
        finally
        {
            // The container goes before the image it was made from. The exit codes are ignored,
            // since the container may not exist if "run" failed, and an assertion here would hide
            // the first failure.
            await DeployFiles.RunAsync(engine, ["rm", "-f", name]);
            await DeployFiles.RunAsync(engine, ["rmi", "-f", tag]);
        }
    }

    [Fact]
    public void The_recipe_runs_unprivileged_with_its_data_in_the_volume_and_checks_the_port_it_listens_on()
    {
        var recipe = Instructions();
        var environment = Environment(recipe);
        Assert.DoesNotContain(recipe, line => line.Word == "USER" && line.Rest is "root" or "0");
        Assert.Equal("$APP_UID", Assert.Single(recipe, line => line.Word == "USER").Rest);
        Assert.Equal(Assert.Single(recipe, line => line.Word == "VOLUME").Rest, environment["Leaderboard__DataFolder"]);
        var port = new Uri(environment["ASPNETCORE_URLS"].Replace("+", "any-host", StringComparison.Ordinal)).Port;
        Assert.Equal(port.ToString(CultureInfo.InvariantCulture), Assert.Single(recipe, line => line.Word == "EXPOSE").Rest);
        var check = HealthCheck(recipe);
        // The check command must end with the option and then the address, and that address must
        // use the port the service listens on inside the container.
        Assert.Equal($"http://127.0.0.1:{port}{OperatorEndpoints.LivePath}", check[^1]);
        Assert.Equal(HealthCheckCommand.Option, check[^2]);
        Assert.Equal("SIGTERM", Assert.Single(recipe, line => line.Word == "STOPSIGNAL").Rest);
    }

    [Fact]
    public async Task The_build_stage_on_a_copy_of_only_what_it_copies_gives_a_program_that_serves_and_passes_its_health_check()
    {
        var recipe = Instructions();
        var work = Path.Combine(Path.GetTempPath(), "kestrune-recipe-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(work, "source");
        var app = Path.Combine(work, "app");
        var data = Path.Combine(work, "data");
        try
        {
            // COPY lines with --from take files from another build stage rather than the
            // repository, so they are left out.
            foreach (var copy in recipe.Where(line => line.Word == "COPY" && !line.Rest.StartsWith("--from", StringComparison.Ordinal)))
                CopyInto(source, copy.Rest.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            // Skip(1) drops "dotnet", which RunAsync gets as the program. An argument that is
            // exactly /app becomes the local folder: "dotnet publish x -o /app" gives publish, x,
            // -o and the app path.
            var publish = Assert.Single(recipe, line => line.Word == "RUN" && line.Rest.StartsWith("dotnet publish", StringComparison.Ordinal)).Rest
                .Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(arg => arg == "/app" ? app : arg);
            var (exit, log) = await DeployFiles.RunAsync("dotnet", publish, source, TimeSpan.FromMinutes(4));
            Assert.True(exit == 0, log);

            var port = DeployFiles.FreePort();
            // The recipe's own settings are kept apart from the listening address and the data
            // folder, which must point to a free loopback port and the temporary folder.
            var environment = Environment(recipe).ToDictionary(pair => pair.Key, pair => pair.Value
                .Replace("http://+:8080", $"http://127.0.0.1:{port}", StringComparison.Ordinal)
                .Replace("/data", data, StringComparison.Ordinal));
            var entry = Json(Assert.Single(recipe, line => line.Word == "ENTRYPOINT").Rest);
            using var service = ServiceProcess.StartProgram(entry[0], environment, entry.Skip(1).Select(arg => arg.Replace("/app", app, StringComparison.Ordinal)).ToArray());
            try
            {
                Assert.Equal($"http://127.0.0.1:{port}", await service.AddressAsync());
                // The recipe's own check command is used, with the program path and the port
                // changed in the same way as for the service, so it asks the instance started
                // above.
                var check = HealthCheck(recipe).Select(arg => arg.Replace("/app", app, StringComparison.Ordinal).Replace(":8080", ":" + port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToArray();
                var (healthy, said) = await DeployFiles.RunAsync(check[0], check.Skip(1));
                Assert.True(healthy == 0, said);
                using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
                Assert.Equal("OK", await http.GetStringAsync($"/lb/{RunningService.PrivateCode}/add/alpha/5"));
                // Shows that the data folder setting took effect: the database is in the folder
                // put in place of /data.
                Assert.True(File.Exists(Path.Combine(data, "leaderboard.db")));
            }
            finally
            {
                // Stopping comes before the outer block deletes the folder the service runs from
                // and writes to. The exit code is part of the test: a stop must end with 0.
                Assert.Equal(0, service.Stop());
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private sealed record Instruction(string Word, string Rest);

    /// <summary>
    /// Each logical line is cut at its first space: "EXPOSE 8080" becomes the word EXPOSE and the
    /// rest 8080. A line of one word gets an empty rest.
    /// </summary>
    private static IReadOnlyList<Instruction> Instructions() =>
        DeployFiles.LogicalLines(DeployFiles.Read(Recipe)).Select(line => line.Split(' ', 2)).Select(parts => new Instruction(parts[0], parts.Length > 1 ? parts[1].Trim() : "")).ToArray();

    /// <summary>
    /// One ENV line may set several variables, parted by spaces, so a value can't hold a space.
    /// Each pair is cut at its first "=", so A=x=y gives A the value x=y. A name set twice makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Environment(IEnumerable<Instruction> recipe) =>
        recipe.Where(line => line.Word == "ENV").SelectMany(line => line.Rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(pair => pair.Split('=', 2)).ToDictionary(pair => pair[0], pair => pair[1], StringComparer.Ordinal);

    private static string[] HealthCheck(IEnumerable<Instruction> recipe)
    {
        // Options such as an interval may stand before CMD; the text after "CMD " must be a JSON
        // array, the form that runs a program without a shell.
        var check = Assert.Single(recipe, line => line.Word == "HEALTHCHECK").Rest;
        return Json(check[(check.IndexOf("CMD ", StringComparison.Ordinal) + 4)..]);
    }

    private static string[] Json(string array) => JsonSerializer.Deserialize<string[]>(array)!;

    /// <summary>COPY a b dest/: each source from the repository to the same place under the copy's root (the recipe's WORKDIR).</summary>
    private static void CopyInto(string root, string[] words)
    {
        // The last word is the destination and is not used, since the sources keep their relative
        // paths.
        foreach (var relative in words[..^1])
        {
            var from = Path.Combine(DeployFiles.Root, relative.TrimEnd('/'));
            var to = Path.Combine(root, relative.TrimEnd('/'));
            if (Directory.Exists(from))
            {
                foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
                {
                    var inside = Path.GetRelativePath(from, file);
                    // The ignore file keeps build output out of the context.
                    if (inside.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
                        continue;
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, inside))!);
                    // Copy does not overwrite, so two COPY lines that bring in the same file fail
                    // the test.
                    File.Copy(file, Path.Combine(to, inside));
                }
            }
            else
            {
                Assert.True(File.Exists(from), $"the recipe copies {relative}, which is not in the repository");
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to);
            }
        }
    }
}
