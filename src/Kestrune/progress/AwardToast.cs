using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A small toast with an award's picture and title, shown for two seconds from the frame in which a run takes
/// one of the thirty measures over its threshold. It stores nothing: it only compares the measures with what they
/// were (the achievements menu still works out its marks when it opens), and it takes no input. An award reached
/// outside a run (a gift in the menu) shows no toast; two reached at once show one after the other.
/// </summary>
public sealed class AwardToast : Behaviour
{
    /// <summary>The toast, inactive until an award is reached; its clip "AwardToast" slides it in and out and hides it.</summary>
    public GameObject? toast;
    public Image? picture;
    public Text? title;

    /// <summary>The achievements menu's award entries (entry k − 1 is award k, its child 0 the title) and its list of
    /// looks (child 2k the reached look of award k, with its picture), so each award's picture and title are written once.</summary>
    public Transform? awards;
    public Transform? awardList;

    private readonly bool[] reached = new bool[AchievementsMenu.Count + 1];
    private readonly Queue<int> waiting = new(AchievementsMenu.Count);

    protected override void OnFirstFrame()
    {
        for (var k = 1; k <= AchievementsMenu.Count; k++)
            reached[k] = AchievementsMenu.Measure(k) >= AchievementsMenu.Threshold(k);
    }

    // After every frame: the shots and pickups of the physics steps, the death, and the run start's count are all in.
    protected override void OnAfterFrame()
    {
        var inRun = Coroutines.gun is { IsDestroyed: false };
        // Each measure is read once; its three thresholds rise, so the first one still pending ends the row.
        for (var first = 1; first <= AchievementsMenu.Count; first += 3)
        {
            if (reached[first + 2])
                continue;
            var measure = AchievementsMenu.Measure(first);
            for (var k = first; k < first + 3 && measure >= AchievementsMenu.Threshold(k); k++)
            {
                if (reached[k])
                    continue;
                reached[k] = true;
                if (inRun)
                    waiting.Enqueue(k);
            }
        }
        if (waiting.Count > 0 && toast is { ActiveSelf: false })
            Show(waiting.Dequeue());
    }

    private void Show(int award)
    {
        if (awards is { } entries && award <= entries.GameObject.ChildCount && entries.GameObject.GetChild(award - 1) is { ChildCount: > 0 } entry
            && entry.GetChild(0).GetComponent<Text>() is { } name && title is not null)
            title.Value = name.Value;
        if (awardList is { } list && 2 * award < list.GameObject.ChildCount
            && list.GameObject.GetChild(2 * award).FindChild("Picture")?.GetComponent<Image>() is { } look && picture is not null)
        {
            picture.Sprite = look.Sprite;
            picture.Color = look.Color;
        }
        toast!.SetActive(true);
        toast.GetComponent<Animation>()?.Play("AwardToast");
    }
}
