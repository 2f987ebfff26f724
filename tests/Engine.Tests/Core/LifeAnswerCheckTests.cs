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

        public IEnumerator Sleep()
        {
            while (true)
                yield return new WaitSeconds(100f);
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

    [Fact]
    public void A_routine_that_no_pass_looks_at_though_its_object_went_fails_the_frame()
    {
        var sleeper = new SceneObject("sleeper").AddComponent<Waiter>();
        sleeper.StartRoutine(sleeper.Sleep());
        Host.RunFrames(2);

        // Switched off with the change counted but behind the routines' back: no kept answer is stale,
        // and none of the routines' queues holds it for a look.
        sleeper.SceneObject.m_activeInHierarchy = false;
        EngineObject.LifeChanged();
        var left = Assert.Throws<InvalidOperationException>(() => Host.RunFrame());
        Assert.Contains("A routine of 'sleeper' whose object went was left out of the routine pass", left.Message);

        sleeper.SceneObject.m_activeInHierarchy = true;
        EngineObject.LifeChanged();
        sleeper.SceneObject.SetActive(false);
        Host.RunFrame();
        Assert.Equal(0, Host.RoutineCount);
    }
}
