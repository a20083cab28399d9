namespace Kestrune.Platform;

/// <summary>Reports the pointer going down on its rectangle and coming up again, wherever it is released.</summary>
public sealed class PointerArea : Component
{
    public List<EventBinding> OnDown { get; set; } = [];
    public List<EventBinding> OnUp { get; set; } = [];

    public bool IsHeld { get; internal set; }

    /// <summary>The physics step count when the pointer went down here.</summary>
    internal int HeldSinceStep { get; private set; }

    internal void Down(Engine engine, int step)
    {
        IsHeld = true;
        HeldSinceStep = step;
        foreach (var binding in OnDown.ToArray())
            binding.Invoke(engine);
    }

    internal void Up(Engine engine)
    {
        IsHeld = false;
        foreach (var binding in OnUp.ToArray())
            binding.Invoke(engine);
    }

    internal override void CopyTo(Component target, CloneMap map)
    {
        var area = (PointerArea)target;
        area.OnDown = OnDown.Select(b => b.CopyWith(map)).ToList();
        area.OnUp = OnUp.Select(b => b.CopyWith(map)).ToList();
    }
}
