/*
 * Covers how a GameServicesScript steers the local game services: who is signed in at the start,
 * requests left without an answer, answers from worker threads, calls that throw and calls a
 * strict script does not expect. Each test assigns a script, makes requests and runs host time,
 * since answers wait in Platform.Dispatch until a frame finds them due. With
 * AnswerFromWorkerThread a due answer leaves that queue for a worker, counted by
 * WorkerAnswersInFlight, so these tests must poll with a time limit instead of trusting the frame
 * count.
 */
using System.Diagnostics;

namespace Engine.Tests.Platform;

/// <summary>What tests and the runner script of the local game services beyond the outcomes: start state, silence, threads, throwing requests and strictness.</summary>
public class GameServicesScriptTests : PlatformTest
{
    private LocalGameServices Services => Platform.LocalGameServices;

    [Fact]
    public void A_user_signed_in_at_start_is_there_before_any_request_and_the_platform_can_end_or_switch_it()
    {
        // Assigning the script signs the user in at once, with no frame run. An avatar width of 0
        // means a user without a picture.
        Services.Script = new GameServicesScript { SignedInAtStart = true, UserId = "g-start", UserName = "Starter", AvatarWidth = 0 };

        Assert.True(Services.IsSignedIn);
        Assert.Equal(("g-start", "Starter"), (Services.User!.Id, Services.User.Name));
        Assert.Null(Services.User.Avatar);

        Services.EndSignIn();
        Assert.False(Services.IsSignedIn);
        // Switching needs no sign-in request and works even though the previous user's sign-in has
        // just ended.
        Services.SwitchUser("g-other", "Other", 32, 16);
        Assert.Equal(("g-other", 32, 16), (Services.User!.Id, Services.User.Avatar!.Width, Services.User.Avatar.Height));
    }

    [Fact]
    public void A_silent_platform_never_answers_and_the_request_stays_waiting()
    {
        Services.Script = new GameServicesScript { SilentSignInAnswers = false, PromptSignInAnswers = false };

        Services.SignInSilently(r => Note(r.ToString()));
        Services.SignInWithPrompt(r => Note(r.ToString()));
        // Thirty seconds is far beyond the scripted latency, so the empty list means no answer
        // rather than a late one.
        Host.RunSeconds(30);

        Assert.Empty(Answers);
        Assert.True(Services.IsSigningIn);
        Assert.False(Services.IsSignedIn);
    }

    [Fact]
    public void Answers_can_come_from_a_worker_thread_at_their_due_time_after_the_state_changed()
    {
        Services.Script = new GameServicesScript { LatencySeconds = 1, AnswerFromWorkerThread = true };
        int main = Environment.CurrentManagedThreadId;
        int answeredOn = 0;
        bool signedInWhenAnswered = false;

        // The tuple assigns left to right, so the thread id is written last. The test waits on
        // that id, with 0 meaning not answered yet.
        Services.SignInSilently(_ => (signedInWhenAnswered, answeredOn) = (Services.IsSignedIn, Environment.CurrentManagedThreadId));
        Host.RunSeconds(0.9f);
        // Not due yet: the answer still waits in the queue, and no worker thread has it.
        Assert.Equal(1, Platform.Dispatch.Pending);
        Assert.Equal(0, Services.WorkerAnswersInFlight);
        Assert.Equal(0, Volatile.Read(ref answeredOn));
        // Brings the total to 1.1 seconds, past the latency of 1, so the answer is handed to a
        // worker during these frames.
        Host.RunSeconds(0.2f);

        var clock = Stopwatch.StartNew();
        while (Volatile.Read(ref answeredOn) == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the answer never came");
            Thread.Sleep(1);
        }
        Assert.NotEqual(main, answeredOn);
        Assert.True(signedInWhenAnswered);
    }

    [Fact]
    public void Requests_made_on_worker_threads_in_answers_are_each_answered_once()
    {
        // As a game does when it asks for the next request (the identity token) in an answer that
        // came on a worker thread, while the main thread runs its frames.
        Services.Script = new GameServicesScript { SignedInAtStart = true, AvatarWidth = 0, AnswerFromWorkerThread = true, Offline = true };
        // Eight threads with 2000 requests each make 16000 expected answers, enough for requests
        // to overlap with each other and with the frames that empty the queue.
        const int threads = 8, each = 2000;
        int answers = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                try
                {
                    for (int i = 0; i < each; i++)
                        Services.RequestIdentityToken(_ => Interlocked.Increment(ref answers));
                }
                catch (Exception ex)
                {
                    // An exception that escaped a thread would end the test process, so it is
                    // collected here and checked on the test thread.
                    failures.Enqueue(ex);
                }
            });
            workers[t].Start();
        }
        // Frames must run while the threads are still asking, as it is this overlap that the test
        // is about.
        while (workers.Any(w => w.IsAlive))
            Host.RunFrames(1);

        var clock = Stopwatch.StartNew();
        // Both conditions are needed: the count alone could be reached while a surplus answer is
        // still running on a worker.
        while (Volatile.Read(ref answers) < threads * each || Services.WorkerAnswersInFlight > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "only " + Volatile.Read(ref answers) + " answers came");
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
        Host.RunFrames(1);

        // A second answer to any request would now wait in the queue, run on a worker or have been counted
        // (the worker is counted before its answer, so it is read first).
        Assert.Empty(failures);
        Assert.Equal(0, Platform.Dispatch.Pending);
        Assert.Equal(0, Services.WorkerAnswersInFlight);
        Assert.Equal(threads * each, Volatile.Read(ref answers));
    }

    [Fact]
    public void Set_up_sign_ins_and_reports_throw_when_scripted_and_reports_are_recorded_otherwise()
    {
        Services.Script = new GameServicesScript { ThrowOnSetUp = true, ThrowOnSignIn = true, ThrowOnReport = true };
        Assert.Throws<InvalidOperationException>(() => Services.SetUp(true));
        Assert.Throws<InvalidOperationException>(() => Services.SignInSilently(null));
        Assert.Throws<InvalidOperationException>(() => Services.SignInWithPrompt(null));
        Assert.Throws<InvalidOperationException>(() => Services.ReportProgress("a", 10, null));
        Assert.Throws<InvalidOperationException>(() => Services.ReportScore(5, "b", null));
        // The calls throw before changing anything: no set-up, no waiting sign-in and no recorded
        // report are left behind.
        Assert.False(Services.IsSetUp);
        Assert.False(Services.IsSigningIn);
        Assert.Empty(Services.Reports);

        Services.Script = new GameServicesScript();
        Services.SetUp(debugLog: true);
        Services.ReportProgress("a", 10, ok => Note("progress " + ok));
        Services.ReportScore(5, "b", ok => Note("score " + ok));
        Host.RunFrames(1);

        Assert.True(Services.IsSetUp && Services.DebugLogEnabled);
        // Reports are recorded in call order even though nobody is signed in and both are answered
        // False. ReportScore takes the value first, but the record holds the id first.
        Assert.Equal([new GameServicesReport(GameServicesRequests.Progress, "a", 10), new GameServicesReport(GameServicesRequests.Score, "b", 5)], Services.Reports);
        Assert.Equal(["progress False@1", "score False@1"], Answers);
    }

    [Fact]
    public void A_strict_script_notes_and_logs_every_request_it_did_not_expect()
    {
        Services.Script = new GameServicesScript { Strict = true, Expected = GameServicesRequests.SetUp | GameServicesRequests.SignInSilently };

        Services.SetUp(false);
        Services.SignInSilently(null);
        Services.SignInWithPrompt(null);
        Services.ReportScore(1, "board", null);
        Services.ShowAchievementsUI();

        // The two expected requests leave no entry. The other three are noted at the call itself,
        // without a frame being run, and each also logs one error.
        Assert.Equal(["SignInWithPrompt: sign-in with a prompt", "Score: score on board", "Screens: achievements screen"], Services.UnscriptedRequests);
        Assert.Equal(3, LogLines.Count(LogLevel.Error));
    }
}
