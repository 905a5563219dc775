/*
 * Times a headless frame followed by a layout pass, first in an empty scene and then in a busy one
 * in the same host, so the second figure can be read against the first. Run registers both scenes,
 * then its local Measure loads one, lets it settle and averages a long loop. The busy figure alone
 * decides whether the target is met.
 */
using System.Diagnostics;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Bench;

/// <summary>Headless frame cost of a scene of 500 objects and 200 widgets, beside an empty frame.</summary>
public static class EngineBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Host.Clock.DeltaTime;
    }

    public static IReadOnlyList<BenchRow> Run()
    {
        using var host = new HeadlessHost();
        host.RegisterScene(0, "empty", _ => { });
        host.RegisterScene(1, "busy", scene =>
        {
            var canvas = scene.Create("Canvas");
            var list = scene.Create("List", canvas);
            list.AddComponent<VerticalLayout>();
            var widgets = 0;
            // The first 200 items get a widget, 50 of each kind; after that, items divisible by 3
            // get a Spinner (201, 204 ... 498, so 100) and the rest stay bare. Every fifth item,
            // 100 in all, goes under the VerticalLayout.
            for (var i = 0; i < 500; i++)
            {
                var parent = i % 5 == 0 ? list : canvas;
                var o = scene.Create("Item" + i, parent);
                o.Rect = RectLayout.Box(10, 10 + (i % 40 * 20), 200, 48);
                if (widgets < 200)
                {
                    switch (widgets % 4)
                    {
                        case 0: o.AddComponent<Button>(); break;
                        case 1: o.AddComponent<Label>(l => l.Text = "Szöveg " + i); break;
                        case 2: o.AddComponent<InputField>(); break;
                        default: o.AddComponent<Panel>(); break;
                    }
                    widgets++;
                }
                else if (i % 3 == 0)
                {
                    o.AddComponent<Spinner>();
                }
            }
        });

        double Measure(int scene)
        {
            host.LoadSceneNow(scene);
            // Untimed frames keep start-up work and first-call compilation out of the average.
            host.Step(200);
            const int frames = 3000;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                host.RunFrame(1f / 60f);
                UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
            }
            // Milliseconds become microseconds per frame: 1,500 ms over 3,000 frames gives 500.
            return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        }

        var empty = Measure(0);
        var busy = Measure(1);
        return
        [
            new BenchRow("headless frame + layout, 500 objects / 200 widgets", busy, empty, "µs", "≤ 1000 µs per frame", busy <= 1000),
        ];
    }
}
