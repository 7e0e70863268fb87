/*
 * Schedules summing jobs and checks their results and failures through the handles. SumJob stores
 * its total in Sum, which a test reads only after the handle's Complete has returned. A job object
 * may be scheduled again once its earlier handle is completed, and both tests do so.
 */
using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

public sealed class JobSchedulerTests
{
    sealed class SumJob(int[] values) : Job
    {
        public long Sum;
        public bool Fail;

        protected override void Execute()
        {
            if (Fail) throw new InvalidDataException("bad input");
            long sum = 0;
            foreach (var v in values) sum += v;
            Sum = sum;
        }
    }

    [Fact]
    public void FlushedJobsAllRunAndTheirResultsAreThereOnceCompleted()
    {
        var jobs = Enumerable.Range(1, 40).Select(n => new SumJob([.. Enumerable.Range(1, n * 100)])).ToArray();
        for (var round = 0; round < 3; round++)
        {
            var handles = jobs.Select(JobScheduler.Schedule).ToArray();
            JobScheduler.Flush();
            foreach (var handle in handles) handle.Complete();
            Assert.All(handles, h => Assert.True(h.IsCompleted));
            // Job i sums 1 to m, where m is (i + 1) * 100, and that is m * (m + 1) / 2: job 0
            // gives 100 * 101 / 2 = 5050.
            Assert.Equal(jobs.Select((_, i) => (long)(i + 1) * 100 * ((i + 1) * 100 + 1) / 2), jobs.Select(j => j.Sum));
        }
    }

    [Fact]
    public void AJobIsScheduledOnceAtATimeAndItsFailureIsRaisedWhereItIsWaitedFor()
    {
        var job = new SumJob([1, 2]) { Fail = true };
        var handle = JobScheduler.Schedule(job);
        // The first handle has not been completed yet, so the job still counts as scheduled.
        Assert.Throws<InvalidOperationException>(() => JobScheduler.Schedule(job));
        // Flush is not called here, so Complete alone must see the job through before it raises
        // the failure.
        var error = Assert.Throws<InvalidOperationException>(handle.Complete);
        Assert.Contains("SumJob failed: bad input", error.Message);
        Assert.IsType<InvalidDataException>(error.InnerException);

        job.Fail = false;
        var again = JobScheduler.Schedule(job);
        again.Complete();
        Assert.Equal(3, job.Sum);
    }
}
