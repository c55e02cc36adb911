using System.Collections;
using System.Numerics;
using Kez.Game.Common;

namespace Kez.Game.Store;

/// <summary>The store's stand-in for a scene without screen covers: the purchase window opens uncovered.</summary>
public sealed class NoScreenCovers : IScreenCovers
{
    public static readonly NoScreenCovers Instance = new();

    NoScreenCovers() { }

    public void FadeIn() { }
    public void FadeOut(float delay = 0f) { }
    public IEnumerator FadePlayerPosition(Vector3 at) { yield break; }
    public void WaitImageOpen() { }
    public void WaitImageClose() { }
}
