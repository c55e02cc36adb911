using Kez.Engine;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Game.WorldSession;

/// <summary>
/// Uploads the local figure's position and yaw on the "updatePlayer" interval (5 seconds unless the login
/// stored another). Nothing is sent while a failed request is being retried, nor before the world session
/// start has put the figure at its stored position, so an unplaced figure never overwrites the saved one.
/// </summary>
public sealed class PositionUpload : Component
{
    public const int DefaultIntervalSeconds = 5;

    protected override void Start()
    {
        var i = GameHelpers.GetInterval(Settings, "updatePlayer", DefaultIntervalSeconds);
        StartRepeating("SendPositionUpdate", i, i, SendPositionUpdate);
    }

    public void SendPositionUpdate()
    {
        var remote = Runtime.GetService<WebApiClient>();
        if (remote is null || remote.FailuresInARow != 0 || !remote.WorldSessionStarted || remote.LogoutInProgress) return;
        remote.StartTask(remote.UploadPosition(Transform.Position, Transform.EulerAngles.Y));
    }
}
