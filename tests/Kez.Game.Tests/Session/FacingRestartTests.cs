using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Net;
using Kez.Game.FollowCamera;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Tests.Server;
using Kez.Game.WorldSession;

namespace Kez.Game.Tests.Session;

/// <summary>
/// The way a player comes back: walk and turn in the world, quit the game, start it again and press "Play" on
/// the saved character; the figure faces where it faced and the follow camera stands behind it at once.
/// </summary>
public sealed class FacingRestartTests : LoginScreenTest, IClassFixture<TestServer>
{
    readonly TestServer server;

    public FacingRestartTests(TestServer server) => this.server = server;

    bool Started() => Rt.Scenes.ActiveScene == WorldScene.Name && Rt.GetService<WorldSessionStart>() is { Started: true };

    static float Gap(float a, float b) => MathF.Abs(MathX.DeltaAngle(a, b));

    [Fact]
    public void The_facing_and_the_cameras_turn_come_back_after_quitting_starting_and_play()
    {
        var login = Open(server.ApiBase);
        login.LoginEndEdit("facing" + Guid.NewGuid().ToString("N")[..6]);
        login.PasswordEndEdit("secret_77");
        login.NewUserToggle(true);
        login.SubmitButton();
        StepUntil(Started);
        var figure = Rt.FindWithTag("Player")!;
        var startYaw = figure.Transform.EulerAngles.Y;

        // From a free spot of the meadow (the start spot itself does not let the figure walk off in this scene),
        // walk, then turn with the keys until the figure faces well away from where it started.
        figure.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(new Vector3(6f, figure.Transform.Position.Y + 0.2f, 9f));
        Host.StepFrames(5);
        var walkedFrom = figure.Transform.Position;
        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(1f);
        Host.Input.SetKey(Key.W, false);
        Host.Input.SetKey(Key.D, true);
        Host.StepSeconds(1f);
        Host.Input.SetKey(Key.D, false);
        Host.StepSeconds(0.5f);
        Assert.True(Gap(figure.Transform.EulerAngles.Y, startYaw) > 45f && Vector3.Distance(walkedFrom, figure.Transform.Position) > 1f,
            $"the figure did not walk and turn: {startYaw} -> {figure.Transform.EulerAngles.Y}, {walkedFrom} -> {figure.Transform.Position}");
        var facing = figure.Transform.EulerAngles.Y;
        var place = figure.Transform.Position;

        // Quit as the window does; the last place and facing go to the server on the way out.
        Rt.NotifyQuitting();
        Assert.True(HttpService.For(Rt).WaitForInFlight(TimeSpan.FromSeconds(10)));

        // Start again: the login screen, and "Play" on the saved character.
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        Rt.FindFirst<LoginScreen>()!.RestoreButton();
        StepUntil(Started);
        var back = Rt.FindWithTag("Player")!;
        Assert.Equal(place.X, back.Transform.Position.X, 1);
        Assert.Equal(place.Z, back.Transform.Position.Z, 1);
        Assert.True(Gap(back.Transform.EulerAngles.Y, facing) < 2f, $"faces {back.Transform.EulerAngles.Y}, left facing {facing}");
        // A few frames on, still so, and the camera looks over the figure's shoulder, not from the default side.
        Host.StepFrames(5);
        Assert.True(Gap(back.Transform.EulerAngles.Y, facing) < 2f, $"turned to {back.Transform.EulerAngles.Y}, left facing {facing}");
        var rig = Rt.FindFirst<FollowCameraRig>()!;
        Assert.True(Gap(rig.Transform.EulerAngles.Y, facing) < 10f, $"the camera looks along {rig.Transform.EulerAngles.Y}, the figure faces {facing}");
    }
}
