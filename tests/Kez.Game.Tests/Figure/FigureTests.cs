/*
 * Follows one figure through its life: built as a woman, walked until footsteps are heard,
 * switched to the man's body, killed and restarted. The order matters, because the death and
 * restart run on the body that was switched in, which shows that the animator really drives the
 * new skeleton.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Tests;
using Kez.Game.Figure;

namespace Kez.Game.Tests.Figure;

public class FigureTests : EngineTest
{
    /// <summary>
    /// Records footsteps with their time. The test never calls Step itself; the calls arrive while
    /// the figure is animated.
    /// </summary>
    sealed class EventLog : Component
    {
        public readonly List<string> Calls = new();
        public void Step() => Calls.Add("Step@" + Time.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Humanoid_figure_has_both_bodies_connectors_and_walks_with_footsteps()
    {
        var fig = Figures.Create(Rt, "Player", BodyType.Female);
        var log = fig.AddComponent<EventLog>();
        Assert.False(fig.Find("Man")!.ActiveSelf);
        Assert.True(fig.Find("Woman")!.ActiveSelf);
        var woman = fig.Find("Woman")!.GetComponent<HumanoidBody>()!;
        foreach (var n in new[] { "RightHandConnector", "LeftArmConnector", "HeadConnector", "BodyConnector", "WaistConnector", "LeftGloveConnector", "RightGloveConnector" })
            Assert.NotNull(fig.Find("Woman")!.FindDeep(n));
        // The connector has to sit under the hand bone, so whatever hangs on it moves with the
        // hand.
        Assert.Same(woman.RightHandConnector, woman.RightHand.SceneObject.Find("RightHandConnector"));

        var a = fig.GetComponent<Animator>()!;
        Assert.Equal("Locomotion", a.CurrentStateName);
        var handAtRest = woman.RightHand.Position;
        for (var i = 0; i < 120; i++) { a.SetFloat("Speed", 2f, 0.1f, 1f / 60f); Host.Step(); }
        Assert.True(log.Calls.Count(x => x.StartsWith("Step")) >= 2);
        Assert.True(Vector3.Distance(handAtRest, woman.RightHand.Position) > 0.02f);

        Figures.ShowBody(fig, BodyType.Male);
        Assert.Same(fig.Find("Man"), a.AvatarRoot);
        // Reference equality also shows that asking again for a body's controller returns the same
        // instance.
        Assert.Same(FigureAnimations.Controller(Rt.Content, BodyType.Male), a.Controller);
        foreach (var clip in new[] { "idle", "walk", "trot", "run", "jump", "sit", "gather", "chop", "mine", "strike1", "strike5", "hit1", "hit5", "death", "restart", "flight" })
            Assert.True(FigureAnimations.Clips(Rt.Content, BodyType.Male).ContainsKey(clip), clip);

        a.SetTrigger("Die");
        Host.StepSeconds(2f);
        Assert.Equal("Death", a.CurrentStateName);
        var man = fig.Find("Man")!.GetComponent<HumanoidBody>()!;
        Assert.True(man.Head.Position.Y < 0.6f, "lies on the ground");
        // Restart is triggered only once Death is confirmed, so the return to Locomotion is a real
        // recovery.
        a.SetTrigger("Restart");
        Host.StepSeconds(2f);
        Assert.Equal("Locomotion", a.CurrentStateName);
        Assert.True(man.Head.Position.Y > 1.4f);
    }
}
