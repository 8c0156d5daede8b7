using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;

namespace CouchClash.Engine.Tests;

public class InputCardTests
{
    private sealed class Card : Behaviour, IInputCard, IPointerDownHandler
    {
        public bool Open;
        public int Presses;
        public int CommandsSeen;
        public bool HoldsInput => Open;
        public void OnPointerDown(PointerEvent e) => Presses++;

        // Any command closes an open card, as Escape does.
        protected internal override void OnFrame()
        {
            if (!World.Input.IsFor(this) || World.Input.Commands.Count == 0) return;
            CommandsSeen++;
            Open = false;
        }
    }

    private sealed class Reader : Behaviour, IPointerDownHandler
    {
        public int Presses;
        public int CommandsSeen;
        public void OnPointerDown(PointerEvent e) => Presses++;

        protected internal override void OnFrame()
        {
            if (World.Input.IsFor(this)) CommandsSeen += World.Input.Commands.Count;
        }
    }

    private static SceneObject Box(World w, Transform parent, string name, Vector2 size)
    {
        var o = w.Create(name, parent);
        o.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        o.AddComponent<Image>();
        return o;
    }

    // A scene control under two cards on canvases of their own; the lower card is the wider one.
    private static Simulation Scene() => TestWorld.With(w =>
    {
        var scene = w.Create("SceneCanvas");
        scene.AddComponent<Canvas>();
        Box(w, scene.Transform, "Button", new Vector2(600, 600)).AddComponent<Reader>();
        foreach (var (name, order, size) in new[] { ("Low", 10, 500f), ("High", 20, 100f) })
        {
            var canvas = w.Create(name + "Canvas");
            canvas.AddComponent<Canvas>().SortOrder = order;
            Box(w, canvas.Transform, name, new Vector2(size, size)).AddComponent<Card>();
        }
    });

    [Fact]
    public void Only_the_topmost_open_card_gets_commands_and_presses_and_keeps_them_the_frame_it_closes()
    {
        var sim = Scene();
        var button = sim.Find("Button").Require<Reader>();
        var low = sim.Find("Low").Require<Card>();
        var high = sim.Find("High").Require<Card>();
        sim.Step();
        // A press in the corner of the scene's control, outside both cards' own rectangles.
        var corner = sim.ScreenPointOf(sim.Find("Button")) + new Vector2(280, 280);

        void Frame()
        {
            sim.World.Input.PushCommand(SeatCommand.Pause());
            sim.World.Input.PushFinger(0, FingerPhase.Down, corner);
            sim.World.Input.PushFinger(0, FingerPhase.Up, corner);
            sim.Step();
        }

        Frame();
        Assert.Equal((1, 1, 1, 1), (button.Presses, button.CommandsSeen, low.CommandsSeen, high.CommandsSeen));

        low.Open = high.Open = true;
        // The high card takes the command and closes; in that frame nothing else gets it.
        Frame();
        Assert.Equal((1, 1, 1, 2), (button.Presses, button.CommandsSeen, low.CommandsSeen, high.CommandsSeen));
        Assert.Same(high, sim.World.Input.Card);
        // Then the low card has the input, though the press lands outside it.
        Frame();
        Assert.Equal((1, 1, 2, 2), (button.Presses, button.CommandsSeen, low.CommandsSeen, high.CommandsSeen));
        Assert.Equal(0, low.Presses);

        Frame();
        Assert.Null(sim.World.Input.Card);
        Assert.Equal((2, 2), (button.Presses, button.CommandsSeen));
    }
}
