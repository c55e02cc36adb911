using System.Collections;
using System.Numerics;

namespace Kez.Game.Common;

/// <summary>Tells the server where the local figure stands, and applies what the server answers.</summary>
public interface IPositionUpload
{
    /// <summary>A task for the caller to run: uploads a position and a yaw (degrees) and applies the reply.</summary>
    IEnumerator UploadPosition(Vector3 coords, float rotationY);
}
