using Kestrune.Platform;

namespace Kestrune.Tests.UI;

/// <summary>Counts the widget events bound to it, and what the scroll view read at each.</summary>
public sealed class WidgetProbe : Behaviour
{
    public readonly List<string> Events = [];
    public readonly List<float> DragPositions = [];
    public ScrollView? view;

    public void Dragged()
    {
        Events.Add("drag");
        DragPositions.Add(view?.HorizontalNormalizedPosition ?? float.NaN);
    }

    public void DragEnded() => Events.Add("end");

    public void Clicked(string name) => Events.Add("click " + name);

    public void Submitted() => Events.Add("submit");

    public void Changed() => Events.Add("changed");

    public int Count(string name) => Events.Count(e => e == name);

    /// <summary>Adds a probe to the object and binds the scroll view's drag events, every field's submit and change, and every button's click, to it.</summary>
    public static WidgetProbe Attach(Scene scene, GameObject on)
    {
        var probe = on.AddComponent<WidgetProbe>();
        foreach (var view in scene.FindAll<ScrollView>())
        {
            probe.view = view;
            view.OnDrag.Add(new EventBinding { Target = on, Method = nameof(Dragged) });
            view.OnEndDrag.Add(new EventBinding { Target = on, Method = nameof(DragEnded) });
        }
        foreach (var field in scene.FindAll<TextField>())
        {
            field.OnSubmit.Add(new EventBinding { Target = on, Method = nameof(Submitted) });
            field.OnChanged.Add(new EventBinding { Target = on, Method = nameof(Changed) });
        }
        foreach (var button in scene.FindAll<Button>())
            button.OnClick.Add(new EventBinding { Target = on, Method = nameof(Clicked), Argument = button.Name });
        return probe;
    }
}
