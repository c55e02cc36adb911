using System.Collections;
using System.Numerics;

namespace Kez.Game.Common;

/// <summary>
/// The covers over the whole screen: the fade that hides the player being moved or the scene changing, and
/// the waiting image shown while a slow answer is awaited.
/// </summary>
public interface IScreenCovers
{
    /// <summary>The covering panel stays up at least this long, so the move under it is never seen.</summary>
    const float MinCoverSeconds = 1.5f;

    /// <summary>How long the cover takes to clear once it is lifted.</summary>
    const float UncoverSeconds = 1.5f;

    /// <summary>Covers the screen; a cover nobody lifts is lifted by itself after a few seconds.</summary>
    void FadeIn();

    /// <summary>Lifts the cover after the delay, and never before it has stood for <see cref="MinCoverSeconds"/>.</summary>
    void FadeOut(float delay = 0f);

    /// <summary>A task for the caller to run: covers the screen, puts the player there under the cover, uncovers.</summary>
    IEnumerator FadePlayerPosition(Vector3 at);

    /// <summary>Shows the waiting image (it hides itself after a while).</summary>
    void WaitImageOpen();

    void WaitImageClose();
}
