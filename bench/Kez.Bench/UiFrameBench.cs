/*
 * Measures two costs of the UI on a headless host: a whole stepped frame while the mouse moves,
 * and setting a new chat text and reading its line count. Setup builds one canvas that both
 * benchmarks use, and a shared counter varies their input from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.UI;

namespace Kez.Bench;

/// <summary>UI frames: a bag window of 120 slots with pictures and counts under a moving mouse, and re-laying out a chat line.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    HeadlessHost host = null!;
    Text chat = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = Canvas.Create(host.Runtime, "Canvas");
        var panel = UiFactory.Panel(canvas.SceneObject, "Bag", new Vector2(800, 600));
        var grid = UiFactory.Rect(panel.SceneObject, "slotsPanel", new Vector2(780, 580));
        grid.SceneObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(56, 56);
        // Created once, outside the loop, so all 120 slots share this one sprite.
        var icon = Sprite.Circle(40, Color.White);
        for (var i = 0; i < 120; i++)
        {
            var slot = UiFactory.Image(grid.SceneObject, Numbers.Format(i), UiStyle.Default.Box, new Vector2(56, 56));
            slot.SceneObject.AddComponent<EventTrigger>();
            UiFactory.Image(slot.SceneObject, "Image", icon, new Vector2(40, 40)).RaycastTarget = false;
            UiFactory.Label(slot.SceneObject, "ResursText", Numbers.Format(i), new Vector2(50, 20), new Vector2(0, -16), 13, TextAnchor.LowerRight);
        }
        chat = UiFactory.Label(canvas.SceneObject, "Chat", "", new Vector2(400, 200), default, 16, TextAnchor.UpperLeft);
        // These frames run in setup, so their cost stays out of the measured results.
        host.StepFrames(3);
    }

    [Benchmark]
    public void HoveredFrame()
    {
        frame++;
        // X cycles through 300 to 699 and Y through 200 to 499; frame 450 gives (350, 350).
        host.Input.SetMousePosition(new Vector2(300 + frame % 400, 200 + frame % 300));
        host.Step(1f / 60f);
    }

    [Benchmark]
    public int ChatLineLayout()
    {
        // The counter's low bit alternates two different texts, so successive calls never set the
        // same value twice running.
        chat.Value = (frame++ & 1) == 0
            ? "<color=#7fd0ff><link=player:Ратибор>Ратибор</link></color>: Кто идёт в подземелье? Жду у ворот, возьмите зелья."
            : "<color=yellow>[Система]</color> Сервер перезапустится через 5 минут, завершите бои и сохраните вещи.";
        return chat.LineCount;
    }
}
