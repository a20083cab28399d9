using Kestrune.Desktop;
using Kestrune.Platform;

// Writes the game's icon picture as a PNG for the desktop entry of the release build.
if (args.Length != 3 || !int.TryParse(args[2], out var size) || size is < 16 or > 1024)
{
    Console.Error.WriteLine("usage: Kestrune.Icon CONTENT_DIR OUTPUT.png SIZE (16 to 1024)");
    return 2;
}
try
{
    var picture = new ContentStore(args[0]).Sprite("Sprites/UI/Icon");
    File.WriteAllBytes(args[1], PngFile.Encode(IconPicture.Paint(picture, size), size, size));
    return 0;
}
catch (Exception error) when (error is ContentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Kestrune.Icon: {error.Message}");
    return 1;
}
