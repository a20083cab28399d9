using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The main menu's button to watch the best run: it can be pressed while there is a best run this game can
/// play, a short line takes the hint's place when there is a reason why not, and a press asks the window to
/// play the run and bring the menu back afterwards.
/// </summary>
/// <remarks>
/// What it shows comes from the input (the host's word on the best run, recorded with every frame), never
/// from looking at the disk, so a replay of this menu enables the button, and so orders the focus, as the
/// player's menu did.
/// </remarks>
public sealed class WatchBestRun : Behaviour
{
    public Button? button;
    public Text? label;
    public Text? notice;
    public GameObject? hint;

    protected override void OnEnable() => Show();

    protected override void OnFrame() => Show();

    /// <summary>Button handler.</summary>
    public void Watch()
    {
        if (Engine.Input.BestRunWatchable)
            Engine.BestRun?.RequestWatch();
    }

    private void Show()
    {
        var input = Engine.Input;
        if (button is not null && button.Interactable != input.BestRunWatchable)
        {
            button.Interactable = input.BestRunWatchable;
            // The button's image dims by itself; its label with it, so it does not read as pressable.
            if (label is not null)
                label.Color = label.Color with { A = input.BestRunWatchable ? 1f : 0.4f };
        }
        var why = input.BestRunNotice;
        if (notice is not null && notice.Value != why)
        {
            notice.Value = why;
            notice.GameObject.SetActive(why.Length > 0);
        }
        if (hint is not null && hint.ActiveSelf != (why.Length == 0))
            hint.SetActive(why.Length == 0);
    }
}
