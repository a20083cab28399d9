using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The gun carousel: one menu gun per gun of the registry, and a glide to the nearest gun whenever a
/// drag lets go. On the desktop the arrow keys, A and D, the wheel and a pad step one gun at a time.
/// </summary>
public sealed class ScrollSnap : Behaviour
{
    /// <summary>The menu guns of the current scene; entry i shows gun i.</summary>
    public static GameObject[] guns = [];

    public float[] points = [];
    public int screens;
    public float stepSize;
    public ScrollView? scroll;
    public bool LerpH;
    public float targetH;
    public bool snapInH = true;

    /// <summary>The arrow buttons beside the carousel, dimmed at the end they point past.</summary>
    public Button? previous;
    public Button? next;

    // The carousel's own keys while the focus is on it or on play: the focus must not take them for moving
    // between buttons there, and must have them among the buttons below.
    protected override void OnCreate() => Engine.Focus.ClaimKeysWhile(this, FocusIsHere, "left", "right", "a", "d");

    /// <summary>The focus is on the carousel (its arrows), on the play button under it, or nowhere.</summary>
    private bool FocusIsHere()
    {
        if (Engine.Focus.Focused is not { } focused)
            return true;
        var carousel = GameObject.Parent ?? GameObject;
        for (var item = focused.GameObject; item is not null; item = item.Parent)
        {
            if (item == carousel)
                return true;
        }
        // The play button is child 0 of child 1 of the main menu, the carousel's parent.
        return carousel.Parent is { ChildCount: > 1 } menu && menu.GetChild(1) is { ChildCount: > 0 } buttons
            && focused.GameObject == buttons.GetChild(0);
    }

    protected override void OnFirstFrame()
    {
        var content = GameObject.GetChild(0);
        screens = Data.gunsMenu.Length;
        guns = new GameObject[screens];
        if (content.Transform is RectTransform rect)
            rect.SizeDelta = new Vector2(screens * 100, 100);
        for (var i = 0; i < screens; i++)
            guns[i] = Instantiate(Data.gunsMenu[i], content);
        SpaceGuns(content);
        StartSequence(EnableBackground());
        scroll = GetComponent<ScrollView>();
        if (scroll is not null)
            scroll.Inertia = false;
        points = new float[screens];
        // A lone gun has the one stop 0 rather than 0 × infinity.
        stepSize = screens > 1 ? 1f / (screens - 1) : 0f;
        for (var i = 0; i < screens; i++)
            points[i] = i * stepSize;
        // Back from a run, the carousel opens on the gun that was played.
        if (scroll is not null && points.Length > 0)
            scroll.HorizontalNormalizedPosition = points[Math.Clamp(MainMenu.gunNumber, 0, points.Length - 1)];
    }

    /// <summary>
    /// Pads the row by half a view less half a gun at each end and spreads the guns over the rest, so the
    /// stop i / (N - 1) puts gun i in the middle of the view whatever the number of guns.
    /// </summary>
    private void SpaceGuns(GameObject content)
    {
        if (content.GetComponent<HorizontalLayout>() is not { } layout || screens == 0
            || Transform is not RectTransform view || content.Transform is not RectTransform row
            || guns[0].Transform is not RectTransform first)
            return;
        var gun = first.Size.X;
        layout.PaddingLeft = layout.PaddingRight = (view.Size.X - gun) / 2f;
        layout.Spacing = screens > 1 ? (row.Size.X - layout.PaddingLeft - layout.PaddingRight - screens * gun) / (screens - 1) : 0f;
        layout.Arrange();
    }

    public IEnumerator<Wait> EnableBackground()
    {
        yield return Wait.Seconds(1f);
        var content = GameObject.GetChild(0);
        if (content.GetComponent<HorizontalLayout>() is { } layout)
            layout.Enabled = false;
        if (GameObject.ChildCount > 1)
            GameObject.GetChild(1).SetParent(content, keepWorldPlacement: true);
    }

    protected override void OnFrame()
    {
        if (scroll is null)
            return;
        ReadSteps(scroll);
        DimArrows(scroll);
        if (!LerpH)
            return;
        var x = scroll.HorizontalNormalizedPosition;
        var t = Math.Clamp(scroll.Elasticity * 100f * Engine.Time.FrameLength, 0f, 1f);
        scroll.HorizontalNormalizedPosition = x + (targetH - x) * t;
        if (Approximately(scroll.HorizontalNormalizedPosition, targetH))
            LerpH = false;
    }

    public void OnDrag() => LerpH = false;

    public void DragEnd()
    {
        if (scroll is null || !scroll.Horizontal || !snapInH)
            return;
        targetH = points[FindNearest(scroll.HorizontalNormalizedPosition, points)];
        LerpH = true;
    }

    /// <summary>Glides one gun to the left; a button handler, and what the keys do.</summary>
    public void Previous() => StepBy(-1);

    /// <summary>Glides one gun to the right.</summary>
    public void Next() => StepBy(1);

    /// <summary>
    /// Keys step only while the main menu is on top (never while a name is typed or a run starts), while
    /// the focus is here, and never against a finger that holds the content. The wheel steps wherever the
    /// focus is: the focus has no use for it.
    /// </summary>
    private void ReadSteps(ScrollView view)
    {
        if (MainMenu.escape != 1 || view.IsDragging)
            return;
        var input = Engine.Input;
        var back = input.GetKeyDown("left") || input.GetKeyDown("a");
        var on = input.GetKeyDown("right") || input.GetKeyDown("d");
        if ((back || on) && !FocusIsHere())
            back = on = false;
        if (back || input.WheelDelta > 0f)
            StepBy(-1);
        else if (on || input.WheelDelta < 0f)
            StepBy(1);
    }

    /// <summary>Steps from the stop a glide is heading for, so quick presses add up.</summary>
    private void StepBy(int direction)
    {
        if (scroll is null || points.Length == 0 || scroll.IsDragging)
            return;
        var from = LerpH ? FindNearest(targetH, points) : FindNearest(scroll.HorizontalNormalizedPosition, points);
        targetH = points[Math.Clamp(from + direction, 0, points.Length - 1)];
        LerpH = true;
    }

    /// <summary>
    /// An arrow pointing past the first or last gun cannot be pressed. The gun counted is the one a glide heads
    /// for, so the arrow dims with the press that reaches the end, and a focus on it goes over to the other
    /// arrow rather than back to the play button, where the next quick press would start a run or buy a gun.
    /// </summary>
    private void DimArrows(ScrollView view)
    {
        if (points.Length == 0)
            return;
        var gun = LerpH ? FindNearest(targetH, points) : FindNearest(view.HorizontalNormalizedPosition, points);
        Dim(previous, gun > 0, next);
        Dim(next, gun < points.Length - 1, previous);
    }

    private void Dim(Button? arrow, bool pressable, Button? other)
    {
        if (arrow is null || arrow.Interactable == pressable)
            return;
        var focused = arrow.IsFocused;
        arrow.Interactable = pressable;
        if (focused && !pressable && other is { CanFocus: true })
            Engine.Focus.SetFocus(other, Engine.Focus.ShowRing);
    }

    public static int FindNearest(float f, float[] array)
    {
        var best = float.PositiveInfinity;
        var index = 0;
        for (var i = 0; i < array.Length; i++)
        {
            var d = MathF.Abs(array[i] - f);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        return index;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
