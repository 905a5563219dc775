/*
 * Checks layout, culling, clicks and wheel input in a ScrollView that holds far more rows than
 * fit. The test scrolls, runs UiLayout.Compute so that positions and Culled match the new offset,
 * and then inspects or clicks rows.
 */
using System.Numerics;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

public sealed class ScrollViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scrolled_further_than_one_viewport_the_rows_in_view_are_laid_out_and_can_be_clicked()
    {
        var clicked = new List<int>();
        _host.RegisterScene(0, "s", scene =>
        {
            var view = scene.Create("View");
            view.Rect = RectLayout.Box(0, 100, 540, 400);
            view.AddComponent<ScrollView>();
            var content = scene.Create("Content", view);
            content.AddComponent<VerticalLayout>(v => { v.Spacing = 0; v.PaddingTop = 0; v.PaddingBottom = 0; });
            for (var i = 0; i < 50; i++)
            {
                var row = scene.Create("Row" + i, content);
                row.Rect = RectLayout.Row(0, 100);
                // Each listener needs its own copy, because the loop variable is shared and would
                // be 50 by the time of a click.
                var n = i;
                row.AddComponent<Button>().Click.AddListener(() => clicked.Add(n));
            }
        });
        _host.LoadSceneNow(0);
        var view = _host.Get<ScrollView>("View");
        UiLayout.Compute(_host.ActiveScene!, _host.CanvasSize);
        // Fifty rows of 100 make 5000, less the viewport height of 400.
        Assert.Equal(5000 - 400, view.MaxOffset);

        // Offset 4500 shows content from 4500 to 4900, so Row45 is in view while Row40, ending at
        // 4100, is above it.
        view.ScrollBy(4500);
        UiLayout.Compute(_host.ActiveScene!, _host.CanvasSize);
        Assert.False(_host.Get("Row45").Culled);
        Assert.True(_host.Get("Row40").Culled);
        _host.Click("Row47");
        Assert.Equal([47], clicked);

        // The point lies inside the view, and the scroll is large enough to return to the top.
        _host.Run(() => _host.Input.Scroll(new Vector2(270, 300), 100));
        UiLayout.Compute(_host.ActiveScene!, _host.CanvasSize);
        Assert.Equal(0, view.ScrollOffset);
        Assert.False(_host.Get("Row0").Culled);
        Assert.True(_host.Get("Row45").Culled);
    }
}
