using Kez.Engine.Platform;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Localization;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;

namespace Kez.Game.Tests.WorldSession;

/// <summary>
/// The world session start and position upload of a test's scene of a few features, installed with what
/// that scene has: the start restores the session, loads the server's translations and the character and
/// places the figure by its record; the other features' steps are not in such a scene.
/// </summary>
public static class PartialWorldSession
{
    public static WorldSessionStart Start(WorldSessionStart start, WebApiClient api)
    {
        var rt = start.Runtime;
        // The world scene always holds its translation table; a scene of a few features gets one here.
        var translator = rt.FindFirst<Translator>() ?? Translator.AddTo(rt.CreateObject("Localization"));
        start.Install(api, rt.GetService<WebApiEndpoint>(), WebApiInstaller.Marks(rt), new WorldSessionSteps
        {
            Translations = () => ServerTranslations.Load(api, translator),
            Character = () => rt.GetService<CharacterCommands>() is { } commands ? commands.LoadCharacter() : api.LoadCharacter(),
            Record = () => rt.GetService<ICharacter>()?.Record ?? rt.GetService<StatusPanel>()?.Record,
            Face = (figure, yaw) =>
            {
                if (figure.GetComponent<Kez.Game.Movement.MovementController>() is { } movement) movement.SetFacing(yaw);
                else figure.Transform.EulerAngles = new System.Numerics.Vector3(0, yaw, 0);
            },
        });
        return start;
    }

    public static PositionUpload Upload(PositionUpload upload, WebApiClient api, IScreenCovers covers, WorldSessionStart start)
    {
        var rt = upload.Runtime;
        upload.Install(rt.GetService<IGameServices>() ?? new NoGameServices(), api, rt.GetService<ICharacter>()!, covers, start);
        return upload;
    }
}
