/*
 * Checks a carousel of five cards in a running scene: how the layout places them, how the
 * normalised position maps to pixels and back, and how drags, flings and clicks act on it. The
 * numbers share one geometry: the viewport spans x 90 to 990, cards are 260 wide with gaps of 40,
 * and the content is 2100 wide, so 1200 of it is hidden and a quarter of the range moves it by one
 * card. Drags are scripted through WidgetScene, whose Probe records clicks, drag moves and drag
 * ends in order. Tests that need exact resting places switch inertia off before dragging.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.UI;

public sealed class ScrollViewTests
{
    [Fact]
    public void The_layout_places_active_cards_left_to_right_and_leaves_them_when_disabled()
    {
        using var widgets = new WidgetScene();
        var content = widgets.Game.Find("Interface/Carousel/Content");
        for (var i = 0; i < 5; i++)
        {
            var card = (RectTransform)content.GetChild(i).Transform;
            Assert.Equal(WidgetScene.CardCentre(i).X, card.Position.X, 3);
            Assert.Equal(WidgetScene.Row, card.Position.Y, 3);
        }

        // An inactive card takes no room: the next one moves up into its place.
        content.GetChild(1).SetActive(false);
        // The layout moves the cards during a frame, so the new place can be read only after a
        // step.
        widgets.Game.Step();
        Assert.Equal(WidgetScene.CardCentre(1).X, content.GetChild(2).Transform.Position.X, 3);

        // With the layout off, bringing Card 1 back moves nothing: Card 2 keeps the place it took,
        // and the two now share it.
        content.GetRequiredComponent<HorizontalLayout>().Enabled = false;
        content.GetChild(1).SetActive(true);
        widgets.Game.Step();
        Assert.Equal(WidgetScene.CardCentre(1).X, content.GetChild(2).Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.25f)]
    [InlineData(-0.5f)]
    [InlineData(0.3333333f)]
    public void The_normalised_position_puts_the_content_there_and_reads_back_exactly(float position)
    {
        using var widgets = new WidgetScene();
        widgets.View.HorizontalNormalizedPosition = position;

        // Positions outside 0 to 1 are not clamped: 1.25 puts the content's left edge at 90 - 1.25
        // * 1200 = -1410, and -0.5 puts it at 690.
        Assert.Equal(WidgetScene.ViewLeft - position * WidgetScene.Hidden, widgets.ContentLeft, 2);
        // Compared without a tolerance, because a snap such as GlideProbe's ends only when the
        // position read back all but equals its target; a value that came back rounded could keep
        // it gliding.
        Assert.Equal(position, widgets.View.HorizontalNormalizedPosition);
    }

    /// <summary>
    /// A glide that covers a share of the remaining way each frame gets ever closer to 0 without
    /// landing on it, and GlideProbe's tolerance shrinks along with the position. Taking values
    /// this close as the end lets it finish. The last case sets the limit: 1e-5 is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(1e-30f, 0f)]
    [InlineData(-5e-7f, 0f)]
    [InlineData(0.9999997f, 1f)]
    [InlineData(1e-5f, 1e-5f)]
    public void A_position_a_hair_from_an_end_is_the_end(float position, float reads)
    {
        using var widgets = new WidgetScene();
        widgets.View.HorizontalNormalizedPosition = position;
        Assert.Equal(reads, widgets.View.HorizontalNormalizedPosition);
    }

    [Fact]
    public void The_layout_sizes_the_content_so_each_stop_position_centres_its_card()
    {
        using var widgets = new WidgetScene();
        // 2100 is the viewport's 900 plus four steps of 300, one step between each pair of
        // neighbouring stops.
        Assert.Equal(2100f, widgets.Content.Size.X, 3);
        for (var i = 0; i < WidgetScene.Cards; i++)
        {
            widgets.View.HorizontalNormalizedPosition = i / (WidgetScene.Cards - 1f);
            var card = (RectTransform)widgets.Content.GameObject.GetChild(i).Transform;
            Assert.Equal(WidgetScene.ViewLeft + WidgetScene.ViewWidth / 2, card.TransformPoint(Vector2.Zero).X, 2);
        }

        // One card fewer: the content shrinks by a card and a gap, so the stops stay on the cards, even
        // when the position is set in the same frame as the card goes.
        widgets.Content.GameObject.GetChild(4).SetActive(false);
        // There is no step before this line on purpose: setting the position must already count
        // with the narrower content. With four cards 900 is hidden, three steps of 300, so
        // position 1 centres Card 3.
        widgets.View.HorizontalNormalizedPosition = 1f;
        Assert.Equal(1800f, widgets.Content.Size.X, 3);
        var last = (RectTransform)widgets.Content.GameObject.GetChild(3).Transform;
        Assert.Equal(WidgetScene.ViewLeft + WidgetScene.ViewWidth / 2, last.TransformPoint(Vector2.Zero).X, 2);
    }

    /// <summary>
    /// The stops lie at 0, 0.25, 0.5, 0.75 and 1. A drag to 0.2 is 0.05 from the second stop and
    /// 0.2 from the first, so it goes to card 1; 0.6 is nearer to 0.5 than to 0.75, so it goes to
    /// card 2. Drags past either end return to the end card.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(0.9f, 4)]
    [InlineData(1.2f, 4)]
    [InlineData(-0.1f, 0)]
    public void A_glide_to_the_nearest_stop_after_a_drag_arrives_and_ends(float dragTo, int card)
    {
        using var widgets = new WidgetScene();
        var glide = widgets.Game.Find("Interface").AddComponent<GlideProbe>();
        glide.view = widgets.View;
        // Without this the content would also coast after the release, while the probe is moving
        // it to its stop.
        widgets.View.Inertia = false;
        // The handler is found by its name on the target object, so it has to stay a method of a
        // component there, and it must be bound before the drag.
        widgets.View.OnEndDrag.Add(new EventBinding { Target = glide.GameObject, Method = nameof(GlideProbe.DragEnd) });
        // A drag to the left starts near the right edge and a drag to the right near the left
        // edge, so that the press lands inside the viewport, which spans 90 to 990.
        var from = dragTo >= 0 ? 980f : 100f;
        widgets.Drag(from, from - dragTo * WidgetScene.Hidden, 0.4);
        // Shows that the end of the drag did start a glide; without it, the check below that the
        // glide is over would also pass if none had ever begun.
        Assert.True(glide.gliding);

        widgets.Game.StepSeconds(1.5);
        Assert.False(glide.gliding);
        Assert.Equal(card / (WidgetScene.Cards - 1f), widgets.View.HorizontalNormalizedPosition, 5);
    }

    [Theory]
    [InlineData(300f, 0f, 0f)]
    [InlineData(300f, 1f, 1f)]
    [InlineData(300f, 0.5f, 0.5f)]
    [InlineData(900f, 1f, 0f)]
    public void Content_narrower_than_the_viewport_slides_between_its_two_edges(float width, float position, float expected)
    {
        using var widgets = new WidgetScene();
        // The layout sets the content's width from its cards, so it has to be off for the width
        // given here to last.
        widgets.Content.GetComponent<HorizontalLayout>()!.Enabled = false;
        widgets.Content.SizeDelta = widgets.Content.SizeDelta with { X = width };
        widgets.View.HorizontalNormalizedPosition = position;

        Assert.Equal(expected, widgets.View.HorizontalNormalizedPosition, 4);
        // Content 300 wide leaves 600 of room, so position 1 puts its left edge at 90 + 600 = 690.
        // At 900 wide there is no room, and the position reads 0 whatever was set.
        var room = WidgetScene.ViewWidth - width;
        Assert.Equal(WidgetScene.ViewLeft + expected * room, widgets.ContentLeft, 2);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_finger_and_reports_every_move_and_the_end_once()
    {
        using var widgets = new WidgetScene();
        widgets.View.Inertia = false;
        widgets.Drag(WidgetScene.CardCentre(1).X, WidgetScene.CardCentre(1).X - 300f, 0.5);

        Assert.Equal(WidgetScene.ViewLeft - 300f, widgets.ContentLeft, 2);
        // 300 of the 1200 hidden is a position of 0.25.
        Assert.Equal(300f / WidgetScene.Hidden, widgets.View.HorizontalNormalizedPosition, 4);
        Assert.False(widgets.View.IsDragging);
        Assert.InRange(widgets.Probe.Count("drag"), 25, 31);
        Assert.Equal(1, widgets.Probe.Count("end"));
        Assert.Equal("end", widgets.Probe.Events[^1]);
        // The card the drag started on was pressed, but a drag is not a click.
        Assert.DoesNotContain(widgets.Probe.Events, e => e.StartsWith("click", StringComparison.Ordinal));

        // With inertia off, a second more of frames must leave the content where the finger let it
        // go.
        widgets.Game.StepSeconds(1);
        Assert.Equal(WidgetScene.ViewLeft - 300f, widgets.ContentLeft, 2);
    }

    /// <summary>
    /// Moves of 6 and 9 are too short to count as a drag, so the content stays put, no drag is
    /// reported and the release is a click.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    [InlineData(-9f)]
    public void A_press_that_barely_moves_still_clicks_the_card_under_it(float wobble)
    {
        using var widgets = new WidgetScene();
        var at = WidgetScene.CardCentre(1).X;
        widgets.Drag(at, at + wobble, 0.2);

        Assert.Equal(["click Card 1"], widgets.Probe.Events);
        Assert.Equal(WidgetScene.ViewLeft, widgets.ContentLeft, 2);
    }

    [Fact]
    public void Pulled_past_the_end_the_content_lags_the_finger_and_springs_back_after_release()
    {
        using var widgets = new WidgetScene();
        widgets.View.Inertia = false;
        // From the end, 400 more.
        widgets.View.HorizontalNormalizedPosition = 1f;
        widgets.Drag(900f, 500f, 0.5);

        var furthest = widgets.Probe.DragPositions.Max();
        // Following the finger fully, 400 past the end would read 1 + 400 / 1200 = 1.33. The upper
        // bound of about 1.23 demands a clear lag, and the lower one that the content still moves.
        Assert.InRange(furthest, 1.1f, 1f + 400f / WidgetScene.Hidden - 0.1f);
        Assert.True(widgets.View.HorizontalNormalizedPosition > 1f);

        widgets.Game.StepSeconds(0.6);
        Assert.Equal(1f, widgets.View.HorizontalNormalizedPosition, 3);
        Assert.Equal(0f, widgets.View.Velocity);
    }

    [Fact]
    public void Grabbing_content_that_is_still_springing_back_picks_it_up_where_it_shows()
    {
        using var widgets = new WidgetScene();
        widgets.View.Inertia = false;
        widgets.View.HorizontalNormalizedPosition = 1f;
        widgets.Drag(900f, 500f, 0.5);
        var shown = widgets.View.HorizontalNormalizedPosition;
        Assert.True(shown > 1.1f);
        // Drops the first drag's positions, so that entry 0 below is the first one reported after
        // the new grab.
        widgets.Probe.DragPositions.Clear();

        // Down at 480, then 20 further left: the content should lag a little, not jump towards its end.
        widgets.Drag(500f, 460f, 2.0 / 60);
        var first = widgets.Probe.DragPositions[0];
        // The difference is turned back into pixels: the first move may shift the content by 20 at
        // most, either way, from where it showed.
        Assert.InRange((first - shown) * WidgetScene.Hidden, -20f, 20f);
    }

    [Fact]
    public void With_inertia_a_fling_coasts_on_slows_down_and_stops_at_the_end()
    {
        using var widgets = new WidgetScene();
        // 150 in 0.1 s is a finger speed of 1500 a second, so the 500 asked for below leaves ample
        // room for how the view measures it.
        widgets.Drag(800f, 650f, 0.1);
        var released = widgets.ContentLeft;
        var speed = MathF.Abs(widgets.View.Velocity);
        Assert.True(speed > 500f, $"speed {speed}");

        widgets.Game.StepSeconds(0.2);
        Assert.True(widgets.ContentLeft < released - 20f);
        Assert.True(MathF.Abs(widgets.View.Velocity) < speed);

        widgets.Game.StepSeconds(4);
        Assert.Equal(0f, widgets.View.Velocity);
        Assert.InRange(widgets.View.HorizontalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void A_finger_put_down_on_coasting_content_stops_it()
    {
        using var widgets = new WidgetScene();
        widgets.Drag(800f, 650f, 0.1);
        Assert.NotEqual(0f, widgets.View.Velocity);

        // A new press holds the content still: it stops coasting while the finger is down.
        var now = widgets.Game.Now;
        // Start and end are the same point, which makes this a still press of 0.5 s; both readings
        // below fall within it, at 0.1 s and 0.3 s.
        widgets.Game.Input.Drag(new Vector2(500f, WidgetScene.Row), new Vector2(500f, WidgetScene.Row), now, now + 0.5);
        widgets.Game.StepSeconds(0.1);
        var held = widgets.ContentLeft;
        widgets.Game.StepSeconds(0.2);
        Assert.Equal(held, widgets.ContentLeft, 1);
    }

    [Fact]
    public void Cards_scrolled_out_of_the_viewport_cannot_be_clicked_there()
    {
        using var widgets = new WidgetScene();
        // Card 2 spans x 1010 to 1270: the part inside the canvas lies beyond the viewport's right edge at 990.
        var card = widgets.Game.Find("Interface/Carousel/Content/Card 2");
        Assert.NotEqual(card, widgets.Game.Scene.HitTest(new Vector2(1050f, WidgetScene.Row)));
        widgets.Game.Input.Click("Interface/Carousel/Content/Card 2", widgets.Game.Now);
        widgets.Game.Step(2);
        Assert.Empty(widgets.Probe.Events);

        // Half the range moves the content 600 left, so Card 2 now spans 410 to 670, and the same
        // click reaches it.
        widgets.View.HorizontalNormalizedPosition = 0.5f;
        widgets.Game.Input.Click("Interface/Carousel/Content/Card 2", widgets.Game.Now);
        widgets.Game.Step(2);
        Assert.Equal(["click Card 2"], widgets.Probe.Events);
    }
}
