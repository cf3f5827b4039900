/*
 * Drives a ListView in a simulated UI scene and checks which items its rows show, where they lie
 * and how they scroll. Fixture builds a viewport 800 wide and 300 high with rows 100 high, and
 * gives the list a row template carrying a Row component. SetData hands over the items; the list
 * then fills a small set of rows and reuses them as ScrollPosition changes. Row records what it
 * was told, and Shown reads that back in screen order. After setting ScrollPosition directly, a
 * test runs a frame before it looks at the rows.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests;

public class ListViewTests
{
    private sealed class Row : Component, IListItem
    {
        /// <summary>
        /// Null until the first item arrives. Hide does not clear it, so whether a row is showing
        /// must be read from its active switch and not from here.
        /// </summary>
        public object? Data;
        public int Updates, Hides;

        public void UpdateItemData(object data)
        {
            // The template is inactive and Hide switches rows off, so the row has to switch itself
            // on to be seen.
            GameObject.SetActive(true);
            Data = data;
            Updates++;
        }

        public void Hide()
        {
            GameObject.SetActive(false);
            Hides++;
        }
    }

    private sealed class Fixture
    {
        public readonly UiScene Ui;
        public readonly ListView List;
        public readonly RectTransform Viewport;

        /// <param name="childTemplate">Use a child of the viewport as the row template instead of a template object.</param>
        public Fixture(int width = 1080, int height = 1920, bool childTemplate = false)
        {
            Ui = new UiScene(width, height);
            // A height of 300 holds exactly three rows of 100, the figure that the row counts and
            // scroll limits in the tests build on.
            Viewport = UiScene.Place(Ui.Rect, "viewport", new Vector2(0.5f, 0.5f), new Vector2(800, 300), Vector2.Zero);
            List = Viewport.GameObject.AddComponent<ListView>();
            List.RowHeight = 100;
            GameObject row;
            if (childTemplate) row = Viewport.GameObject.CreateChild("row", rect: true);
            else
            {
                row = GameObject.CreateTemplate("row", rect: true);
                ((RectTransform)row.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 100), Vector2.Zero);
            }
            // Components go on the template before SetData, since the rows made from it are
            // expected to carry them.
            row.AddComponent<Row>();
            row.AddComponent<Image>();
            row.SetActive(false);
            List.RowTemplate = row;
            // Gives the viewport its rectangle before a test sets data or asks for its centre.
            Ui.Canvas.UpdateLayout();
        }

        public static List<object> Items(int n) => Enumerable.Range(0, n).Select(i => (object)$"item {i}").ToList();

        public Row[] Rows => List.Rows.Select(r => r.GetComponent<Row>()!).ToArray();

        /// <summary>The data of the visible rows, top to bottom on screen.</summary>
        public object?[] Shown()
        {
            // Positions are read just below, so the layout must first catch up with the latest
            // scroll or data.
            Ui.Canvas.UpdateLayout();
            // The list keeps its rows in a fixed order however they are reused, so screen order
            // has to come from their positions. Y grows upwards, so the top row has the largest
            // YMax.
            return List.Rows.Where(r => r.ActiveSelf)
                .OrderByDescending(r => ((RectTransform)r.Transform).ScreenRect.YMax)
                .Select(r => r.GetComponent<Row>()!.Data).ToArray();
        }
    }

    [Fact]
    public void Ten_items_in_a_viewport_of_three_rows_make_four_rows_laid_out_top_to_bottom()
    {
        var f = new Fixture();
        f.List.SetData(Fixture.Items(10));

        // Three rows fill the viewport, and a fourth is needed once scrolling cuts the first and
        // last rows in part.
        Assert.Equal(4, f.List.Rows.Count);
        Assert.Equal(new object[] { "item 0", "item 1", "item 2", "item 3" }, f.Shown());
        f.Ui.Canvas.UpdateLayout();
        var top = ((RectTransform)f.List.Rows[0].Transform).ScreenRect;
        Assert.Equal(f.Viewport.ScreenRect.YMax, top.YMax, 3);
        Assert.Equal(100, top.Height, 3);
        Assert.Equal(f.Viewport.ScreenRect.XMin, top.XMin, 3);
        Assert.Equal(f.Viewport.ScreenRect.XMax, top.XMax, 3);
        // Ten rows of 100 less the 300 in view.
        Assert.Equal(700, f.List.MaxScroll);
    }

    [Fact]
    public void Scrolling_shows_later_items_in_the_same_rows_and_leaves_rows_still_in_view_alone()
    {
        var f = new Fixture();
        f.List.SetData(Fixture.Items(10));
        var rowsBefore = f.List.Rows.ToArray();
        // Item 3 sits in the last of the four rows now and will be the first one in view after the
        // scroll.
        var rowOfItem3 = f.Rows.Single(r => (string)r.Data! == "item 3");

        // 300 / 100 puts item 3 at the top. Its row stays, and the three rows that held items 0 to
        // 2 take items 4 to 6.
        f.List.ScrollPosition = 300;
        f.Ui.World.Frame();

        Assert.Equal(rowsBefore, f.List.Rows);
        Assert.Equal(new object[] { "item 3", "item 4", "item 5", "item 6" }, f.Shown());
        // Still the one update from SetData: a row whose item stays in view is not filled again.
        Assert.Equal(1, rowOfItem3.Updates);

        // Far past the end, so it is pulled back to 700; items 7 to 9 fill the view and the fourth
        // row has no item left to show.
        f.List.ScrollPosition = 10_000;
        f.Ui.World.Frame();
        Assert.Equal(700, f.List.ScrollPosition);
        Assert.Equal(new object[] { "item 7", "item 8", "item 9" }, f.Shown());
        f.Ui.Canvas.UpdateLayout();
        var last = f.List.Rows.Single(r => (string)r.GetComponent<Row>()!.Data! == "item 9");
        Assert.Equal(f.Viewport.ScreenRect.YMin, ((RectTransform)last.Transform).ScreenRect.YMin, 3);
    }

    [Fact]
    public void Fewer_items_than_rows_hide_the_spare_rows()
    {
        var f = new Fixture();
        f.List.SetData(Fixture.Items(10));
        // Scrolled well down first, so that the shorter data has to bring the position back.
        f.List.ScrollPosition = 500;
        f.Ui.World.Frame();

        f.List.SetData(Fixture.Items(2));
        Assert.Equal(0, f.List.ScrollPosition);
        // Two rows take 200 of the 300 in view; the limit stops at 0 and does not become -100.
        Assert.Equal(0, f.List.MaxScroll);
        Assert.Equal(new object[] { "item 0", "item 1" }, f.Shown());
        Assert.Equal(2, f.Rows.Count(r => !r.GameObject.ActiveSelf && r.Hides > 0));

        f.List.SetData(new List<object>());
        Assert.Empty(f.Shown());
        // The rows outlive their data and stay ready for the next SetData.
        Assert.Equal(4, f.List.Rows.Count);
    }

    [Fact]
    public void A_child_row_template_is_switched_off_and_never_used_as_a_row()
    {
        var f = new Fixture(childTemplate: true);
        var template = f.List.RowTemplate!;
        f.List.SetData(Fixture.Items(3));
        Assert.False(template.ActiveSelf);
        Assert.DoesNotContain(template, f.List.Rows);
        // The template's own Row was never handed an item.
        Assert.Null(template.GetComponent<Row>()!.Data);
        Assert.Equal(new object[] { "item 0", "item 1", "item 2" }, f.Shown());
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    public void Dragging_up_scrolls_by_the_distance_in_canvas_units_and_stops_at_the_ends(int width, int height, float scale)
    {
        // With a scale of 0.5, a drag of 100 px on screen covers 100 / 0.5 = 200 canvas units; at
        // full size it covers 100.
        var f = new Fixture(width, height);
        f.List.SetData(Fixture.Items(10));
        var centre = f.Ui.Centre(f.Viewport);

        // Slow drag: 20 px of screen per frame, for 100 px, held still before letting go so nothing flies on.
        f.Ui.Drag(centre, centre + new Vector2(0, 100), 5, release: false);
        for (int i = 0; i < 30; i++) f.Ui.Pointer(centre + new Vector2(0, 100), true);
        f.Ui.Pointer(centre + new Vector2(0, 100), false);
        f.Ui.World.RunFrames(30);
        // What is left of the speed after holding still may carry it a hair further.
        float expected = 100 / scale;
        Assert.InRange(f.List.ScrollPosition, expected, expected + 3);

        // 900 px is more than the whole range of 700 at either scale, so the list must stop at its
        // end, exactly, once the frames have let it settle.
        f.Ui.Drag(centre, centre + new Vector2(0, 900), 10);
        f.Ui.World.RunFrames(120);
        Assert.Equal(700, f.List.ScrollPosition);

        f.Ui.Drag(centre, centre - new Vector2(0, 900), 10);
        f.Ui.World.RunFrames(120);
        Assert.Equal(0, f.List.ScrollPosition);
    }

    [Fact]
    public void A_flick_keeps_scrolling_after_release_and_slows_down_to_a_stop()
    {
        var f = new Fixture();
        // A hundred items give a range of 10,000 - 300 = 9,700, enough for the flick to die out
        // before it meets the end.
        f.List.SetData(Fixture.Items(100));
        var centre = f.Ui.Centre(f.Viewport);
        // Four steps of 50 px at 60 frames a second are about 3,000 px a second, well above the
        // 1,000 asked for below.
        f.Ui.Drag(centre, centre + new Vector2(0, 200), 4);
        float atRelease = f.List.ScrollPosition;
        float speed = f.List.Velocity;
        Assert.True(speed > 1000, $"speed {speed}");

        f.Ui.World.RunFrames(10);
        Assert.True(f.List.ScrollPosition > atRelease + 100);
        // Still moving after ten frames, but no faster than at release.
        Assert.InRange(f.List.Velocity, 1f, speed);

        f.Ui.World.RunFrames(600);
        // Exactly zero: a speed that only shrank by a share each frame would leave a remainder.
        Assert.Equal(0, f.List.Velocity);
        float rest = f.List.ScrollPosition;
        f.Ui.World.RunFrames(10);
        Assert.Equal(rest, f.List.ScrollPosition);

        // A finger put down on the list stops a flick at once.
        f.Ui.Drag(centre, centre + new Vector2(0, 200), 4);
        f.Ui.Pointer(centre, true);
        float caught = f.List.ScrollPosition;
        // A second step with the finger still down and unmoved must not carry the list on.
        f.Ui.Pointer(centre, true);
        Assert.Equal(caught, f.List.ScrollPosition);
    }

    private sealed class Counter : Component
    {
        public int Clicks;
        public void Clicked() => Clicks++;
    }

    [Fact]
    public void A_tap_on_a_row_button_clicks_it_but_a_drag_that_starts_on_it_only_scrolls()
    {
        var f = new Fixture();
        var template = (GameObject)f.List.RowTemplate!;
        // The counter sits on an object of its own, so clicks on different rows add up in one
        // place.
        var counter = new GameObject("counter").AddComponent<Counter>();
        var button = template.AddComponent<Button>();
        // Added to the template before SetData, so the listener must come along to the rows made
        // from it.
        button.OnClick.AddListener(counter.Clicked);
        f.List.SetData(Fixture.Items(10));
        var centre = f.Ui.Centre(f.Viewport);

        // The centre lies 150 below the top of the list, in the middle of item 1.
        f.Ui.Tap(centre);
        Assert.Equal(1, counter.Clicks);

        f.Ui.Drag(centre, centre + new Vector2(0, 60), 3);
        Assert.Equal(1, counter.Clicks);
        // The limit lies below the full 60, so the test allows for some of the drag not turning
        // into scrolling.
        Assert.True(f.List.ScrollPosition > 40);
    }
}
