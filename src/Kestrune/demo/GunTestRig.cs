using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>The gun test scene's rig: keys 1 to 5 swap the gun, a line of text shows which one and how high.</summary>
public sealed class GunTestRig : Behaviour
{
    public GameObject[] guns = [];
    public int startGun;
    public Text? info;
    public CameraMovement? follow;

    private static readonly string[] NumberKeys = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private GameObject? _current;
    private int _index;
    private float _best;
    private int _shownTenths = -1;

    protected override void OnFirstFrame() => Spawn(startGun);

    protected override void OnFrame()
    {
        for (var i = 0; i < guns.Length && i < 9; i++)
        {
            if (Engine.Input.GetKeyDown(NumberKeys[i]))
                Spawn(i);
        }
        var body = _current is { IsDestroyed: false } ? _current.GetChild(0).Transform.Position.Y : 0f;
        _best = MathF.Max(_best, body);
        // Only a changed line is formatted again, so the scene stays free of per-frame garbage.
        var tenths = (int)(_best * 10f);
        if (info is null || tenths == _shownTenths)
            return;
        _shownTenths = tenths;
        info.Value = string.Create(CultureInfo.InvariantCulture, $"{guns[_index].Name.ToUpperInvariant()}  ·  BEST {_best:0.0}  ·  KEYS 1-{guns.Length}");
    }

    private void Spawn(int index)
    {
        if (index < 0 || index >= guns.Length)
            return;
        if (_current is not null)
            Destroy(_current);
        _index = index;
        _best = 0f;
        _shownTenths = -1;
        _current = Instantiate(guns[index]);
        if (follow is not null)
            follow.target = _current.GetChild(0).Transform;
    }
}
