using BenchmarkDotNet.Attributes;
using Vellmar.Engine;

namespace Vellmar.Bench;

/// <summary>
/// One headless frame over a screen-sized tree: 3,000 objects (200 rows of 15), 1,000 texts, a behaviour per
/// row that moves its fill bar and swaps its label between two fixed strings, then the walk that collects
/// what to draw. Goal: well under 0.3 ms and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const int Rows = 200;
    private GameEngine engine = null!;
    private HeadlessHost host = null!;

    private sealed class RowTicker : Behaviour
    {
        private static readonly string[] Labels = ["$ 1.25 Million", "$ 1.30 Million"];
        public Image? Fill;
        public Text? Amount;
        private float t;
        private int frame;

        public override void Update()
        {
            t += Engine.Time.DeltaTime;
            if (t > 1) t -= 1;
            if (Fill != null) Fill.FillAmount = t;
            if (Amount != null && ++frame % 30 == 0) Amount.Content = Labels[(frame / 30) & 1];
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        var canvas = engine.Scenes.CreateRoot("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.Rect.Stretch();
        var scroll = canvas.CreateChild("list");
        scroll.Rect.Stretch(0, 100, 0, 0);
        scroll.AddComponent<Image>();
        var content = scroll.CreateChild("content");
        var layout = content.AddComponent<LayoutGroup>();
        layout.Kind = LayoutKind.Vertical;
        layout.FitContent = true;
        scroll.AddComponent<ScrollRect>().Content = content;
        var objects = 3;
        var texts = 0;
        for (var r = 0; r < Rows; r++)
        {
            var row = content.CreateChild("row" + r);
            row.Rect.SizeDelta = new(1600, 120);
            row.AddComponent<Image>().CornerRadius = 12;
            var ticker = row.AddComponent<RowTicker>();
            objects++;
            // 14 children: 4 labels, 2 bar parts, a button with its label, 6 plain pictures.
            for (var k = 0; k < 4; k++)
            {
                var label = row.CreateChild("label" + k);
                label.Rect.Place(new(0, 0.5f), new(20 + k * 300, 0), new(280, 50));
                var text = label.AddComponent<Text>();
                text.Content = "Business " + r + " / " + k;
                if (k == 3) ticker.Amount = text;
                texts++;
            }
            var bar = row.CreateChild("bar");
            bar.AddComponent<Image>().Color = Color.Gray;
            var fill = bar.CreateChild("fill");
            fill.Rect.Stretch();
            ticker.Fill = fill.AddComponent<Image>();
            ticker.Fill.FillMethod = FillMethod.Horizontal;
            var buy = row.CreateChild("buy");
            buy.AddComponent<Image>();
            buy.AddComponent<Button>().Interactable = r % 2 == 0;
            buy.CreateChild("label").AddComponent<Text>().Content = "Buy x1";
            texts++;
            for (var k = 0; k < 6; k++) row.CreateChild("icon" + k).AddComponent<Image>();
            objects += 14;
        }
        if (objects != 3003 || texts != 1000) throw new InvalidOperationException($"tree has {objects} objects, {texts} texts");
        host = new HeadlessHost(engine);
        host.RunFrames(120); // starts, warm-up, buffers at their steady size
    }

    [Benchmark]
    public bool Frame() => host.RunFrame();
}
