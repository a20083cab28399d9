using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>Writes to the save store on every frame, for checking that a save survives the program being killed mid-write.</summary>
public sealed class StoreWriter : Behaviour
{
    private int _frame;

    protected override void OnFrame()
    {
        _frame++;
        var store = Engine.Store;
        store.SetInt("Frame", _frame);
        store.SetFloat("Half", _frame / 2f);
        // A value that grows makes each write a little longer, so kills land in the middle of writes.
        store.SetString("Trail", new string('k', _frame % 4096));
        Keys.Increment(Keys.ShootTimes);
    }
}
