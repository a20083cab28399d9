/*
 * Gathers the files of every target first, so a bad option or a missing path ends with 2 before
 * anything is rewritten, then formats them one by one in ordinal order. A file that fails is
 * reported and counted, and the rest still get their turn. The exit code is 1 when a file failed
 * or --check found one to rewrite; a plain run that only rewrote files gives 0.
 */
using Kestrune.ContentFormat;

// Rewrites content files as ContentFormatter writes them: every .json under the folders named (content/ when none is),
// or with --check only lists the files that are not so and exits with 1.
var check = args.Contains("--check");
var targets = args.Where(a => a != "--check").ToList();
if (targets.Any(t => t.StartsWith('-')))
{
    Console.Error.WriteLine("usage: Kestrune.ContentFormat [--check] [FOLDER or FILE ...]   (default: content)");
    return 2;
}
if (targets.Count == 0)
    targets.Add("content");

var files = new List<string>();
foreach (var target in targets)
{
    if (Directory.Exists(target))
        files.AddRange(Directory.GetFiles(target, "*.json", SearchOption.AllDirectories));
    else if (File.Exists(target))
        files.Add(target);
    else
    {
        Console.Error.WriteLine($"Kestrune.ContentFormat: {target}: no such file or folder");
        return 2;
    }
}
files.Sort(StringComparer.Ordinal);

var changed = 0;
var failed = 0;
foreach (var file in files)
{
    try
    {
        var bytes = File.ReadAllBytes(file);
        var formatted = ContentFormatter.Format(bytes);
        // Decoding keeps a byte order mark as a character, so a file differing only by the mark or
        // by CRLF line ends counts as changed.
        if (System.Text.Encoding.UTF8.GetString(bytes) == formatted)
            continue;
        changed++;
        if (check)
            Console.WriteLine($"{file}: not as the formatter writes it");
        else
        {
            File.WriteAllText(file, formatted);
            Console.WriteLine($"{file}: rewritten");
        }
    }
    catch (Exception error) when (error is ContentFormatException or IOException or UnauthorizedAccessException)
    {
        failed++;
        // A format error's message already starts with line and column, giving path:3:5: problem;
        // other messages need the space.
        Console.Error.WriteLine($"{file}:{(error is ContentFormatException ? "" : " ")}{error.Message}");
    }
}
Console.WriteLine($"{files.Count} files, {changed} {(check ? "to rewrite" : "rewritten")}{(failed > 0 ? $", {failed} could not be read" : "")}");
return failed > 0 || (check && changed > 0) ? 1 : 0;
