namespace Kestrune.Platform;

/// <summary>A pressable area: a click (pointer down and up on it) calls its bound handlers in order.</summary>
public sealed class Button : Component
{
    public List<EventBinding> OnClick { get; set; } = [];

    public bool Interactable { get; set; } = true;

    /// <summary>Whether the pointer went down on this button and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }

    internal void Click(Engine engine)
    {
        foreach (var binding in OnClick.ToArray())
            binding.Invoke(engine);
    }

    internal override void CopyTo(Component target, CloneMap map)
    {
        var button = (Button)target;
        button.OnClick = OnClick.Select(b => b.CopyWith(map)).ToList();
        button.Interactable = Interactable;
    }
}
