using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The asset registry: loads the configuration and the templates once per scene load and keeps them
/// in class-wide fields where every other behaviour picks them up.
/// </summary>
public sealed class Data : Behaviour
{
    public static KSR_Data? properties;
    public static GameObject[] gunsGame = [];
    public static GameObject[] gunsMenu = [];
    public static GameObject[] layers = [];
    public static GameObject? highscoreLine;
    public static GameObject? scoreLines;
    public static GameObject? firstBullet;
    public static GameObject? secondBullet;
    public static GameObject? thirdBullet;
    public static GameObject? laser;
    public static GameObject? rocket;
    public static GameObject? bulletShell;

    protected override void OnCreate()
    {
        var content = Engine.Content;
        properties = Load(() => content.Asset<KSR_Data>("Data/Data"), "Data/Data");
        gunsGame = Load(() => content.Templates("Prefabs/Guns/Game").ToArray(), "Prefabs/Guns/Game") ?? [];
        gunsMenu = Load(() => content.Templates("Prefabs/Guns/Menu").ToArray(), "Prefabs/Guns/Menu") ?? [];
        layers = Load(() => content.Templates("Prefabs/Layers").ToArray(), "Prefabs/Layers") ?? [];
        highscoreLine = Template("Prefabs/UI/HighscoreLine");
        scoreLines = Template("Prefabs/UI/ScoreLines");
        firstBullet = Template("Prefabs/Bullets/BulletFly (1)");
        secondBullet = Template("Prefabs/Bullets/BulletFly (2)");
        thirdBullet = Template("Prefabs/Bullets/BulletFly (3)");
        laser = Template("Prefabs/Bullets/BulletFly (4)");
        rocket = Template("Prefabs/Bullets/BulletFly (5)");
        bulletShell = Template("Prefabs/Bullets/Bullet Shell");
    }

    private GameObject? Template(string path) => Load(() => Engine.Content.Template(path), path);

    /// <summary>A missing asset leaves its field empty and says so in the log; the game goes on without it.</summary>
    private T? Load<T>(Func<T> load, string path) where T : class
    {
        try
        {
            return load();
        }
        catch (ContentException error)
        {
            Engine.Log.Line($"Missing asset {path}: {error.Problem}");
            return null;
        }
    }
}
