/*
 * Measures the frame cost of a long recycling list in three cases, each on a fresh headless engine
 * with its own temporary data folder. Build makes the scene: one inactive template row, and a list
 * whose Data delegate gives the row count, the heights and the filled views. Run picks the action
 * for each frame (none, a scroll step, or the finger from Dragger) and hands it to FrameStats.Run
 * with the engine. The template needs its Cell references before ReloadData, because CellView
 * fills rows through them.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using EngineColor = Lumenkey.Engine.Color;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>
/// A recycling list of 10,000 rows of several heights (an image and a text each) on a headless
/// engine: standing still, moved by its scroll position every frame, and dragged by a finger
/// every frame.
/// </summary>
static class ListBench
{
    const int Rows = 10_000, Frames = 600, Warmup = 120;

    sealed class Cell : ListCellView { public Text? Label; public Image? Face; }

    sealed class Data : IRecyclingListDelegate
    {
        public Entity Template = null!;
        /// <summary>
        /// Made once up front, so that formatting a name is not counted in the cost of filling a
        /// row.
        /// </summary>
        public readonly string[] Names = Enumerable.Range(0, Rows).Select(i => $"Bài hát {i + 1}").ToArray();
        public int CellCount() => Rows;
        /// <summary>
        /// Heights repeat every five rows as 60, 100, 140, 80, 120: row 1 gives 37 % 5 = 2, so 60 +
        /// 2 * 20 = 100.
        /// </summary>
        public float CellSize(int i) => 60 + (i * 37 % 5) * 20;
        public Entity CellView(RecyclingListView list, int i)
        {
            var v = list.GetCellView(Template);
            var c = v.GetComponent<Cell>()!;
            // A recycled view still holds its former row, so text and colour are both set on each
            // call.
            c.Label!.Content = Names[i];
            c.Face!.Color = i % 2 == 0 ? EngineColor.FromHex("#262B52") : EngineColor.FromHex("#323868");
            return v;
        }
    }

    public static void Run()
    {
        FrameStats.Quietly();
        Console.WriteLine($"recycling list of {Rows:N0} rows, headless 540x960 ({Frames} frames after at least {Warmup} and half a second of warm-up)");
        foreach (var mode in new[] { "still", "scroll position +23 a frame", "dragged by a finger" })
        {
            var data = FrameStats.TempData("list");
            var engine = EngineHost.CreateHeadless(new EngineOptions { Fonts = BenchFonts.Faces, DataFolder = data, LogFile = false, Silent = true });
            try
            {
                var list = Build();
                engine.StepFrames(2);
                // The scrolling case starts again from 0 once another 23 would pass ContentLength
                // - 900, where 900 is the height Build gives the list.
                Action<int>? before = mode switch
                {
                    "still" => null,
                    "dragged by a finger" => Dragger(list),
                    _ => f => list.ScrollPosition = list.ScrollPosition + 23 > list.ContentLength - 900 ? 0 : list.ScrollPosition + 23,
                };
                var r = FrameStats.Run(engine, Frames, Warmup, before);
                Console.WriteLine($"  {mode,-30} {r}");
                if (mode != "still")
                    Console.WriteLine($"    rows {list.FirstVisibleIndex + 1}-{list.LastVisibleIndex + 1} in sight at the end, {list.ActiveCells.Count} views live");
                // Taken after the measured frames, so these extra calls do not count in the
                // figures of r.
                if (mode == "still")
                    Console.WriteLine($"    Refresh() alone: {FrameStats.BytesPerCall(1000, list.Refresh):0} bytes a call");
            }
            finally
            {
                engine.Shutdown();
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
    }

    /// <summary>A finger pressed on the list, moving up 15 px a frame; lifted and put down again near the end.</summary>
    static Action<int> Dragger(RecyclingListView list)
    {
        // Both variables live on between frames in the returned action. One stroke takes 58
        // frames: the press at 900, 56 moves down to 60, and the lift at 45.
        float y = 900;
        bool down = false;
        return f =>
        {
            if (!down) { Input.InjectTouch(0, TouchPhase.Began, new Vector2(270, y = 900)); down = true; return; }
            y -= 15;
            // The jump back to the top is made only as the finger lifts, never in the middle of a
            // drag.
            if (y < 60) { Input.InjectTouch(0, TouchPhase.Ended, new Vector2(270, y)); down = false; if (list.ScrollPosition > list.ContentLength - 3000) list.JumpTo(0); return; }
            Input.InjectTouch(0, TouchPhase.Moved, new Vector2(270, y));
        };
    }

    static RecyclingListView Build()
    {
        new Entity("Camera").AddComponent<Camera>();
        var canvas = new Entity("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        var white = Sprite.Create(Texture.White);

        var template = new Entity("Row", canvas.Transform, rect: true);
        var face = template.AddComponent<Image>();
        face.Sprite = white;
        var label = new Entity("Label", template.Transform, rect: true);
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = 24;
        text.RaycastTarget = false;
        var cell = template.AddComponent<Cell>();
        cell.Label = text; cell.Face = face;
        template.SetActive(false);

        var view = new Entity("List", canvas.Transform, rect: true);
        view.RectTransform!.SizeDelta = new Vector2(500, 900);
        var bg = view.AddComponent<Image>();
        bg.Sprite = white;
        bg.Color = EngineColor.FromHex("#0E1124");
        var list = view.AddComponent<RecyclingListView>();
        list.Spacing = 4;
        list.Delegate = new Data { Template = template };
        list.ReloadData();
        return list;
    }
}
