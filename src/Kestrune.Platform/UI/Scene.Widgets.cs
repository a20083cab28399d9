/*
 * Lists the scene's live layouts and scroll views as SetWidgetLive reports them, so UpdateWidgets
 * steps only those and ClearWidgets drops them together with drag, hover and focus state.
 */
namespace Kestrune.Platform;

public sealed partial class Scene
{
    private readonly List<HorizontalLayout> _layouts = [];
    private readonly List<ScrollView> _scrollViews = [];

    internal void SetWidgetLive(Component widget, bool live)
    {
        switch (widget)
        {
            case HorizontalLayout layout when live:
                _layouts.Add(layout);
                break;
            case HorizontalLayout layout:
                _layouts.Remove(layout);
                break;
            case ScrollView view when live:
                _scrollViews.Add(view);
                break;
            case ScrollView view:
                _scrollViews.Remove(view);
                // A view switched off mid-press gives up the drag, so switching it back on before
                // release cannot resume it.
                if (_dragView == view)
                    _dragView = null;
                break;
        }
    }

    /// <summary>Layouts place their children; scroll views without a finger on them coast and spring back.</summary>
    internal void UpdateWidgets(float frameLength)
    {
        // Layouts go first, so Settle measures content at this frame's width.
        for (var i = 0; i < _layouts.Count; i++)
            _layouts[i].Arrange();
        for (var i = 0; i < _scrollViews.Count; i++)
            _scrollViews[i].Settle(frameLength);
    }

    /// <summary>
    /// The drag is dropped without EndDrag, so no end-of-drag handlers run.
    /// </summary>
    private void ClearWidgets()
    {
        _layouts.Clear();
        _scrollViews.Clear();
        _dragView = null;
        _hovered = null;
        Engine.Focus.Clear();
    }
}
