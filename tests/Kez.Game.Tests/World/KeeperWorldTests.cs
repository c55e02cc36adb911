using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.World.Content;

namespace Kez.Game.Tests.World;

/// <summary>The keepers of the start meadow, clicked on the screen as a new player would, in the world scene as the program builds it.</summary>
public sealed class KeeperWorldTests : WorldClientTest
{
    [Theory]
    [InlineData(KeeperModels.QuestGiverName, null)]
    [InlineData(KeeperModels.AlchemistName, "alchemistNPS")]
    [InlineData(KeeperModels.TavernKeeperName, "tavernNPS")]
    public void A_click_on_a_keeper_opens_his_window(string keeper, string? module)
    {
        EnterBuiltWorld();
        // The new player reads the welcome message first; the help opens by itself then, and he closes it.
        ReadFirstEntryTips();
        var target = Rt.Find("/World/Keepers/" + keeper)!;
        var figure = Rt.FindWithTag("Player")!;
        // Three metres in front of him, facing him, with the camera swung in behind.
        var front = target.Transform.Forward;
        var at = target.Transform.Position + front * 3f;
        figure.GetComponent<CharacterController>()!.Teleport(at + new Vector3(0, 0.1f, 0));
        figure.Transform.Rotation = MathX.Euler(0, target.Transform.EulerAngles.Y + 180f, 0);
        Host.StepSeconds(3f);

        var cam = Camera.Main(Rt)!;
        var screen = cam.WorldToScreenPoint(target.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.True(screen.Z > 0, "the keeper is behind the camera");
        Host.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step();

        if (module is null)
            Assert.True(Pump(() => Rt.GetService<Kez.Game.Quests.QuestWindow>() is { QuestId: > 0, AwaitingReply: false }));
        else
        {
            var window = Rt.GetService<ModuleWindow>()!;
            Assert.True(window.IsOpen);
            Assert.Equal(module, window.ModuleName);
        }
    }
}
