using System.Collections;

namespace Engine.Tests.Core;

/// <summary>
/// The answers the frame keeps for the life-change count (whether a behaviour steps, whether a routine's owner
/// is live) are checked against fresh ones in the tests: a write of what they read that does not count as a life
/// change fails the frame instead of leaving a stale answer unseen.
/// </summary>
public class LifeAnswerCheckTests : HostTest
{
    private sealed class Stepper : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    private sealed class Waiter : Behaviour
    {
        public int Resumes;

        public IEnumerator Wait()
        {
            while (true)
            {
                Resumes++;
                yield return null;
            }
        }
    }

    [Fact]
    public void The_check_is_on_in_the_tests()
    {
        Assert.True(EngineObject.s_checkLifeAnswers);
    }

    [Fact]
    public void A_kept_answer_that_a_fresh_one_contradicts_fails_the_frame_for_the_passes_and_for_the_routines()
    {
        var stepper = new SceneObject("stepper").AddComponent<Stepper>();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait());
        Host.RunFrames(2);
        Assert.True(stepper.Updates > 0 && waiter.Resumes > 0);

        // Switched off behind the count's back: the kept "steps" is stale.
        stepper.SceneObject.m_activeInHierarchy = false;
        var stale = Assert.Throws<InvalidOperationException>(() => Host.RunFrame());
        Assert.Contains("CanStep of 'stepper'", stale.Message);
        stepper.SceneObject.m_activeInHierarchy = true;
        Host.RunFrame();

        waiter.SceneObject.m_activeInHierarchy = false;
        stale = Assert.Throws<InvalidOperationException>(() => Host.RunFrame());
        Assert.Contains("owner being live of 'waiter'", stale.Message);
        waiter.SceneObject.m_activeInHierarchy = true;

        // The same change made as the engine makes it counts, and nothing is thrown.
        stepper.SceneObject.SetActive(false);
        waiter.SceneObject.SetActive(false);
        int updates = stepper.Updates;
        Host.RunFrame();
        Assert.Equal(updates, stepper.Updates);
    }
}
